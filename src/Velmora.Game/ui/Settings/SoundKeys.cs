using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>The mute key, wherever the player is: flips mute, keeps it, and tells the settings rows.</summary>
public sealed class SoundKeys : Component
{
    private sealed class State
    {
        public Action? Changed;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised after the key changed a sound setting.</summary>
    public static event Action? Changed
    {
        add => sState.Value.Changed += value;
        remove => sState.Value.Changed -= value;
    }

    static SoundKeys() => SingletonRegistry.Register(static () => sState.Value.Changed = null);

    /// <summary>Tells the settings rows that a sound setting changed elsewhere.</summary>
    public static void RaiseChanged() => sState.Value.Changed?.Invoke();

    protected override void Update()
    {
        if (!Input.MuteDown || !Singleton<ProfileMgr>.HasInstance) return;
        var profile = Singleton<ProfileMgr>.Instance;
        profile.Muted = !profile.Muted;
        profile.Save();
        EngineLog.Info(profile.Muted ? "sound muted" : "sound on");
        RaiseChanged();
    }
}
