using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Sound through raylib's audio device. Clips up to <see cref="SoundClipSeconds"/> long play from memory as sounds,
/// longer ones stream. When the device does not open, <see cref="IsAvailable"/> is false, no voice is made and the
/// sources keep time on their own, so the game runs on silently.
/// <para>Every raylib audio call takes the mixer's lock, and a device that plays into nothing (ALSA's null sink) has
/// its mixer thread take that lock over and over, so a call can wait for milliseconds. The streams are therefore fed
/// and asked where they stand from a thread of their own, never from the frame; the frame reads the voices' clocks,
/// and touches the device only to start, stop or change a voice. <see cref="Gate"/> keeps those calls and the
/// feeding apart.</para>
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips at most this long are decoded whole and played as sounds.</summary>
    public const double SoundClipSeconds = 10;

    // Frames per half of a stream's double buffer: about 93 ms at 44.1 kHz, so a frame that stalls for a while does
    // not starve the device (raylib's own default, a 30th of a second, runs dry after one long frame).
    internal const int StreamBufferFrames = 4096;

    // How often the feeding thread looks at the streams: far less than half a stream buffer, so none runs dry.
    private const int FeedIntervalMs = 5;

    private readonly List<RaylibVoice> mVoices = new();
    private readonly HashSet<string> mUnplayable = new(StringComparer.Ordinal);
    private readonly bool mOwnsDevice;
    private readonly Thread? mFeeder;
    private volatile bool mStopping;
    private bool mWarnedFeed;
    private bool mDisposed;

    private RaylibAudioBackend(bool available, bool ownsDevice)
    {
        IsAvailable = available;
        mOwnsDevice = ownsDevice;
        if (!available) return;
        mFeeder = new Thread(Feed) { IsBackground = true, Name = "audio feed", Priority = ThreadPriority.AboveNormal };
        mFeeder.Start();
    }

    /// <summary>Held around every raylib audio call and every change to the voices.</summary>
    internal object Gate { get; } = new();

    /// <summary>Opens the default audio device; the backend is unavailable (and silent) when it does not open.</summary>
    public static RaylibAudioBackend Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Warning("audio: no audio device opened; the game runs without sound");
            return new RaylibAudioBackend(false, false);
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        EngineLog.Info("audio: device open");
        return new RaylibAudioBackend(true, true);
    }

    /// <summary>A backend with no device: what <see cref="Open"/> gives when the device fails.</summary>
    public static RaylibAudioBackend WithoutDevice() => new(false, false);

    public bool IsAvailable { get; private set; }

    /// <summary>Voices alive on the device.</summary>
    public int VoiceCount => mVoices.Count;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || mDisposed) return null;
        var bytes = clip.SourceBytes;
        if (bytes == null || bytes.Length == 0) return null;
        bool wav = string.Equals(clip.SourceFormat, "wav", StringComparison.OrdinalIgnoreCase);
        // FLAC and Vorbis go through the engine's decoder, whatever their length.
        bool decoded = clip.SourceFormat is "flac" or "ogg";
        lock (Gate)
        {
            if (mDisposed) return null;
            RaylibVoice? voice = decoded ? RaylibDecodedVoice.Create(this, clip, StreamBufferFrames)
                : clip.Length <= SoundClipSeconds
                ? RaylibSoundVoice.Create(this, bytes, wav)
                : RaylibMusicVoice.Create(this, bytes, wav);
            if (voice == null)
            {
                if (mUnplayable.Add(clip.Name)) EngineLog.Warning($"audio: raylib cannot play {clip}; it plays silently");
                return null;
            }
            mVoices.Add(voice);
            return voice;
        }
    }

    /// <summary>Nothing to do in the frame: the feeding thread keeps the streams going.</summary>
    public void Update() { }

    private void Feed()
    {
        while (!mStopping)
        {
            lock (Gate)
            {
                double now = RaylibVoice.Now;
                for (int i = 0; i < mVoices.Count; i++)
                {
                    try { mVoices[i].Update(now); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // Once: a voice that fails to feed fails every few milliseconds.
                        if (!mWarnedFeed) EngineLog.Exception(e, "audio: feeding a voice");
                        mWarnedFeed = true;
                    }
                }
            }
            Thread.Sleep(FeedIntervalMs);
        }
    }

    internal void Forget(RaylibVoice voice)
    {
        lock (Gate) mVoices.Remove(voice);
    }

    /// <summary>Unloads every voice and closes the device.</summary>
    public void Dispose()
    {
        if (mDisposed) return;
        mStopping = true;
        mFeeder?.Join();
        lock (Gate)
        {
            mDisposed = true;
            for (int i = mVoices.Count - 1; i >= 0; i--) mVoices[i].Dispose();
            mVoices.Clear();
            IsAvailable = false;
            if (mOwnsDevice) Raylib.CloseAudioDevice();
        }
    }
}
