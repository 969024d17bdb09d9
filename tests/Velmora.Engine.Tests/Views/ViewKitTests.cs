/*
 * Checks the static ViewKit, which shows views and popups by name, and the ViewGraph that maps
 * event names to such actions. BuildScreens creates the views active, assigns a graph and runs one
 * frame, in which the graph initialises: it hides the popups and shows the start view. Tests then
 * send events or call ViewKit directly and read back the current view of a layer, the popup stack
 * and the counters in CountingView. Others cover graphs whose views are missing, listeners that
 * change the list or throw during a broadcast, and the fade-in.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class ViewKitTests : UiTest
{
    /// <summary>
    /// Counts its show and hide calls, so that tests can tell repeated activations from the first
    /// one.
    /// </summary>
    private sealed class CountingView : View
    {
        public int Shows, Hides, FirstShows;
        protected override void OnShow()
        {
            Shows++;
            if (IsFirstActivation) FirstShows++;
        }
        protected override void OnHide() => Hides++;
    }

    /// <summary>
    /// Views made by Add, by name, so that tests can reach views that are not current.
    /// </summary>
    private readonly Dictionary<string, View> mViews = new();

    /// <summary>Views A, B and Menu in the main layer, Hud in an "overlay" layer, popups P1 (closes on back) and P2; all built active.</summary>
    private ViewGraph BuildScreens()
    {
        var canvas = NewCanvas();
        foreach (var name in new[] { "A", "B", "Menu" }) Add<CountingView>(canvas, name);
        Add<CountingView>(canvas, "Hud").Layer = "overlay";
        Add<Popup>(canvas, "P1").HideOnBack = true;
        Add<Popup>(canvas, "P2");

        var graph = new ViewGraph { StartView = "Menu" };
        graph.On("a").Show("A");
        graph.On("b").Show("B");
        graph.On("hud").Show("Hud");
        graph.On("p1").ShowPopup("P1");
        graph.On("p2").ShowPopup("P2");
        graph.On("close").HideAllPopups();
        graph.On("x").HidePopup("P1");
        // Actions run in the order they are chained: with HideAllPopups last, P2 would be hidden
        // again at once.
        graph.On("lose").HideAllPopups().Show("B").ShowPopup("P2");
        ViewKit.Graph = graph;
        // The graph initialises during this frame; events sent by the tests rely on that.
        Step();
        return graph;
    }

    private T Add<T>(Canvas canvas, string name) where T : View, new()
    {
        var go = new GameObject(name, canvas.Transform);
        go.AddComponent<RectTransform>().Stretch();
        var v = go.AddComponent<T>();
        mViews[name] = v;
        return v;
    }

    /// <summary>
    /// Hud stays in each row because showing a view replaces only the view of its own layer.
    /// Showing P1 again while P2 is above it moves P1 to the top instead of adding it twice, and an
    /// event without an entry in the graph changes nothing.
    /// </summary>
    public static TheoryData<string[], string, string?, string[]> Sequences => new()
    {
        // events sent → main-layer view, overlay-layer view, visible popups bottom to top
        { Array.Empty<string>(), "Menu", "Hud", Array.Empty<string>() },
        { new[] { "a" }, "A", "Hud", Array.Empty<string>() },
        { new[] { "a", "b" }, "B", "Hud", Array.Empty<string>() },
        { new[] { "hud", "a", "b", "a" }, "A", "Hud", Array.Empty<string>() },
        { new[] { "p1", "p2" }, "Menu", "Hud", new[] { "P1", "P2" } },
        { new[] { "p1", "p2", "p1" }, "Menu", "Hud", new[] { "P2", "P1" } },
        { new[] { "p1", "a", "p2" }, "A", "Hud", new[] { "P1", "P2" } },        // showing a view leaves popups alone
        { new[] { "p1", "p2", "close" }, "Menu", "Hud", Array.Empty<string>() },
        { new[] { "p1", "p2", "x" }, "Menu", "Hud", new[] { "P2" } },
        { new[] { "p1", "a", "lose" }, "B", "Hud", new[] { "P2" } },
        { new[] { "unknown", "a" }, "A", "Hud", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Graph_shows_one_view_per_layer_and_popups_by_name(string[] events, string main, string? overlay, string[] popups)
    {
        BuildScreens();
        // No Step follows, so each event must take full effect before SendEvent returns.
        foreach (var e in events) ViewKit.SendEvent(e);

        Assert.Equal(main, ViewKit.CurrentView?.ViewName);
        Assert.Equal(overlay, ViewKit.GetCurrentView("overlay")?.ViewName);
        foreach (var name in new[] { "A", "B", "Menu" })
            Assert.Equal(name == main, mViews[name].IsVisible);
        Assert.Equal(popups, ViewKit.VisiblePopups.Select(p => p.ViewName).ToArray());
        Assert.Equal(popups.Length > 0, ViewKit.AnyPopupVisible);
        foreach (var p in new[] { "P1", "P2" }) Assert.Equal(popups.Contains(p), ViewKit.IsPopupVisible(p));
    }

    [Theory]
    // popups shown in this order → hidden by the back key?, popups left
    [InlineData(new string[0], false, new string[0])]
    [InlineData(new[] { "P1" }, true, new string[0])]
    [InlineData(new[] { "P2" }, false, new[] { "P2" })]
    [InlineData(new[] { "P2", "P1" }, true, new[] { "P2" })]
    [InlineData(new[] { "P1", "P2" }, false, new[] { "P1", "P2" })]   // only the top popup is considered
    public void Back_key_hides_only_a_top_popup_marked_hide_on_back(string[] shown, bool hidden, string[] left)
    {
        BuildScreens();
        foreach (var p in shown) Assert.True(ViewKit.ShowPopup(p));
        // The result tells whether a popup was hidden. With P1 under P2 it is false, because the
        // search does not go past the top popup to one that would allow it.
        Assert.Equal(hidden, ViewKit.HideLastPopupIfAllowed());
        Assert.Equal(left, ViewKit.VisiblePopups.Select(p => p.ViewName).ToArray());
    }

    [Fact]
    public void Initialising_hides_popups_shows_the_start_view_and_first_activation_is_flagged()
    {
        var graph = BuildScreens();
        Assert.True(graph.IsInitialized);
        var a = (CountingView)mViews["A"];
        Assert.Equal(1, a.ActivationCount);
        Assert.Equal((1, 1, 1), (a.Shows, a.FirstShows, a.Hides));   // shown at build, hidden by the start view
        Assert.False(ViewKit.AnyPopupVisible);

        ViewKit.SendEvent("a");
        // The second show raises Shows only; FirstShows stays at 1 because the activation at build
        // was the first.
        Assert.Equal((2, 1), (a.Shows, a.FirstShows));
        Assert.False(a.IsFirstActivation);
        Assert.True(ViewKit.ShowView("Menu"));
        // The return value reports whether a view of that name and kind was found.
        Assert.False(ViewKit.ShowView("Nope"));
        Assert.False(ViewKit.ShowPopup("A"));                         // a view is not a popup
    }

    [Fact]
    public void Graph_waits_for_the_views_it_names_then_gives_up_with_a_warning()
    {
        var warnings = new List<string>();
        // The sink is static, so the finally block must clear it or later tests would go on
        // writing to this list.
        EngineLog.Sink = (level, msg) => { if (level == EngineLog.Level.Warning) warnings.Add(msg); };
        try
        {
            var canvas = NewCanvas();
            Add<View>(canvas, "Menu");
            var graph = new ViewGraph();
            graph.On("go").Show("Menu").ShowPopup("Later");
            ViewKit.Graph = graph;
            Step(3);
            // The graph names Later, which does not exist yet, so it keeps waiting although Menu
            // is there.
            Assert.False(graph.IsInitialized);

            Add<Popup>(canvas, "Later");
            Step();
            Assert.True(graph.IsInitialized);
            // The popup was built active; initialising has hidden it.
            Assert.False(ViewKit.IsPopupVisible("Later"));

            var other = new ViewGraph();
            other.On("go").Show("Missing");
            ViewKit.Graph = other;
            // One frame more than the waiting limit: the graph then counts as initialised even
            // though a view is missing, and the warning names that view.
            Step(ViewKit.InitializeWaitFrames + 1);
            Assert.True(other.IsInitialized);
            Assert.Contains(warnings, w => w.Contains("Missing"));
        }
        finally { EngineLog.Sink = null; }
    }

    [Fact]
    public void Views_built_inactive_are_found_by_name()
    {
        var canvas = NewCanvas();
        var go = new GameObject("Shop", canvas.Transform);
        // Deactivated before the view is added, so the view has never been active when it is
        // looked up. ShowView must find it without relying on an activation, and then switch its
        // object on.
        go.SetActive(false);
        go.AddComponent<View>();
        Assert.True(ViewKit.ShowView("Shop"));
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Listener_removing_itself_during_a_broadcast_and_a_throwing_listener_do_not_stop_the_others()
    {
        var got = new List<string>();
        Action<string>? self = null;
        Action<string> late = e => got.Add("late:" + e);
        // Changes the listener list in the middle of a broadcast, in both directions. The variable
        // is declared before the lambda so that the lambda can remove itself.
        self = e => { got.Add("self:" + e); ViewKit.RemoveListener(self!); ViewKit.AddListener(late); };
        ViewKit.AddListener(e => got.Add("first:" + e));
        ViewKit.AddListener(self);
        ViewKit.AddListener(_ => throw new InvalidOperationException("listener failed"));
        ViewKit.AddListener(e => got.Add("last:" + e));
        int errors = EngineLog.ErrorCount;

        ViewKit.SendEvent("one");
        Assert.Equal(new[] { "first:one", "self:one", "last:one" }, got);   // the one added meanwhile waits
        // The exception is caught and logged as one error, and the listener after it still ran.
        Assert.Equal(errors + 1, EngineLog.ErrorCount);

        got.Clear();
        ViewKit.SendEvent("two");
        Assert.Equal(new[] { "first:two", "last:two", "late:two" }, got);
        // Four were added at first; self left and late joined, so the count is four again. The
        // throwing listener stays registered.
        Assert.Equal(4, ViewKit.ListenerCount);
    }

    [Fact]
    public void A_listener_sending_an_event_and_the_graph_running_before_listeners()
    {
        BuildScreens();
        var seen = new List<string>();
        ViewKit.AddListener(e =>
        {
            // Records the view that is current when the listener runs. "a@A" shows that the graph
            // had already switched views by then.
            seen.Add($"{e}@{ViewKit.CurrentView?.ViewName}");
            // The nested send happens only for "a", which keeps the recursion to one level.
            if (e == "a") ViewKit.SendEvent("b");
        });
        int changes = 0;
        ViewKit.ViewChanged += () => changes++;

        ViewKit.SendEvent("a");
        Assert.Equal(new[] { "a@A", "b@B" }, seen);
        Assert.Equal("B", ViewKit.CurrentView?.ViewName);
        // At least one change for A and one for B.
        Assert.True(changes >= 2);
    }

    [Fact]
    public void Views_fade_in_on_unscaled_time_after_their_first_activation()
    {
        BuildScreens();
        var a = mViews["A"];
        // The view needs something to draw; the image's alpha in the draw list then shows how far
        // the fade has come.
        Box("face", a.Transform, Vector2.Zero, new Vector2(100, 100));
        Time.TimeScale = 0f;                         // paused game: the fade still runs
        // The activation at build was the first one, so this is a later one and fades in.
        ViewKit.ShowView("A");
        var list = new UiDrawList();
        Canvas.CollectAll(list);
        Assert.Equal(0, list.Count);                 // fully transparent at the start: nothing drawn
        Step(6);
        Canvas.CollectAll(list);
        // Each collect starts the list afresh, so index 0 is the image again.
        float mid = list[0].Color.A;
        Step(10);
        Canvas.CollectAll(list);
        // The fade is under way after 6 frames and complete after 16, although scaled time stands
        // still.
        Assert.InRange(mid, 0.2f, 0.99f);
        Assert.Equal(1f, list[0].Color.A);
    }
}
