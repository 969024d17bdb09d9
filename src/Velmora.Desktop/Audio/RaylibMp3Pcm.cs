using Raylib_cs;
using Velmora.Game.Services;

namespace Velmora.Desktop;

/// <summary>
/// MP3 bytes decoded whole by raylib's decoder, the one the music stream plays with, for the onset analysis: the
/// notes then sit on the samples the player hears, and decoding takes a fraction of the managed decoder's time.
/// Needs no window and no audio device, so windowed and headless runs analyse alike.
/// </summary>
public sealed unsafe class RaylibMp3Pcm : DecodedPcm
{
    private Wave mWave;
    private readonly int mChannels;
    private readonly bool mFloat;

    private RaylibMp3Pcm(Wave wave)
    {
        mWave = wave;
        mChannels = (int)wave.Channels;
        mFloat = wave.SampleSize == 32;
    }

    ~RaylibMp3Pcm() => Dispose(false);

    /// <summary>
    /// Makes the analysis decode MP3 with raylib; where the native library cannot be loaded the analysis keeps to
    /// NLayer, so a run that needs no window still works.
    /// </summary>
    public static void Install()
    {
        try
        {
            // raylib reports every decoded wave on standard output, where --analyze prints its onsets; the window
            // host keeps to warnings as well.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return;
        }
        Mp3Decoder = Decode;
    }

    /// <summary>The decoded audio, or null when raylib cannot decode the bytes.</summary>
    public static RaylibMp3Pcm? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return null;
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* type = ".mp3\0"u8)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        bool usable = Raylib.IsWaveValid(wave) && wave.Channels is 1 or 2 && wave.SampleSize is 16 or 32 && wave.SampleCount > 0;
        if (!usable)
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        return new RaylibMp3Pcm(wave);
    }

    public override int SampleRate => (int)mWave.SampleRate;

    // raylib-cs calls it a sample count; raylib counts frames (one sample per channel) there.
    public override long Frames => mWave.SampleCount;

    public override void ReadMono(long start, Span<float> into)
    {
        ObjectDisposedException.ThrowIf(mWave.Data == null, this);
        if (start < 0 || start + into.Length > Frames) throw new ArgumentOutOfRangeException(nameof(start));
        if (mFloat)
        {
            float* p = (float*)mWave.Data + start * mChannels;
            if (mChannels == 1) new ReadOnlySpan<float>(p, into.Length).CopyTo(into);
            else for (int i = 0; i < into.Length; i++) into[i] = 0.5f * (p[2 * i] + p[2 * i + 1]);
        }
        else
        {
            short* p = (short*)mWave.Data + start * mChannels;
            const float scale = 1f / 32768f;
            if (mChannels == 1) for (int i = 0; i < into.Length; i++) into[i] = p[i] * scale;
            else for (int i = 0; i < into.Length; i++) into[i] = (p[2 * i] + p[2 * i + 1]) * (0.5f * scale);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (mWave.Data != null)
        {
            Raylib.UnloadWave(mWave);
            mWave = default;
        }
        base.Dispose(disposing);
    }
}
