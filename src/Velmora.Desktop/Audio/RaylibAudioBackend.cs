using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Sound through raylib's audio device. Clips up to <see cref="SoundClipSeconds"/> long play from memory as sounds,
/// longer ones stream. When the device does not open, <see cref="IsAvailable"/> is false, no voice is made and the
/// sources keep time on their own, so the game runs on silently.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips at most this long are decoded whole and played as sounds.</summary>
    public const double SoundClipSeconds = 10;

    // Frames per half of a stream's double buffer: about 93 ms at 44.1 kHz, so a frame that stalls for a while does
    // not starve the device (raylib's own default, a 30th of a second, runs dry after one long frame).
    internal const int StreamBufferFrames = 4096;

    private readonly List<RaylibVoice> mVoices = new();
    private readonly HashSet<string> mUnplayable = new(StringComparer.Ordinal);
    private readonly bool mOwnsDevice;
    private bool mDisposed;

    private RaylibAudioBackend(bool available, bool ownsDevice)
    {
        IsAvailable = available;
        mOwnsDevice = ownsDevice;
    }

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

    public void Update()
    {
        if (mVoices.Count == 0) return;
        double now = RaylibVoice.Now;
        for (int i = 0; i < mVoices.Count; i++) mVoices[i].Update(now);
    }

    internal void Forget(RaylibVoice voice) => mVoices.Remove(voice);

    /// <summary>Unloads every voice and closes the device.</summary>
    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        for (int i = mVoices.Count - 1; i >= 0; i--) mVoices[i].Dispose();
        mVoices.Clear();
        IsAvailable = false;
        if (mOwnsDevice) Raylib.CloseAudioDevice();
    }
}
