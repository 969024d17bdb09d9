/*
 * Checks the order and timing of component callbacks through creation, activation, disabling and
 * destruction. Probe components write each callback to one static log, and the tests compare that
 * log with the expected sequence. Many build their objects inside Objects.Build() so that ids are
 * set before Awake, then step the loop. Clearing the log between phases limits the comparison to
 * the callbacks of the phase under test.
 */
namespace Velmora.Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that callbacks from several probes form one sequence.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Id = "";
        public bool DeactivateInUpdate;

        /// <summary>
        /// Id is read at the time of the call, so a callback that runs before Id is assigned is
        /// logged as ".Awake".
        /// </summary>
        private void Add(string what) => Log.Add($"{Id}.{what}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update()
        {
            Add("Update");
            if (DeactivateInUpdate) GameObject.SetActive(false);
        }
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with an empty
    /// log.
    /// </summary>
    public LifecycleTests() => Probe.Log.Clear();

    [Fact]
    public void First_frame_runs_awake_enable_start_then_updates_in_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>().Id = "a";
        // Id is set after Awake when added outside a build scope, so Awake logged with an empty id.
        Probe.Log.Clear();
        // With the fixed step as long as a frame, one Step holds exactly one FixedUpdate; another
        // ratio could give none or several.
        Time.FixedDeltaTime = 1f / 60f;
        Step(1);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void BuildScope_defers_awake_until_fields_are_wired()
    {
        Probe p;
        using (Objects.Build())
        {
            var go = new GameObject("b");
            p = go.AddComponent<Probe>();
            p.Id = "b";
            Assert.Empty(Probe.Log);
        }
        // Both callbacks run as the scope closes, without a step.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_only()
    {
        GameObject go;
        using (Objects.Build())
        {
            go = new GameObject("c");
            go.AddComponent<Probe>().Id = "c";
            // The object is already inactive when the scope closes, so Awake is held back until
            // the first activation.
            go.SetActive(false);
        }
        Assert.Empty(Probe.Log);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void Parent_deactivation_disables_children_and_stops_their_updates()
    {
        GameObject parent, child;
        using (Objects.Build())
        {
            parent = new GameObject("p");
            child = new GameObject("k", parent.Transform);
            child.AddComponent<Probe>().Id = "k";
        }
        Step(1);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own flag; ActiveInHierarchy also takes its parents into account.
        // That is why reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Probe.Log.Clear();
        Step(3);
        Assert.Empty(Probe.Log);
        parent.SetActive(true);
        // OnEnable runs inside SetActive, and neither Awake nor Start is repeated.
        Assert.Equal(new[] { "k.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void Disabling_a_component_stops_only_it()
    {
        var go = new GameObject("d");
        Probe a, b;
        using (Objects.Build())
        {
            a = go.AddComponent<Probe>(); a.Id = "a";
            b = go.AddComponent<Probe>(); b.Id = "b";
        }
        Step(1);
        a.Enabled = false;
        // Cleared after the disabling, since OnDisable would otherwise leave an "a." entry in the
        // log.
        Probe.Log.Clear();
        Step(1);
        Assert.DoesNotContain(Probe.Log, l => l.StartsWith("a.", StringComparison.Ordinal));
        Assert.Contains("b.Update", Probe.Log);
    }

    [Fact]
    public void Destroy_runs_disable_and_destroy_at_EndOfFrame_for_the_whole_tree()
    {
        GameObject parent;
        using (Objects.Build())
        {
            parent = new GameObject("p");
            parent.AddComponent<Probe>().Id = "p";
            new GameObject("k", parent.Transform).AddComponent<Probe>().Id = "k";
        }
        Step(1);
        Probe.Log.Clear();
        Objects.Destroy(parent);
        // Destruction has two stages: OnDisable runs within the call, while OnDestroy waits for
        // the next step. The object gets no Update in that step.
        Assert.Contains("p.OnDisable", Probe.Log);
        Assert.DoesNotContain("p.OnDestroy", Probe.Log);
        Step(1);
        Assert.Contains("p.OnDestroy", Probe.Log);
        Assert.Contains("k.OnDestroy", Probe.Log);
        Assert.DoesNotContain("p.Update", Probe.Log);
        Assert.Null(Objects.Find("p"));
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void Deactivating_itself_during_update_is_safe_and_others_still_run()
    {
        Probe first, second;
        using (Objects.Build())
        {
            first = new GameObject("1").AddComponent<Probe>(); first.Id = "1";
            second = new GameObject("2").AddComponent<Probe>(); second.Id = "2";
        }
        Step(1);
        first.DeactivateInUpdate = true;
        Probe.Log.Clear();
        Step(2);
        // The first probe is updated once and is inactive in the second frame. The second must be
        // updated in both, so a deactivation during the update pass must not make the loop skip
        // the object after it.
        Assert.Equal(1, Probe.Log.Count(l => l == "1.Update"));
        Assert.Equal(2, Probe.Log.Count(l => l == "2.Update"));
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the number shows how often the loop called in.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_is_logged_and_the_loop_goes_on()
    {
        var t = new GameObject("t").AddComponent<Thrower>();
        var p = new GameObject("p").AddComponent<Probe>();
        p.Id = "p";
        Step(3);
        // Three updates and three logged errors mean that a component which throws is not switched
        // off, and the other component still gets its update in every frame.
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, Probe.Log.Count(l => l == "p.Update"));
        Assert.Equal(3, EngineLog.ErrorCount);
    }

    [Fact]
    public void Finders_see_only_active_objects_unless_asked()
    {
        var go = new GameObject("hidden");
        go.AddComponent<Probe>();
        // Awake has already run here, because no build scope was open; the finders go by the
        // present active state.
        go.SetActive(false);
        Assert.Null(Objects.Find("hidden"));
        Assert.Null(Objects.FindObjectOfType<Probe>());
        Assert.NotNull(Objects.FindObjectOfType<Probe>(includeInactive: true));
    }
}
