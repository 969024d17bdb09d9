#if DEBUG
using Velmora.Engine;
#endif

namespace Velmora.Desktop.Driving;

/// <summary>
/// A fault planted on purpose, so tests can see that the monkey finds an exception and names the input before it.
/// Only debug builds read the switch: VELMORA_TEST_FAULT=view:NAME throws once each time the view NAME comes up,
/// VELMORA_TEST_FAULT=press throws at the first press of the pointer. A release build, the one players run, has no
/// switch at all.
/// </summary>
internal static class PlantedFault
{
    public const string Variable = "VELMORA_TEST_FAULT";

    /// <summary>Plants the fault the environment asks for, if any; false when the build has no switch or none is asked for.</summary>
    public static bool PlantFromEnvironment()
    {
#if DEBUG
        string? setting = Environment.GetEnvironmentVariable(Variable);
        bool press = setting == "press";
        if (!press && (setting == null || !setting.StartsWith("view:", StringComparison.Ordinal))) return false;
        var go = new GameObject("PlantedFault");
        var thrower = go.AddComponent<Thrower>();
        if (press) thrower.OnPress = true;
        else thrower.View = setting!["view:".Length..];
        Objects.DontDestroyOnLoad(go);
        EngineLog.Warning($"a fault is planted ({setting})");
        return true;
#else
        return false;
#endif
    }

#if DEBUG
    private sealed class Thrower : Component
    {
        public string View = "";
        public bool OnPress;
        private bool mShown, mPressed;

        protected override void Update()
        {
            if (OnPress)
            {
                if (!Input.PointerDown || mPressed) return;
                mPressed = true;
                throw new InvalidOperationException("planted fault: the first press");
            }
            bool shown = ViewKit.CurrentView?.ViewName == View;
            if (shown == mShown) return;
            mShown = shown;
            if (shown) throw new InvalidOperationException($"planted fault: the view {View} came up");
        }
    }
#endif
}
