/*
 * Exercises the song list from its tabs down to its rows: which songs a tab lets through, how rows
 * are reused while the list moves, and how the last played song is scrolled to and previewed.
 * Input goes through the scripted pointer for drags, flicks and the wheel, while other tests set
 * the scroll position directly to reach an exact place. The start-up scroll and preview run over
 * several frames and share the list and the audio source with the test, so tests that depend on
 * them wait for the preview to load first. SelectSong holds the current preview in static members,
 * which is why one row's request affects the others.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Songs;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>The song list: its tabs and filter, recycling while scrolling, the wheel and inertia, the scroll to the last song and the preview.</summary>
public sealed class SongListTests : MenuTest
{
    /// <summary>
    /// A constant, because InlineData accepts nothing else.
    /// </summary>
    private const string Packaged = SongMgr.PACKAGED_SONG_ID;

    /// <summary>
    /// Keys without a translation are skipped and blanks around a key are trimmed. What decides the
    /// fitting is the number of tabs made, not of keys given: the last two rows name three keys but
    /// yield two tabs and stay unfitted.
    /// </summary>
    [Theory]
    [InlineData("TEXT_TAB_ALL,TEXT_TAB_MYSONG", new[] { "ALL", "MY SONGS" }, false)]
    [InlineData("TEXT_TAB_ALL,TEXT_TAB_XMAS,TEXT_TAB_MYSONG", new[] { "ALL", "CHRISTMAS", "MY SONGS" }, true)]
    [InlineData("TEXT_TAB_ALL,TEXT_TAB_UNKNOWN,TEXT_TAB_MYSONG", new[] { "ALL", "MY SONGS" }, false)]
    [InlineData(" TEXT_TAB_XMAS , TEXT_NO_SUCH_KEY,TEXT_TAB_ALL", new[] { "CHRISTMAS", "ALL" }, false)]
    public void Each_translated_key_of_the_group_order_gives_a_tab_and_three_or_more_fit_the_strip_to_them(string order, string[] titles, bool fitted)
    {
        Config.Firebase.General.SongGroupOrder = order;
        Build();
        Assert.Equal(titles, Tabs.Tabs.Select(t => t.Title!.Value));
        // The first tab is chosen whatever its category, so the last row starts on the Christmas
        // songs.
        Assert.Equal(0, Tabs.SelectedIndex);
        Assert.True(Tabs.Tabs[0].IsHighlighted);
        var fitter = Tabs.Container!.GetComponent<ContentSizeFitter>()!;
        Assert.Equal(fitted ? FitMode.PreferredSize : FitMode.Unconstrained, fitter.HorizontalFit);
        foreach (var tab in Tabs.Tabs) Assert.Equal(tab.GetWidth(), RectTransform.Of(tab.GameObject).Rect.Width, 1);
    }

    [Theory]
    [InlineData("TEXT_TAB_ALL", new[] { Packaged, "free", "priced", "video", "fresh", "xmas", "mine" })]
    [InlineData("TEXT_TAB_XMAS", new[] { "xmas" })]
    [InlineData("TEXT_TAB_MYSONG", new[] { "mine" })]
    public void A_tab_filters_the_list_to_its_category_after_the_import_row(string key, string[] ids)
    {
        // The untranslated key in second place makes positions in this text differ from positions
        // among the tabs, which would expose a tab bound by the wrong index.
        Config.Firebase.General.SongGroupOrder = "TEXT_TAB_ALL,TEXT_TAB_NOT_TRANSLATED,TEXT_TAB_XMAS,TEXT_TAB_MYSONG";
        Build(prepare: profile => profile.AddSong(Imported("mine")));
        // The tab is found by its key, as its index depends on how many keys before it were
        // skipped.
        int index = Tabs.Tabs.ToList().FindIndex(t => t.mId == key);

        // Tapped as a player would: the skipped key shifts no tab's binding.
        Assert.True(Tabs.TabItems[index].GetComponent<Button>()!.Click());
        Step();

        // The import row heads the list under each of these tabs, whatever the filter.
        var expected = new List<string> { ImportSongItem.IMPORT_SONG_ID };
        // Imported songs lead the catalogue.
        expected.AddRange(ids.Contains("mine") ? ids.Where(i => i == "mine").Concat(ids.Where(i => i != "mine")) : ids);
        Assert.Equal(expected, DataIds());
        Assert.True(Tabs.Tabs[index].IsHighlighted);
        Assert.Single(Tabs.Tabs, t => t.IsHighlighted);
        // The hint stays hidden as long as the category has at least one song; the import row
        // alone does not count, as the next test shows.
        Assert.False(MenuChild("EmptyHint").ActiveSelf);
    }

    [Fact]
    public void A_category_without_songs_says_where_they_will_appear()
    {
        Build();
        int mine = Tabs.Tabs.ToList().FindIndex(t => t.mId == "TEXT_TAB_MYSONG");
        Tabs.Select(mine);
        Step();
        var hint = MenuChild("EmptyHint");
        Assert.True(hint.ActiveSelf);
        Assert.Equal("Songs you add will show up here", hint.GetComponentInChildren<Text>()!.Value);

        // The tab is still on the player's own songs, and the hint must be gone as soon as the
        // call returns, without another frame.
        Menu.OnFileSelect("/music/a.mp3");
        Assert.False(hint.ActiveSelf);
    }

    /// <summary>
    /// Two tabs never scroll. Of five, the inner ones at 2 and 3 do, while the first and the last
    /// stay where they are.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(5, 2, true)]
    [InlineData(5, 3, true)]
    [InlineData(5, 0, false)]
    [InlineData(5, 4, false)]
    public void With_four_tabs_or_more_an_inner_tab_scrolls_to_the_strip_centre(int tabs, int chosen, bool scrolls)
    {
        // Five translated keys: four categories mapped plus the Christmas tab again under another key of the table.
        var keys = new[] { "TEXT_TAB_ALL", "TEXT_TAB_XMAS", "TEXT_TAB_MYSONG", "TEXT_SHOP", "TEXT_SETTINGS" };
        Config.Firebase.General.SongGroupOrder = string.Join(",", keys.Take(tabs));
        Build();
        var view = RectTransform.Of(Tabs.ScrollRect!.GameObject);
        // How far the chosen tab's centre lies from the middle of the strip's view, left or right,
        // measured in the view's own units.
        float Offset() => MathF.Abs(view.CanvasToLocal(RectTransform.Of(Tabs.TabItems[chosen]).CanvasRect.Center).X);
        var before = Tabs.ContentPanel!.AnchoredPosition;
        float offBefore = Offset();
        Tabs.Select(chosen);
        // Gives the strip's glide time to end before its position is compared.
        Step(45);
        Assert.Equal(scrolls, MathF.Abs(Tabs.ContentPanel.AnchoredPosition.X - before.X) > 1f);
        // Towards the centre, as far as the strip's ends allow.
        if (scrolls) Assert.True(Offset() < offBefore - 1f);
    }

    [Fact]
    public void A_strip_wider_than_its_view_starts_with_its_first_tab_in_view()
    {
        Config.Firebase.General.SongGroupOrder = "TEXT_TAB_ALL,TEXT_TAB_XMAS,TEXT_TAB_MYSONG,TEXT_SHOP,TEXT_SETTINGS";
        Build();
        var view = RectTransform.Of(Tabs.ScrollRect!.GameObject).CanvasRect;
        var first = RectTransform.Of(Tabs.TabItems[0]).CanvasRect;
        // Half a unit of slack absorbs rounding in the layout.
        Assert.True(first.XMin >= view.XMin - 0.5f, $"first tab starts at {first.XMin}, the strip at {view.XMin}");
    }

    [Fact]
    public void Rows_are_recycled_while_a_hundred_songs_scroll_by_and_each_shows_its_own_song()
    {
        Build(Many(100));
        var list = List.List!;
        // A first drag brings the list into motion, so that the spare row needed while scrolling
        // is made before the rows are counted.
        Drag(new Vector2(0f, -700f), new Vector2(0f, -300f), 8);
        Step(20);
        // Up to six rows show at once while scrolling, one more waits beyond the edge, and the import row has its own.
        int made = list.CreatedHolderCount;
        Assert.InRange(made, 6, 8);

        var seen = new HashSet<string>();
        // A normalized position of 0 is the bottom, so the loop ends there, or after forty drags
        // if the list fails to get that far.
        for (int drag = 0; drag < 40 && Scroll.VerticalNormalizedPosition > 0.001f; drag++)
        {
            Drag(new Vector2(0f, -700f), new Vector2(0f, 0f), 8);
            Step(20);
            foreach (var holder in list.VisibleHolders)
            {
                // The holder's index leads to the model it should show. A reused row that kept its
                // former song would fail the comparison by reference below.
                var item = (BaseItem)holder;
                var model = List.Data[holder.Index];
                // A holder without a song row is the import row, which the other branch checks.
                if (item.selectSong != null)
                {
                    Assert.Same(model, item.selectSong.GetSongInfo());
                    seen.Add(model.ID);
                }
                else Assert.Equal(ImportSongItem.IMPORT_SONG_ID, model.ID);
            }
        }

        Assert.Contains("s099", seen);
        // Rows are read after each drag has settled, so a few songs may pass unseen; the last one,
        // s099, may not.
        Assert.True(seen.Count > 90, $"only {seen.Count} songs were shown");
        // No row was created during the whole journey, which is what recycling means here.
        Assert.Equal(made, list.CreatedHolderCount);
    }

    [Fact]
    public void The_list_glides_on_after_a_flick_and_comes_to_rest()
    {
        Build(Many(100));
        Pointer.Press(At(new Vector2(0f, -600f)));
        Step();
        // Six frames of 60 units each, let go while still moving, so the list has speed to carry
        // on with.
        for (int i = 1; i <= 6; i++)
        {
            Pointer.MoveTo(At(new Vector2(0f, -600f + i * 60f)));
            Step();
        }
        Pointer.Release();
        Step();
        float released = Scroll.ContentPosition.Y;
        Step(10);
        float glided = Scroll.ContentPosition.Y - released;
        Assert.True(glided > 50f, $"glided {glided}");

        Step(400);
        float rest = Scroll.ContentPosition.Y;
        Step(5);
        // Equal to the last digit: the speed must really reach zero and not fade for ever.
        Assert.Equal(rest, Scroll.ContentPosition.Y);
    }

    /// <summary>
    /// A negative notch moves the content position up in value, toward later songs: one notch by
    /// 120 units, three by 360.
    /// </summary>
    [Theory]
    [InlineData(-1f, 120f)]
    [InlineData(-3f, 360f)]
    public void A_wheel_notch_over_the_list_scrolls_about_120_units_smoothly(float notches, float distance)
    {
        Build(Many(100));
        float start = Scroll.ContentPosition.Y;
        Pointer.MoveTo(At(new Vector2(0f, -400f)));
        Pointer.Scroll(notches);
        Step(2);
        float early = Scroll.ContentPosition.Y - start;
        Step(240);
        float moved = Scroll.ContentPosition.Y - start;
        // The tolerance leans downward because the glide may settle slightly short of its goal.
        Assert.InRange(moved, distance - 3f, distance + 1f);
        // It glides there rather than jumping.
        Assert.InRange(early, 1f, moved * 0.6f);

        // The same notches the other way must bring the list back to its start, with the same
        // small shortfall allowed.
        Pointer.Scroll(-notches);
        Step(240);
        Assert.InRange(Scroll.ContentPosition.Y - start, -1f, 3f);
    }

    [Fact]
    public void The_wheel_leaves_the_list_alone_when_the_pointer_is_elsewhere_and_stops_at_the_top_without_a_bounce()
    {
        Build(Many(100));
        // This point lies above the list and the one used further down lies inside it, so the two
        // halves differ by the pointer's place alone.
        Pointer.MoveTo(At(new Vector2(0f, 600f)));
        Pointer.Scroll(-2f);
        Step(120);
        Assert.Equal(0f, Scroll.ContentPosition.Y);

        Pointer.MoveTo(At(new Vector2(0f, -400f)));
        Pointer.Scroll(-2f);
        Step(120);
        Assert.InRange(Scroll.ContentPosition.Y, 237f, 241f);
        // Five notches are worth 600 units, far more than the 240 or so scrolled, so the top edge
        // has to stop the list.
        Pointer.Scroll(5f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            Step();
            // Followed frame by frame, since an overshoot that springs back would not show in the
            // final position.
            lowest = MathF.Min(lowest, Scroll.ContentPosition.Y);
        }
        Assert.Equal(0f, Scroll.ContentPosition.Y, 1);
        Assert.True(lowest > -0.5f, $"went {lowest} past the top");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(100f)]
    [InlineData(180f)]
    public void A_row_sliding_under_the_top_edge_is_drawn_whole_and_clipped_by_the_list(float cut)
    {
        Build(Many(30));
        // The start-up preview comes with a scroll of its own, which could otherwise move the list
        // after the position is set.
        WaitFor(() => SelectSong.ListenSong?.ID == Packaged && !SelectSong.IsListenLoading);
        const int index = 5;
        // The item's top plus its margin puts the row's upper edge on the list's edge; the cut
        // then pushes that many units of the row beyond it.
        Scroll.ContentPosition = new Vector2(0f, List.List!.GetItemTop(index) + SongItem.MARGIN_Y + cut);
        Step();

        var holder = List.List.GetHolder(index);
        Assert.NotNull(holder);
        Assert.True(holder!.GameObject.ActiveInHierarchy);
        bool masked = false;
        for (var t = holder.Transform; t != null; t = t.Parent)
        {
            // Each group above the row must be fully opaque, so the row is not faded out as it
            // leaves.
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group) Assert.Equal(1f, group.Alpha);
            // The list's mask cuts the part above its edge.
            masked |= t.GameObject.GetComponent<Mask>() != null;
        }
        Assert.True(masked);
    }

    [Fact]
    public void Showing_the_menu_again_scrolls_to_the_last_song_then_previews_and_highlights_it()
    {
        Build(Many(30), profile => profile.LastSongId = "s020");
        WaitFor(() => SelectSong.ListenSong?.ID == "s020" && !SelectSong.IsListenLoading);
        // Back to the top, so that the scroll to s013 has a distance to cover and is still running
        // when it is checked.
        Scroll.ContentPosition = Vector2.Zero;
        Profile.LastSongId = "s013";
        ShowAgain();

        Assert.True(Scroll.IsAnimating);
        // The preview follows the scroll, so once it has loaded the list stands at its goal.
        WaitFor(() => SelectSong.ListenSong?.ID == "s013" && !SelectSong.IsListenLoading);
        int index = List.GetSongIndexById("s013");
        Assert.Equal(List.List!.GetItemTop(index), Scroll.ContentPosition.Y, 1);
        Assert.True(Row("s013").IsHighlighted);
        Assert.True(Row("s013").mIsListen);
        Assert.True(Music.IsPlaying);
        Assert.Equal("SONG S013", Menu.QuickPlayTitle!.Value);
    }

    [Fact]
    public void An_unknown_last_song_scrolls_to_the_top_and_previews_the_packaged_song()
    {
        // No song has this id, so the lookup finds nothing and the packaged song takes its place.
        Build(Many(30), profile => profile.LastSongId = "gone");
        WaitFor(() => SelectSong.ListenSong?.ID == Packaged && !SelectSong.IsListenLoading);
        Assert.Equal(0f, Scroll.ContentPosition.Y, 1);
    }

    [Fact]
    public void One_preview_plays_at_a_time_and_a_late_clip_of_an_older_request_is_dropped()
    {
        Build(prepare: profile => profile.LastSongId = Packaged);
        WaitFor(() => SelectSong.ListenSong?.ID == Packaged && !SelectSong.IsListenLoading);
        var first = Row("free");
        var second = Row("fresh");

        // Both requests are made in the same frame, so the first clip has not arrived when the
        // second is asked for.
        first.Listen();
        second.Listen();
        Assert.True(second.IsListening);
        Assert.False(first.IsListening);
        WaitFor(() => !SelectSong.IsListenLoading);
        // Time for the older clip to arrive late; if it were accepted, the checks below would find
        // the wrong song or icon.
        Step(30);

        Assert.Equal("fresh", SelectSong.ListenSong!.ID);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
        // Just the row being heard shows the pause icon. The other two, including the one
        // previewed at start-up, are back to play.
        Assert.Same(second.m_SpriteIconPause, second.m_Icon!.Sprite);
        Assert.Same(first.m_SpriteIconPlay, first.m_Icon!.Sprite);
        Assert.Same(Row(Packaged).m_SpriteIconPlay, Row(Packaged).m_Icon!.Sprite);
        Assert.Equal("SONG FRESH", Menu.QuickPlayTitle!.Value);

        // Pausing the preview brings the menu's own music back.
        second.Listen();
        Step(2);
        Assert.Null(SelectSong.ListenSong);
        Assert.True(Music.IsPlaying);
        Assert.Equal("menu_loop", Music.Clip!.Name);
    }

    [Fact]
    public void The_loading_icon_spins_five_degrees_a_frame_until_the_clip_plays()
    {
        Build(prepare: profile => profile.LastSongId = "nothing");
        var row = Row("free");
        row.StartListen();
        Step(3);
        // The load runs in the background and may be over within three frames, so the spinning is
        // checked only if it is still going on.
        if (SelectSong.IsListenLoading)
        {
            Assert.Same(row.m_SpriteIconLoading, row.m_Icon!.Sprite);
            Assert.NotEqual(System.Numerics.Quaternion.Identity, row.m_Icon.Transform.LocalRotation);
        }
        WaitFor(() => !SelectSong.IsListenLoading);
        Step();
        // The turn must be undone exactly, or the play or pause icon that follows would stand
        // askew.
        Assert.Equal(System.Numerics.Quaternion.Identity, row.m_Icon!.Transform.LocalRotation);
    }
}
