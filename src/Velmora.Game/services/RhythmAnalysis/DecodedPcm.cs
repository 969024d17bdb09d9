namespace Velmora.Game.Services;

/// <summary>
/// Audio decoded whole by the host's own decoder, the one its music player uses, so that the analysis sees exactly
/// the samples the player hears (the same start delay) and decodes far faster than the managed decoder.
/// </summary>
public abstract class DecodedPcm : IDisposable
{
    private sealed class State
    {
        public Func<byte[], DecodedPcm?>? Mp3Decoder;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    /// <summary>
    /// The host's MP3 decoder: the whole file's bytes in, its decoded audio out (null when it cannot decode them).
    /// Null when the host has none; the analysis then decodes with NLayer.
    /// </summary>
    public static Func<byte[], DecodedPcm?>? Mp3Decoder { get => sState.Value.Mp3Decoder; set => sState.Value.Mp3Decoder = value; }

    /// <summary>Sample rate in Hz.</summary>
    public abstract int SampleRate { get; }

    /// <summary>Frames (one sample per channel) of audio.</summary>
    public abstract long Frames { get; }

    /// <summary>Fills <paramref name="into"/> with frames from <paramref name="start"/> on, channels averaged.</summary>
    public abstract void ReadMono(long start, Span<float> into);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
