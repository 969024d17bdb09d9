/*
 * Checks the facts and buttons that MainSceneStatus.Fill collects, by playing the real main scene
 * and clicking where those buttons are said to be. The scene tests reach the home menu with
 * HomeAtRest, take a snapshot with Now, look up entries with ButtonOf or Extra, click with
 * ClickAt, and then take a new snapshot, since an old one does not follow the game. The first test
 * needs no scene: it feeds a StatusFile from its own provider and reads the JSON written.
 * StatusFile.Provider is static, so Dispose clears it after each test.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game.DevTools;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Desktop;

/// <summary>The facts and buttons of the status line, as scripts read them: written in the line, and true of the game.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class MainSceneStatusTests : FlowTest
{
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-status-").FullName;

    public override void Dispose()
    {
        // The provider captures locals of the finished test and, being static, would otherwise
        // feed a later test's status file.
        StatusFile.Provider = null;
        base.Dispose();
        Directory.Delete(mDir, true);
    }

    private static StatusFields Now()
    {
        var status = new StatusFields();
        MainSceneStatus.Fill(status);
        return status;
    }

    /// <summary>
    /// Find gives a default entry when no name matches, so a null Name means not found; the failure
    /// then lists the names that were there.
    /// </summary>
    private static StatusButton ButtonOf(StatusFields status, string name)
        => status.Buttons.Find(b => b.Name == name) is { Name: not null } b ? b : throw new Xunit.Sdk.XunitException(
            $"no button '{name}' among: {string.Join(", ", status.Buttons.Select(x => x.Name))}");

    private static object? Extra(StatusFields status, string name)
    {
        var e = status.Extras.Find(x => x.Name == name);
        // The marker keeps a fact that was not added apart from one added with a null text, which
        // comes back as null.
        if (e.Name == null) return "(absent)";
        // Flags are stored as numbers, so nonzero is turned back into a bool that callers can
        // compare with true or false.
        return e.Kind switch { StatusExtraKind.Number => e.Number, StatusExtraKind.Flag => e.Number != 0, _ => e.Text };
    }

    /// <summary>A real press and release at a canvas point, a frame apart, as a player's click.</summary>
    private void ClickAt(StatusButton button)
    {
        // The status gives canvas coordinates, so the point is converted to pointer coordinates
        // before the press.
        Pointer.Press(Velmora.Engine.Canvas.CanvasToPointer(new Vector2(button.X, button.Y)));
        Step();
        Pointer.Release();
        Step();
    }

    /// <summary>Home, as a returning player, with the list come to rest.</summary>
    private void HomeAtRest()
    {
        Launch();
        SeasonedPlayer();
        ViewKit.SendEvent("home");
        // ClickAt uses the coordinates of a snapshot, and a row still moving would have left them
        // by the time of the click.
        StepUntil(() => ViewKit.CurrentView is MainMenu && Extra(Now(), "listMoving") is false, 600);
    }

    [Fact]
    public void Facts_and_buttons_are_written_in_order_and_a_change_of_either_rewrites_the_line()
    {
        string path = Path.Combine(mDir, "status.json");
        string? song = "varnel";
        int x = 10;
        StatusFile.Provider = s =>
        {
            s.View = "MainMenu";
            s.Add("song", song);
            s.Add("listTopY", 46L);
            s.Add("paused", false);
            s.AddButton("Play:varnel", x, -20);
            // A second button under a name already used is dropped: the expected JSON holds
            // [10,-20] and no [99,99].
            s.AddButton("Play:varnel", 99, 99);
        };
        var file = new StatusFile(path);
        file.Update(540, 960, 0);
        // Only the frame number differs here, which is no reason to write: the count stays 1 and
        // the file keeps frame 0.
        file.Update(540, 960, 1);
        Assert.Equal(1, file.Writes);
        Assert.Equal(
            """{"view":"MainMenu","popups":[],"levelState":null,"song":"varnel","listTopY":46,"paused":false,"buttons":{"Play:varnel":[10,-20]},"window":{"w":540,"h":960},"frame":0}""",
            File.ReadAllText(path).TrimEnd());

        // The provider reads x and song at each update, so changing the locals is enough. Moving
        // the button gives write 2, clearing the song write 3.
        x = 11;
        file.Update(540, 960, 2);
        song = null;
        file.Update(540, 960, 3);
        Assert.Equal(3, file.Writes);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // A fact with a null text keeps its key and gets a JSON null, so a reader can still find
        // it.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("song").ValueKind);
        Assert.Equal(11, doc.RootElement.GetProperty("buttons").GetProperty("Play:varnel")[0].GetInt32());
    }

    [Fact]
    public void The_play_button_of_every_unlocked_row_in_view_starts_its_song_when_clicked_where_the_status_says()
    {
        HomeAtRest();
        var status = Now();
        Assert.Equal(MainMenu.VIEW_NAME, status.View);
        Assert.Equal("english", Extra(status, "language"));
        Assert.Equal("all", Extra(status, "tab"));
        var playable = status.Buttons.Where(b => b.Name.StartsWith("Play:", StringComparison.Ordinal)).ToList();
        Assert.True(playable.Count >= 2, "two unlocked songs in view");
        // The top row the status names is the highest wholly in view: no row above it has its buttons listed.
        var rows = Game.MainMenu!.SongListView!;
        var top = Assert.IsType<string>(Extra(status, "listTop"));
        int index = rows.GetSongIndexById(top);
        // A row counts as listed when it has a Listen button; ids are turned into list indexes so
        // that rows can be compared by position.
        var listed = rows.Data.Where(s => status.HasButton("Listen:" + s.ID)).Select(s => rows.GetSongIndexById(s.ID)).ToList();
        Assert.NotEmpty(listed);
        Assert.True(listed.Min() >= index, $"a row above the top row {top} is listed");
        // The import row is exempt from the exact match; for it only the lower bound above holds.
        if (top != ImportSongItem.IMPORT_SONG_ID) Assert.Equal(index, listed.Min());

        // The last playable row, not the first, so a click that wrongly fell on the top row would
        // start a different song and fail.
        var pick = playable.Last();
        ClickAt(pick);
        // Without a song server only the packaged song loads: the level of any other ends in its load failure.
        WaitForTouchToPlay();
        Assert.Equal(pick.Name, "Play:" + Extra(Now(), "song"));
    }

    [Fact]
    public void With_a_popup_up_only_its_buttons_are_listed_and_they_answer_at_their_place()
    {
        HomeAtRest();
        StartLevel("varnel");
        TouchToPlay();
        var running = Now();
        Assert.Equal("INGAME_PLAYING", running.LevelState);
        Assert.Equal(false, Extra(running, "paused"));
        ClickAt(ButtonOf(running, "ButtonGiveUp"));

        var paused = Now();
        Assert.Equal(new[] { PopupGiveUp.POPUP_NAME }, paused.Popups);
        Assert.Equal(true, Extra(paused, "paused"));
        // Sorting makes this a check of the set alone. The level's own ButtonGiveUp must be gone:
        // were it still listed, one of the two would carry "#2".
        Assert.Equal(new[] { "ButtonBack", "ButtonGiveUp" }, paused.Buttons.Select(b => b.Name).Order().ToArray());

        ClickAt(ButtonOf(paused, "ButtonBack"));
        var resumed = Now();
        Assert.Empty(resumed.Popups);
        Assert.Equal(false, Extra(resumed, "paused"));
    }

    [Fact]
    public void Buttons_that_share_a_name_are_numbered_in_hierarchy_order()
    {
        HomeAtRest();
        var tabs = Now().Buttons.Where(b => b.Name.StartsWith("TabItem", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "TabItem", "TabItem#2" }, tabs.Select(b => b.Name).ToArray());
        // Leaving the "all" tab shows that the numbered name carries the second tab's place, not
        // the first's.
        ClickAt(tabs[1]);
        Assert.NotEqual("all", Extra(Now(), "tab"));
    }

    [Fact]
    public void A_canvas_that_blocks_everything_else_is_the_only_place_to_click_while_it_shows()
    {
        HomeAtRest();
        GameObject shown;
        using (Objects.Build())
        {
            var canvas = new GameObject("[Overlay]").AddComponent<Velmora.Engine.Canvas>();
            canvas.SortOrder = 1000;
            canvas.ReceivesInputWhenBlocked = true;
            shown = UiParts.Fill("FullScreen", canvas.Transform);
            UiParts.Node("Close", shown.Transform, new Vector2(430f, 860f), new Vector2(130f, 130f)).AddComponent<Button>();
        }
        Step();
        var covered = Now();
        // The overlay fact names the object shown under the canvas, not the canvas object
        // "[Overlay]" itself.
        Assert.Equal("FullScreen", Extra(covered, "overlay"));
        Assert.Equal(new[] { "Close" }, covered.Buttons.Select(b => b.Name).ToArray());
        Assert.Equal((430, 860), (covered.Buttons[0].X, covered.Buttons[0].Y));

        // Only the child is hidden; the canvas stays active with its flag set. The flag alone must
        // therefore not block the menu: something has to show under it.
        shown.SetActive(false);
        Step();
        var clear = Now();
        Assert.Equal("(absent)", Extra(clear, "overlay"));
        Assert.True(clear.HasButton("ButtonSettings"));
    }
}
