namespace Velmora.Game.Services;

/// <summary>
/// Every setting of the onset analysis. The front end is a short-time spectrum on a logarithmic filter bank, compressed
/// with log(1 + λ·x); the detection function is the rectified rise of each band over the maximum of its neighbours a
/// few frames earlier, which ignores vibrato and slow glides; onsets are its local maxima above an adaptive threshold.
/// The defaults were tuned with tools/OnsetBench on the forge songs, whose every note-on time is known, and on the
/// tuning half of its synthesised set.
/// </summary>
public sealed record OnsetSettings
{
    /// <summary>The settings the game analyses imported songs with.</summary>
    public static OnsetSettings Game { get; } = new();

    /// <summary>The game's settings without the minimum spacing: every onset found, for measuring accuracy.</summary>
    public static OnsetSettings Unspaced { get; } = new() { MinSpacing = 0f };

    /// <summary>Samples per spectrum frame at 44.1 kHz (a power of two); scaled to the nearest power of two at other rates.</summary>
    public int WindowSize { get; init; } = 2048;

    /// <summary>Seconds between spectrum frames.</summary>
    public float HopSeconds { get; init; } = 0.005f;

    /// <summary>Bands of the filter bank per octave.</summary>
    public int BandsPerOctave { get; init; } = 48;

    /// <summary>Lowest band centre in Hz.</summary>
    public float MinFrequency { get; init; } = 30f;

    /// <summary>Highest band centre in Hz (capped below half the sample rate).</summary>
    public float MaxFrequency { get; init; } = 17000f;

    /// <summary>λ of the compression log10(1 + λ·amplitude); larger values weigh quiet sounds more.</summary>
    public float Compression { get; init; } = 300f;

    /// <summary>
    /// Frame level in dB (0 is about a full-scale sine) from which on the audio counts as loud. Where the loudest frame
    /// of the last <see cref="LoudSeconds"/> is quieter, λ is raised by the difference in whole dB, up to
    /// <see cref="BoostDb"/>: a passage far below the rest of a song is then weighed nearly as a loud one is, instead of
    /// sinking into the linear part of the compression where its attacks barely stand out from the beating of its
    /// decays. Each frame is compared with earlier ones compressed alike, so the raise itself makes no rise.
    /// </summary>
    public float LoudDb { get; init; } = -23f;

    /// <summary>The largest raise of the compression for quiet passages, in dB; 0 turns it off.</summary>
    public float BoostDb { get; init; } = 20f;

    /// <summary>Seconds back over which the loudest frame is taken for the raise.</summary>
    public float LoudSeconds { get; init; } = 1f;

    /// <summary>Width in bands of the maximum taken over the earlier frame (1 is plain spectral flux).</summary>
    public int MaxFilterBands { get; init; } = 3;

    /// <summary>How far back, in seconds, the frame each frame is compared with lies.</summary>
    public float DiffSeconds { get; init; } = 0.02f;

    /// <summary>
    /// How fast, in compressed units per second, the level a band is compared with falls back after a peak; 0 keeps
    /// only the frame <see cref="DiffSeconds"/> back. Holding the recent peak keeps the beating of overlapping notes,
    /// whose level dips and recovers many times a second, from reading as new attacks.
    /// </summary>
    public float Release { get; init; } = 3f;

    /// <summary>
    /// A peak whose sound is this many dB below the loudest frame of the <see cref="GateSeconds"/> before it is no
    /// onset (the click of a tail cut off, under the notes just played); 0 turns the gate off.
    /// </summary>
    public float GateDb { get; init; } = 25f;

    /// <summary>Seconds before a peak over which the gate looks for the loudest frame.</summary>
    public float GateSeconds { get; init; } = 0.75f;

    /// <summary>Seconds before a frame within which it must be the highest to be a peak.</summary>
    public float PreMaxSeconds { get; init; } = 0.03f;

    /// <summary>Seconds after a frame within which it must be the highest to be a peak.</summary>
    public float PostMaxSeconds { get; init; } = 0.02f;

    /// <summary>Seconds before a frame over which the threshold's moving average runs.</summary>
    public float PreAverageSeconds { get; init; } = 0.03f;

    /// <summary>Seconds after a frame over which the threshold's moving average runs.</summary>
    public float PostAverageSeconds { get; init; } = 0.03f;

    /// <summary>How far above the moving average a peak must rise, in units of the detection function's mean over the whole audio.</summary>
    public float Delta { get; init; } = 0.5f;

    /// <summary>
    /// Least seconds between two onsets; of two closer ones the stronger stays. 0 keeps every peak the detector picks.
    /// </summary>
    public float MinSpacing { get; init; } = 0.15f;

    /// <summary>
    /// Seconds added to every onset time, to line the detector's peaks up with where sounds start. The default peaks
    /// land within a few milliseconds of the start of clicks and of the forge songs' notes, so none is needed.
    /// </summary>
    public float TimeOffset { get; init; } = 0f;

    /// <summary>Throws when a setting is out of its range.</summary>
    public void Validate()
    {
        if (WindowSize < 64 || WindowSize > 16384 || (WindowSize & (WindowSize - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(WindowSize), WindowSize, "a power of two from 64 to 16384");
        if (!(HopSeconds >= 0.001f && HopSeconds <= 0.05f)) throw new ArgumentOutOfRangeException(nameof(HopSeconds), HopSeconds, "0.001 to 0.05 s");
        if (BandsPerOctave < 1 || BandsPerOctave > 96) throw new ArgumentOutOfRangeException(nameof(BandsPerOctave), BandsPerOctave, "1 to 96");
        if (!(MinFrequency > 0f && MaxFrequency > MinFrequency)) throw new ArgumentOutOfRangeException(nameof(MaxFrequency), MaxFrequency, "above MinFrequency, both above 0");
        if (!(Compression > 0f) || float.IsInfinity(Compression)) throw new ArgumentOutOfRangeException(nameof(Compression), Compression, "above 0");
        if (!(LoudDb >= -150f && LoudDb <= 20f)) throw new ArgumentOutOfRangeException(nameof(LoudDb), LoudDb, "-150 to 20 dB");
        if (!(BoostDb >= 0f && BoostDb <= 80f)) throw new ArgumentOutOfRangeException(nameof(BoostDb), BoostDb, "0 to 80 dB");
        if (!(LoudSeconds >= 0.01f && LoudSeconds <= 10f)) throw new ArgumentOutOfRangeException(nameof(LoudSeconds), LoudSeconds, "0.01 to 10 s");
        if (MaxFilterBands < 1 || MaxFilterBands % 2 == 0) throw new ArgumentOutOfRangeException(nameof(MaxFilterBands), MaxFilterBands, "an odd number from 1");
        if (!(DiffSeconds > 0f && DiffSeconds <= 0.1f)) throw new ArgumentOutOfRangeException(nameof(DiffSeconds), DiffSeconds, "above 0, at most 0.1 s");
        if (!(Release >= 0f && Release <= 1000f)) throw new ArgumentOutOfRangeException(nameof(Release), Release, "0 to 1000 per second");
        if (!(GateDb >= 0f && GateDb <= 120f)) throw new ArgumentOutOfRangeException(nameof(GateDb), GateDb, "0 to 120 dB");
        CheckSpan(GateSeconds, nameof(GateSeconds));
        CheckSpan(PreMaxSeconds, nameof(PreMaxSeconds));
        CheckSpan(PostMaxSeconds, nameof(PostMaxSeconds));
        CheckSpan(PreAverageSeconds, nameof(PreAverageSeconds));
        CheckSpan(PostAverageSeconds, nameof(PostAverageSeconds));
        if (!(Delta >= 0f) || float.IsInfinity(Delta)) throw new ArgumentOutOfRangeException(nameof(Delta), Delta, "0 or more");
        if (!(MinSpacing >= 0f && MinSpacing <= 10f)) throw new ArgumentOutOfRangeException(nameof(MinSpacing), MinSpacing, "0 to 10 s");
        if (!(Math.Abs(TimeOffset) <= 1f)) throw new ArgumentOutOfRangeException(nameof(TimeOffset), TimeOffset, "-1 to 1 s");
    }

    private static void CheckSpan(float seconds, string name)
    {
        if (!(seconds >= 0f && seconds <= 2f)) throw new ArgumentOutOfRangeException(name, seconds, "0 to 2 s");
    }
}
