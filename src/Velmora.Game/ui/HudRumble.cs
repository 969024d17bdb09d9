using System.Numerics;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The desktop's device vibration: each request is counted and the HUD's content gives a short rumble.
/// The cameras are never moved here; the game shakes them itself where it means to.
/// </summary>
public sealed class HudRumble : Component
{
    /// <summary>Seconds a rumble lasts.</summary>
    public const float DURATION = 0.25f;
    /// <summary>Canvas units the HUD moves at most.</summary>
    public const float STRENGTH = 14f;

    private sealed class State
    {
        public HudRumble? Current;
        public int Requests;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref HudRumble? sCurrent => ref sState.Value.Current;

    static HudRumble() => SingletonRegistry.Register(static () =>
    {
        sCurrent = null;
        Requests = 0;
    });

    /// <summary>Vibration requests in this run.</summary>
    public static int Requests { get => sState.Value.Requests; private set => sState.Value.Requests = value; }

    /// <summary>Asks for one vibration of the device.</summary>
    public static void Vibrate()
    {
        Requests++;
        var hud = sCurrent;
        if (hud == null || hud.IsDestroyed || !hud.IsActiveAndEnabled) return;
        Tweens.Kill(hud.Transform, complete: true);
        Tweens.ShakePosition(hud.Transform, DURATION, new Vector3(STRENGTH, STRENGTH, 0f), 30, 90f, false, true).Release();
    }

    protected override void Awake() => sCurrent = this;

    protected override void OnDestroy()
    {
        if (sCurrent == this) sCurrent = null;
    }
}
