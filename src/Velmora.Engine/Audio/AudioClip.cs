using System.Buffers.Binary;
using NLayer;
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Engine;

/// <summary>
/// A piece of sound: its format and length, and the original file bytes a backend streams from.
/// Made from MP3, WAV, FLAC or Ogg Vorbis bytes; bytes that do not decode give no clip.
/// </summary>
public sealed class AudioClip
{
    // Frames decoded to prove an MP3 really decodes; the rest is left to the backend and the spectrum worker.
    private const int FramesToValidate = 4;
    // The decoder only sees this much of the file for that: it walks whatever stream it is given when opened.
    private const int ValidationBytes = 32 * 1024;

    private ClipPcm? mPcm;
    private readonly long mPcmCapacity;

    private AudioClip(string name, string format, byte[] bytes, int frequency, int channels, long samples, long pcmCapacity)
    {
        Name = name;
        SourceFormat = format;
        SourceBytes = bytes;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
        Length = (float)((double)samples / frequency);
        mPcmCapacity = pcmCapacity;
    }

    /// <summary>The clip's name (the file name without extension for clips read from files).</summary>
    public string Name { get; }
    /// <summary>Playing length in seconds.</summary>
    public float Length { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }
    /// <summary>Sample frames per channel that play.</summary>
    public long Samples { get; }
    /// <summary>Whether the clip still holds its data.</summary>
    public AudioDataLoadState LoadState { get; private set; } = AudioDataLoadState.Loaded;
    /// <summary>The original file bytes, for a backend to stream; null after <see cref="UnloadAudioData"/>.</summary>
    public byte[]? SourceBytes { get; private set; }
    /// <summary>"mp3", "wav", "flac" or "ogg": how <see cref="SourceBytes"/> are encoded.</summary>
    public string SourceFormat { get; }

    internal WavLayout? Wav { get; private init; }
    /// <summary>Where the first MPEG frame starts in <see cref="SourceBytes"/> (after ID3v2 tags).</summary>
    internal int Mp3Offset { get; private init; }

    /// <summary>Releases the clip's data (bytes and decoded samples); voices already made keep their own copy.</summary>
    public void UnloadAudioData()
    {
        mPcm?.Release();
        mPcm = null;
        SourceBytes = null;
        LoadState = AudioDataLoadState.Unloaded;
    }

    /// <summary>A clip of MP3 bytes (MPEG-1/2/2.5 audio, any layer), or null (logged) when they do not decode.</summary>
    public static AudioClip? FromMp3(string name, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return Fail(name, "mp3", "no bytes");
        var layout = Mp3Layout.Read(bytes, out var problem);
        if (layout == null) return Fail(name, "mp3", problem);
        if (!DecodesAtStart(bytes, layout, out problem)) return Fail(name, "mp3", problem);
        long capacity = (layout.AudioFrames + 1) * layout.SamplesPerFrame;
        return new AudioClip(name, "mp3", bytes, layout.SampleRate, layout.Channels, layout.Samples, capacity) { Mp3Offset = layout.FirstFrameOffset };
    }

    /// <summary>A clip of WAV bytes (integer PCM of 8 to 32 bits, or 32-bit float), or null (logged) when they are not one.</summary>
    public static AudioClip? FromWav(string name, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return Fail(name, "wav", "no bytes");
        var layout = WavLayout.Read(bytes, out var problem);
        if (layout == null) return Fail(name, "wav", problem);
        return new AudioClip(name, "wav", bytes, layout.SampleRate, layout.Channels, layout.Samples, layout.Samples) { Wav = layout };
    }

    /// <summary>
    /// A clip of FLAC or Ogg Vorbis bytes (told by content), or null (logged) when they do not decode. Backends that
    /// cannot stream these play them through <see cref="OpenDecoder"/>.
    /// </summary>
    public static AudioClip? FromCompressed(string name, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return Fail(name, "audio", "no bytes");
        string format = PcmDecoder.Sniff(bytes) ?? "audio";
        using var decoder = PcmDecoder.OpenCompressed(bytes, out string problem);
        if (decoder == null) return Fail(name, format, problem);
        long frames = decoder.TotalFrames;
        if (frames <= 0)
        {
            // The stream does not say how long it is: count by decoding once.
            try { frames = CountFrames(decoder); }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException) { return Fail(name, format, e.Message); }
            if (frames <= 0) return Fail(name, format, "no samples");
        }
        return new AudioClip(name, format, bytes, decoder.SampleRate, decoder.Channels, frames, frames);
    }

    /// <summary>A clip of audio file bytes of any format the engine reads, told apart by content; null (logged) when they do not decode.</summary>
    public static AudioClip? FromBytes(string name, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return Fail(name, "audio", "no bytes");
        return PcmDecoder.Sniff(bytes) switch
        {
            "wav" => FromWav(name, bytes),
            "flac" or "ogg" => FromCompressed(name, bytes),
            _ => FromMp3(name, bytes),
        };
    }

    /// <summary>
    /// A new decoder of the clip's bytes from the start, for a backend that plays FLAC or Ogg Vorbis itself;
    /// null for the other formats or once the data is unloaded.
    /// </summary>
    public PcmDecoder? OpenDecoder()
    {
        var bytes = SourceBytes;
        if (bytes == null || SourceFormat is not ("flac" or "ogg")) return null;
        return PcmDecoder.OpenCompressed(bytes, out _);
    }

    private static long CountFrames(PcmDecoder decoder)
    {
        var buffer = new float[4096 * decoder.Channels];
        long total = 0;
        int n;
        while ((n = decoder.Read(buffer, 0, 4096)) > 0) total += n;
        return total;
    }

    /// <summary>A clip of a file on disk, told apart by its content (RIFF is WAV, fLaC is FLAC, OggS is Vorbis, anything else is tried as MP3); null (logged) when unreadable.</summary>
    public static AudioClip? FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(name, Path.GetExtension(path).TrimStart('.'), $"cannot read {path}: {e.Message}");
        }
        return FromBytes(name, bytes);
    }

    /// <summary>A clip of sound made in code: interleaved samples in [−1, 1], stored as 16-bit WAV so every backend can play it.</summary>
    public static AudioClip? FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        int frames = interleaved.Length / channels;
        int dataBytes = frames * channels * 2;
        var wav = new byte[44 + dataBytes];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < frames * channels; i++)
        {
            float s = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)MathF.Round(s * 32767f));
        }
        return FromWav(name, wav);
    }

    /// <summary>The mono samples for analysis, decoding in the background on first use; null once unloaded.</summary>
    internal ClipPcm? Pcm
    {
        get
        {
            if (mPcm != null || SourceBytes == null) return mPcm;
            mPcm = ClipPcm.Start(this, SourceBytes, (int)Math.Min(int.MaxValue, mPcmCapacity));
            return mPcm;
        }
    }

    public override string ToString() => $"{Name} ({SourceFormat}, {Length:0.###} s, {Frequency} Hz, {Channels} ch)";

    private static bool DecodesAtStart(byte[] bytes, Mp3Layout layout, out string problem)
    {
        problem = "";
        try
        {
            int length = Math.Min(bytes.Length - layout.FirstFrameOffset, ValidationBytes);
            using var file = new MpegFile(new MemoryStream(bytes, layout.FirstFrameOffset, length, writable: false));
            var probe = new float[FramesToValidate * layout.SamplesPerFrame * layout.Channels];
            int n = file.ReadSamples(probe, 0, probe.Length);
            if (n > 0) return true;
            problem = "the decoder produced no samples";
        }
        catch (Exception e)
        {
            problem = $"the decoder failed: {e.Message}";
        }
        return false;
    }

    private static AudioClip? Fail(string name, string format, string problem)
    {
        EngineLog.Error($"audio clip {name}: not a playable {format}: {problem}");
        return null;
    }
}
