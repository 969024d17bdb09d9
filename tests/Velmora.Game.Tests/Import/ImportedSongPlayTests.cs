/*
 * Plays imported songs in the real scene and checks the game state, the notes and the save file
 * that holds a song's analysed notes. Import hands a path straight to the menu, and Play selects
 * the song by its id and waits until loading has succeeded or failed. The id comes from the path,
 * so importing a deleted song's file again leads back to its old save file. Log lines tell whether
 * notes came from analysis or from that file.
 */
using Velmora.Engine;
using Velmora.Game.Tests.RhythmAnalysis;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Import;

/// <summary>An imported song played: from odd file names, from audio that yields no notes, and after it was deleted.</summary>
public sealed class ImportedSongPlayTests : ImportTest
{
    /// <summary>
    /// Both texts are compared with whole log lines, so they must match the messages the game logs
    /// to the letter.
    /// </summary>
    private const string ByAnalysis = "BeatDetector load notes by Analyze";
    private const string FromSave = "BeatDetector load notes from save file";

    /// <summary>
    /// Skips the browser and with it the decode check, which is how audio that cannot be played
    /// gets into the song list here.
    /// </summary>
    private static string Import(string path)
    {
        Menu.OnFileSelect(path);
        Step();
        return MainMenu.PathToID(path);
    }

    /// <summary>
    /// Returns on success and on failure alike, so the caller must check which state was reached.
    /// </summary>
    private static void Play(string id)
    {
        Game.MainMenu!.Select(Game.SongManager!.GetSongIndexById(id));
        WaitFor(() => State is GameMgr.STATE.INGAME_TOUCH_TO_PLAY or GameMgr.STATE.INGAME_LOAD_FAIL, 60);
    }

    private static void GoHome()
    {
        GameEventMgr.SendEvent("home");
        Step(3);
    }

    private int Count(string line) => LogLines.Count(l => l == line);

    /// <summary>
    /// In an address # starts a fragment and % starts an escape, so a raw path would be cut short
    /// or misread. The name "a%20b" really contains those characters and must not turn into "a b".
    /// </summary>
    [Theory]
    [InlineData("My Music/My Song")]
    [InlineData("Hits #1/Track #2")]
    [InlineData("100% Pure/50% off")]
    [InlineData("esc/a%20b")]
    [InlineData("ünï cødé/ソング")]
    public void A_song_whose_folder_or_file_name_holds_spaces_hashes_or_percents_loads_and_plays(string name)
    {
        LaunchReturning();
        string id = Import(CopySong(name + ".mp3"));

        Play(id);

        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        Assert.True(Spawner.mNoteData.Count > 50);
    }

    public static TheoryData<string> Unplayable => new() { "corrupt", "silent" };

    /// <summary>
    /// The two kinds fail at different points: the random bytes hold no audio to decode, while the
    /// silent MP3 decodes but gives no onsets. Both must end in the same message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Audio_that_yields_no_notes_ends_in_the_load_error_saying_the_file_could_not_be_analysed(string kind)
    {
        LaunchReturning();
        string path = Path.Combine(Home, kind + ".mp3");
        if (kind == "corrupt")
        {
            var junk = new byte[600_000];
            new Random(3).NextBytes(junk);
            File.WriteAllBytes(path, junk);
        }
        else File.WriteAllBytes(path, ClickTrack.Fixture("silence-3s.mp3"));
        string id = Import(path);

        Play(id);
        Step(2);

        Assert.Equal(GameMgr.STATE.INGAME_LOAD_FAIL, State);
        var loading = Game.Loading!;
        Assert.True(loading.IsErrorShown);
        // Inactive texts are included because the hint is hidden at this point. The list is used
        // again after the second failure.
        var texts = loading.LoadingError!.GetComponentsInChildren<LocalizedText>(includeInactive: true);
        Assert.Equal(AnalysisFailureNote.MESSAGE_KEY, texts.Single(t => t.GameObject.Name == "Message").Key);
        Assert.False(texts.Single(t => t.GameObject.Name == "Hint").GameObject.ActiveSelf);
        var buttons = loading.LoadingError.GetComponentsInChildren<Button>().Select(b => b.SendEventOnClick).ToList();
        Assert.Contains("reload", buttons);
        Assert.Contains("home_loading", buttons);
        // A failed analysis must leave no save file, or a later play could load an empty set of
        // notes from it.
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentData, id + ".dat")));

        // A catalogue song's failure keeps the usual message.
        GameEventMgr.SendEvent("home_loading");
        Step(3);
        Game.SongManager!.SongList.Single(s => s.ID == Song).Path = "no-such-song";
        Play(Song);
        Step(2);
        Assert.Equal(GameMgr.STATE.INGAME_LOAD_FAIL, State);
        // The error view is reused, so the analysis message and the hidden hint have to be undone
        // for a failure of another kind.
        Assert.Equal(AnalysisFailureNote.DEFAULT_KEY, texts.Single(t => t.GameObject.Name == "Message").Key);
        Assert.True(texts.Single(t => t.GameObject.Name == "Hint").GameObject.ActiveSelf);
    }

    [Fact]
    public void A_deleted_song_keeps_its_save_file_and_hands_the_last_song_on_and_an_import_again_plays_without_analysis()
    {
        LaunchReturning();
        string path = CopySong("Music/Mine.mp3");
        string id = Import(path);
        Play(id);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        Assert.Equal(id, Profile.LastSongId);
        string save = Path.Combine(AppPaths.PersistentData, id + ".dat");
        Assert.True(File.Exists(save));
        GoHome();

        // The player taps the song and confirms in the popup.
        Menu.mSongDelete = Game.SongManager!.SongList.Single(s => s.ID == id);
        GameEventMgr.SendEvent("show_delete_song");
        Step();
        var popup = (PopupDeleteSong)ViewKit.FindView(PopupDeleteSong.POPUP_NAME)!;
        Assert.True(popup.IsVisible);
        Assert.Equal("MINE", popup.SongTitle!.Value);
        popup.ButtonDelete!.Click();
        Step(2);

        Assert.False(popup.IsVisible);
        Assert.DoesNotContain(Profile.Songs, s => s.ID == id);
        Assert.DoesNotContain(Menu.SongListView!.Data, s => s.ID == id);
        // The deleted song was the last one played, so that role passes to the first song still in
        // the list.
        Assert.Equal(Menu.SongListView.Data[1].ID, Profile.LastSongId);
        Assert.True(File.Exists(save));

        // The same file again: the same id, its notes from the save file.
        Assert.Equal(id, Import(path));
        Play(id);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        // Counted over the whole test: the first play analysed the audio, and the second read the
        // save file without another analysis.
        Assert.Equal(1, Count(ByAnalysis));
        Assert.Equal(1, Count(FromSave));
    }

    [Fact]
    public void Cancelling_the_delete_popup_keeps_the_song()
    {
        LaunchReturning();
        string id = Import(CopySong("Keep.mp3"));
        Menu.mSongDelete = Game.SongManager!.SongList.Single(s => s.ID == id);
        GameEventMgr.SendEvent("show_delete_song");
        Step();
        var popup = (PopupDeleteSong)ViewKit.FindView(PopupDeleteSong.POPUP_NAME)!;

        // Cancel has to close the popup and leave the profile alone, even though the song is
        // already marked for deletion.
        popup.ButtonCancel!.Click();
        Step();

        Assert.False(popup.IsVisible);
        Assert.Contains(Profile.Songs, s => s.ID == id);
    }
}
