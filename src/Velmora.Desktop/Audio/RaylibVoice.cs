using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// A clip playing on the raylib device. The voice keeps its position on a <see cref="PlaybackClock"/> (smooth, at
/// pitch × real time, held while paused) and lets the device correct it only when the device falls behind; the two
/// kinds differ in how the sound reaches the device: <see cref="RaylibMusicVoice"/> streams, <see cref="RaylibSoundVoice"/>
/// plays from memory.
/// </summary>
public abstract class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioBackend mBackend;
    private float mVolume = 1f;
    private float mPitch = 1f;
    private bool mDisposed;

    private protected RaylibVoice(RaylibAudioBackend backend, double length)
    {
        mBackend = backend;
        Clock = new PlaybackClock(length);
    }

    private protected enum VoiceState { Stopped, Playing, Paused }

    private protected PlaybackClock Clock { get; }
    private protected VoiceState State { get; private set; }

    /// <summary>The clip's length in seconds.</summary>
    public double Length => Clock.Length;

    /// <summary>The wall clock voices keep time by, in seconds.</summary>
    internal static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // Past this age a frame's start is stale (no host marks frames, or one frame runs very long): positions read now.
    private const double FrameStartLife = 0.25;
    private static long sFrameStart;

    /// <summary>
    /// Marks the start of a frame (a <see cref="Stopwatch"/> timestamp). The frame's time step ends at this moment, so
    /// positions read during the frame are the positions at it, wherever in the frame they are read: a reading made
    /// after a collection or a wait for the device would otherwise run ahead of the frame's clock by that wait.
    /// </summary>
    public static void MarkFrameStart(long timestamp) => sFrameStart = timestamp;

    /// <summary>The moment positions are read at: the current frame's start, or now when no recent frame was marked.</summary>
    internal static double ReadTime
    {
        get
        {
            double now = Now;
            double start = sFrameStart / (double)Stopwatch.Frequency;
            return sFrameStart != 0 && start <= now && now - start < FrameStartLife ? start : now;
        }
    }

    public void Play(double fromSeconds)
    {
        if (mDisposed) return;
        double from = double.IsFinite(fromSeconds) ? Math.Clamp(fromSeconds, 0, Length) : 0;
        lock (mBackend.Gate)
        {
            if (mDisposed) return;
            DevicePlay(from);
            Clock.Start(from, Now);
            State = VoiceState.Playing;
        }
    }

    public void Pause()
    {
        lock (mBackend.Gate)
        {
            if (State != VoiceState.Playing) return;
            DevicePause();
            Clock.Hold(Now);
            State = VoiceState.Paused;
        }
    }

    public void Resume()
    {
        lock (mBackend.Gate)
        {
            if (State != VoiceState.Paused) return;
            DeviceResume();
            Clock.Resume(Now);
            State = VoiceState.Playing;
        }
    }

    public void Stop()
    {
        lock (mBackend.Gate)
        {
            if (State == VoiceState.Stopped) return;
            DeviceStop();
            Clock.Reset();
            State = VoiceState.Stopped;
        }
    }

    public double Position => State == VoiceState.Stopped ? 0 : Clock.Position(ReadTime);

    public bool IsPlaying => State == VoiceState.Playing && !Clock.Ended(Now);

    public float Volume
    {
        get => mVolume;
        set
        {
            mVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            lock (mBackend.Gate)
                if (!mDisposed) DeviceVolume(mVolume);
        }
    }

    public float Pitch
    {
        get => mPitch;
        set
        {
            mPitch = float.IsFinite(value) ? Math.Clamp(value, 0f, AudioSource.MaxPitch) : 1f;
            lock (mBackend.Gate)
            {
                Clock.SetPitch(mPitch, Now);
                // raylib ignores a rate of 0; the clock alone then holds the position.
                if (!mDisposed) DevicePitch(MathF.Max(0.01f, mPitch));
            }
        }
    }

    public bool Loop
    {
        get => Clock.Loop;
        set
        {
            lock (mBackend.Gate)
            {
                Clock.Loop = value;
                if (!mDisposed) DeviceLoop(value);
            }
        }
    }

    /// <summary>Every few milliseconds, from the backend's feeding thread under its gate: feed the device and hear where it stands.</summary>
    internal abstract void Update(double now);

    private protected abstract void DevicePlay(double from);
    private protected abstract void DevicePause();
    private protected abstract void DeviceResume();
    private protected abstract void DeviceStop();
    private protected abstract void DeviceVolume(float volume);
    private protected abstract void DevicePitch(float pitch);
    private protected abstract void DeviceLoop(bool loop);
    /// <summary>Frees what the device holds for the voice.</summary>
    private protected abstract void Unload();

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        lock (mBackend.Gate)
        {
            if (mDisposed) return;
            mDisposed = true;
            State = VoiceState.Stopped;
            Unload();
            mBackend.Forget(this);
        }
    }
}
