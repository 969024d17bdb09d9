namespace Velmora.Engine;

/// <summary>
/// The audio kit's shared state: the backend every source plays through, the master volume, and the per-frame step
/// that moves every source's clock (delayed starts, time, loop wrap, end of clip) before the backend refills its streams.
/// </summary>
public static class AudioSystem
{
    // Backend failures are logged this many times per backend, so a broken device cannot flood the log.
    private const int MaxLoggedFailures = 5;

    private sealed class State
    {
        public readonly List<AudioSource> Sources = new();
        public IAudioBackend Backend = NullAudioBackend.Instance;
        public float MasterVolume = 1f;
        public int Failures;
        public int Generation;
        public float MusicVolume = 1f;
        public float EffectsVolume = 1f;
        public bool Muted;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<AudioSource> sSources => sState.Value.Sources;
    private static ref IAudioBackend sBackend => ref sState.Value.Backend;
    private static ref float sMasterVolume => ref sState.Value.MasterVolume;
    private static ref int sFailures => ref sState.Value.Failures;

    /// <summary>Changes whenever the backend does, so sources know their voices are stale.</summary>
    internal static int Generation { get => sState.Value.Generation; private set => sState.Value.Generation = value; }

    /// <summary>
    /// Where sound goes; the null backend (time only) by default and after <see cref="Loop.Reset"/>. Setting it releases
    /// every source's voice (playing sources get a new one next frame); the caller owns and disposes backends.
    /// </summary>
    public static IAudioBackend Backend
    {
        get => sBackend;
        set
        {
            var next = value ?? NullAudioBackend.Instance;
            if (ReferenceEquals(next, sBackend)) return;
            ReleaseAllVoices();
            sBackend = next;
            sFailures = 0;
            Generation++;
        }
    }

    /// <summary>Loudness 0..1 applied on top of every source's volume (the listener's volume).</summary>
    public static float MasterVolume
    {
        get => sMasterVolume;
        set
        {
            sMasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < sSources.Count; i++) sSources[i].PushSettingsGuarded();
        }
    }

    private static ref float sMusicVolume => ref sState.Value.MusicVolume;
    private static ref float sEffectsVolume => ref sState.Value.EffectsVolume;
    private static ref bool sMuted => ref sState.Value.Muted;

    /// <summary>The player's music loudness 0..1, on top of the master volume, for sources marked as music.</summary>
    public static float MusicVolume
    {
        get => sMusicVolume;
        set { sMusicVolume = Level(value); PushAll(); }
    }

    /// <summary>The player's sound-effect loudness 0..1, on top of the master volume, for every other source.</summary>
    public static float EffectsVolume
    {
        get => sEffectsVolume;
        set { sEffectsVolume = Level(value); PushAll(); }
    }

    /// <summary>Silences everything while set, keeping both volumes for when it is lifted.</summary>
    public static bool Muted
    {
        get => sMuted;
        set { sMuted = value; PushAll(); }
    }

    /// <summary>The loudness a source's own volume is multiplied by.</summary>
    public static float VolumeFor(bool music) => sMuted ? 0f : sMasterVolume * (music ? sMusicVolume : sEffectsVolume);

    private static float Level(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;

    private static void PushAll()
    {
        for (int i = 0; i < sSources.Count; i++) sSources[i].PushSettingsGuarded();
    }

    /// <summary>Pauses every source that is playing (or waiting on a delayed start) and remembers which ones.</summary>
    public static void PauseAll()
    {
        for (int i = 0; i < sSources.Count; i++)
        {
            var s = sSources[i];
            if (!s.IsPlaying && !s.HasOneShotsPlaying) continue;
            s.Pause();
            s.mPausedByAll = true;
        }
    }

    /// <summary>Resumes exactly the sources <see cref="PauseAll"/> paused and nobody has touched since.</summary>
    public static void ResumeAll()
    {
        for (int i = 0; i < sSources.Count; i++)
        {
            var s = sSources[i];
            if (s.mPausedByAll) s.UnPause();
        }
    }

    internal static void Register(AudioSource source)
    {
        if (source.mRegistered) return;
        source.mRegistered = true;
        sSources.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        if (!source.mRegistered) return;
        source.mRegistered = false;
        sSources.Remove(source);
    }

    internal static void Step(float unscaledDt)
    {
        double dt = unscaledDt > 0 ? unscaledDt : 0;
        for (int i = 0; i < sSources.Count; i++)
        {
            try { sSources[i].Step(dt); }
            catch (Exception e) { Failed(e, sSources[i].ToString()); }
        }
        try { sBackend.Update(); }
        catch (Exception e) { Failed(e, "audio backend update"); }
    }

    internal static void Reset()
    {
        ReleaseAllVoices();
        foreach (var s in sSources) s.mRegistered = false;
        sSources.Clear();
        sBackend = NullAudioBackend.Instance;
        sMasterVolume = 1f;
        sMusicVolume = sEffectsVolume = 1f;
        sMuted = false;
        sFailures = 0;
        Generation++;
        ClipPcm.DropSpare();
    }

    private static void ReleaseAllVoices()
    {
        for (int i = 0; i < sSources.Count; i++) sSources[i].ReleaseVoice();
    }

    private static void Failed(Exception e, string where)
    {
        if (++sFailures <= MaxLoggedFailures) EngineLog.Exception(e, where);
    }
}
