using Velmora.Engine;

namespace Velmora.Desktop.Driving;

/// <summary>
/// A fault planted on purpose, so tests can see that the monkey finds an exception and names the input before it.
/// Only debug builds read the switch (VELMORA_TEST_FAULT=view:NAME throws once each time the view NAME comes up);
/// a release build, the one players run, has no switch at all.
/// </summary>
internal static class PlantedFault
{
    public const string Variable = "VELMORA_TEST_FAULT";

    /// <summary>Plants the fault the environment asks for, if any; false when the build has no switch or none is asked for.</summary>
    public static bool PlantFromEnvironment()
    {
#if DEBUG
        string? spec = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(spec) || !spec.StartsWith("view:", StringComparison.Ordinal)) return false;
        var go = new GameObject("PlantedFault");
        go.AddComponent<Thrower>().View = spec["view:".Length..];
        Objects.DontDestroyOnLoad(go);
        EngineLog.Warning($"a fault is planted: an exception each time the view {spec["view:".Length..]} comes up");
        return true;
#else
        return false;
#endif
    }

#if DEBUG
    private sealed class Thrower : Component
    {
        public string View = "";
        private bool mShown;

        protected override void Update()
        {
            bool shown = ViewKit.CurrentView?.ViewName == View;
            if (shown == mShown) return;
            mShown = shown;
            if (shown) throw new InvalidOperationException($"planted fault: the view {View} came up");
        }
    }
#endif
}
