using Velmora.Engine.Audio.Codecs;

namespace Velmora.Game.Services;

/// <summary>
/// Audio file bytes decoded piece by piece into mono floats (channels averaged), so a whole song never has to be held
/// as samples. MP3 (MPEG-1/2/2.5, layers I to III), WAV, FLAC and Ogg Vorbis are read.
/// </summary>
internal abstract class MonoPcmReader : IDisposable
{
    /// <summary>Sample rate in Hz.</summary>
    public abstract int SampleRate { get; }

    /// <summary>How much of the source has been read, 0 to 1.</summary>
    public abstract double Position { get; }

    /// <summary>Fills up to <paramref name="count"/> mono samples; 0 at the end of the audio.</summary>
    public abstract int Read(float[] buffer, int offset, int count);

    public virtual void Dispose() { }

    /// <summary>
    /// A reader of the bytes (told apart by content: RIFF/WAVE is WAV, fLaC is FLAC, OggS is Vorbis, anything else is
    /// tried as MP3), or null with the reason.
    /// </summary>
    public static MonoPcmReader? Open(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            error = "the file is empty";
            return null;
        }
        string? format = PcmDecoder.Sniff(bytes);
        MonoPcmReader? reader = format switch
        {
            "wav" => WavMonoReader.OpenWav(bytes, out error),
            "flac" or "ogg" => DecodedMonoReader.OpenDecoded(bytes, out error),
            _ => Mp3MonoReader.OpenMp3(bytes, out error),
        };
        // Every reader gives the samples as the game plays them (the MP3 reader gives back the lead NLayer drops), so
        // onsets need no shift.
        return reader;
    }
}
