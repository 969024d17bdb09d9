using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scene;
using Velmora.Game.Services;
using Velmora.Game.Tests.Services;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Flow;

/// <summary>
/// Flow tests: the real main scene, headless, seeded, on the null audio backend, with a scripted pointer and fixed
/// 1/60 s steps. Start-up and song loading run in the background, so the waits for them give wall-clock time; the
/// level itself runs frame by frame.
/// </summary>
public abstract class FlowTest : LoopTest
{
    public const string Song = "varnel";
    protected static readonly DateTime StartTime = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    protected readonly ScriptedInput Pointer = new(new Vector2(540, 960));

    protected FlowTest()
    {
        ResetServices();
        GameServices.UseServer(null);
        FirebaseDependencies.Delay = TimeSpan.Zero;
        Clock.Use(new SteppedClock(StartTime));
        GameRandom.Seed(1);
        AudioSystem.Backend = NullAudioBackend.Instance;
        Input.Source = Pointer;
    }

    protected static GameMgr Game => Singleton<GameMgr>.Instance;
    protected static MainSceneParts Parts => MainScene.Parts!;
    protected static ObjectMgr Spawner => Parts.World.ObjectMgr;
    protected static Ingame Hud => Game.Ingame!;
    protected static GameMgr.STATE State => Game.mState;

    /// <summary>Builds the main scene and runs it until the main menu is up with the catalogue and the profile loaded.</summary>
    protected void Launch(Action? beforeReady = null)
    {
        MainScene.Register();
        SceneManager.Load(MainScene.Name);
        beforeReady?.Invoke();
        try
        {
            WaitFor(() => StartupDriver.IsReady && ViewKit.CurrentView is MainMenu && Game.MainMenu!.Rows.Count > 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Assert.Fail($"start-up did not reach the menu (ready {StartupDriver.IsReady}, view {ViewKit.CurrentView?.ViewName}); log:\n"
                + string.Join("\n", LogLines.TakeLast(25)));
        }
    }

    /// <summary>Selects the song from the main menu and waits until it is loaded and waits for the first touch.</summary>
    protected void StartLevel(string songId = Song)
    {
        int index = Game.SongManager!.GetSongIndexById(songId);
        Game.MainMenu!.Select(index);
        WaitForTouchToPlay();
    }

    protected static void WaitForTouchToPlay() => WaitFor(() => State == GameMgr.STATE.INGAME_TOUCH_TO_PLAY || State == GameMgr.STATE.INGAME_LOAD_FAIL);

    /// <summary>Confirms the tutorial popup if it is up, then touches the screen once, as a player would.</summary>
    protected void TouchToPlay()
    {
        if (ViewKit.IsPopupVisible(PopupTutorial.POPUP_NAME))
        {
            var popup = (PopupTutorial)ViewKit.FindView(PopupTutorial.POPUP_NAME)!;
            Assert.True(popup.ButtonOk!.Click());
            Step();
        }
        Pointer.Press(new Vector2(270, 300));
        Step();
        Pointer.Release();
        Step();
        Assert.Equal(GameMgr.STATE.INGAME_PLAYING, State);
    }

    /// <summary>A profile that has seen the tutorial and won a level before, so a level starts without popups and hints.</summary>
    protected static void SeasonedPlayer()
    {
        var profile = Game.ProfileMgr!;
        profile.IsTutorial = false;
        profile.FirstLaunch = false;
    }

    /// <summary>A ball of the level reports its outcome, as a ball's landing would.</summary>
    protected static void Report(string type, NoteData? note = null, bool collided = true, float flyTime = 2f)
        => Game.OnScore(type, flyTime, note ?? new NoteData(), collided);

    protected static void Perfect(int times = 1)
    {
        for (int i = 0; i < times; i++) Report(Ball.SCORE_PERFECT);
    }

    /// <summary>Runs frames until the state is reached; fails after <paramref name="maxFrames"/>.</summary>
    protected static void StepUntilState(GameMgr.STATE state, int maxFrames = 20000) => StepUntil(() => State == state, maxFrames);

    private static void ResetServices()
    {
        RemoteConfigService.Reset();
        FirebaseManager.Reset();
        FirebaseDependencies.Reset();
        CloudMessaging.Reset();
        StartupDriver.Reset();
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        ResetServices();
        Clock.Use(new SystemClock());
        base.Dispose();
    }
}
