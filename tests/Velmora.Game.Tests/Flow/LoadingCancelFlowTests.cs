using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Flow;

/// <summary>A load the player gives up on: Cancel after a few seconds, the back key at any time, and nothing of the load after.</summary>
public sealed class LoadingCancelFlowTests : FlowTest
{
    // Accepts connections and never answers: the download waits as long as its limits let it.
    private readonly TcpListener mSilent = new(IPAddress.Loopback, 0);

    private static Loading LoadingView => Game.Loading!;

    private void StartLoadThatHangs()
    {
        Launch();
        SeasonedPlayer();
        // Only the player ends this load: no rate check fails it meanwhile, however slowly the frames come.
        WebLimits.MinBytesPerSecond = 0;
        WebLimits.Deadline = TimeSpan.FromMinutes(10);
        mSilent.Start();
        var song = Game.SongManager!.SongList.Single(s => s.ID == Song);
        song.Path = $"http://127.0.0.1:{((IPEndPoint)mSilent.LocalEndpoint).Port}/tresvik/{Song}";
        Game.MainMenu!.Select(Game.SongManager.GetSongIndexById(Song));
        StepUntil(() => LoadingView.IsVisible && State == GameMgr.STATE.INGAME_LOAD_DATA, 600);
    }

    // how the player leaves, seconds on the loading view before that
    [Theory]
    [InlineData("back key", 0.1)]
    [InlineData("back key", 7.0)]
    [InlineData("cancel button", 5.5)]
    public void Leaving_a_load_that_hangs_goes_back_to_the_menu_and_the_load_never_lands(string how, double after)
    {
        StartLoadThatHangs();
        int frames = (int)Math.Round(after * 60);
        bool cancelEarly = false;
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (i < Loading.CANCEL_AFTER_SECONDS * 60 - 2) cancelEarly |= LoadingView.IsCancelShown;
        }
        bool cancelShown = LoadingView.IsCancelShown;

        if (how == "back key") Pointer.Back();
        else Assert.True(LoadingView.ButtonCancel!.Click());
        Step();
        // The aborted download completes a frame or so later; nothing of it may reach the level.
        StepFor(0.3);

        Assert.False(cancelEarly);
        Assert.Equal(after >= Loading.CANCEL_AFTER_SECONDS, cancelShown);
        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        Assert.Equal(GameMgr.STATE.NULL, State);
        Assert.False(LoadingView.IsVisible);
    }

    [Fact]
    public void The_back_key_on_the_error_panel_goes_home_too()
    {
        StartLoadThatHangs();
        mSilent.Stop();
        Singleton<Velmora.Game.Songs.StreamingAssetLoader>.Instance.AbortDownloads();
        StepUntil(() => LoadingView.IsErrorShown, 600);

        Pointer.Back();
        Step();

        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        Assert.Equal(GameMgr.STATE.NULL, State);
    }

    public override void Dispose()
    {
        mSilent.Stop();
        base.Dispose();
    }
}
