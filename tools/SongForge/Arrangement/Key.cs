namespace SongForge.Arrangement;

/// <summary>
/// A key: tonic and mode. Melodies and chords work in scale-index space, where index 0 is the
/// tonic at or above middle C and every 7 indices is an octave, so "a step up" is always diatonic.
/// </summary>
public sealed class Key(int tonicPitchClass, int[] mode)
{
    public int Tonic { get; } = 60 + ((tonicPitchClass % 12) + 12) % 12;
    public int[] Mode { get; } = mode;

    public int Pitch(int index)
    {
        int octave = (int)Math.Floor(index / 7.0);
        int degree = index - octave * 7;
        return Tonic + 12 * octave + Mode[degree];
    }

    /// <summary>Scale index whose pitch is nearest to <paramref name="pitch"/> (lower one on ties).</summary>
    public int IndexNear(double pitch)
    {
        int guess = (int)Math.Round((pitch - Tonic) / 12.0 * 7);
        int best = guess;
        for (int i = guess - 4; i <= guess + 4; i++)
            if (Math.Abs(Pitch(i) - pitch) < Math.Abs(Pitch(best) - pitch)) best = i;
        return best;
    }

    public static int Degree(int index) => ((index % 7) + 7) % 7;

    /// <summary>The pitch of scale degree <paramref name="degree"/> placed in [low, low + 12).</summary>
    public int PitchInRange(int degree, int low)
    {
        int pc = Pitch(degree) % 12;
        int p = low + ((pc - low % 12) + 12) % 12;
        return p;
    }

    public string Name
    {
        get
        {
            string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
            string mode = Mode == Modes.Major ? "major" : Mode == Modes.Minor ? "minor" : Mode == Modes.Dorian ? "dorian"
                : Mode == Modes.Mixolydian ? "mixolydian" : "phrygian";
            return names[Tonic % 12] + " " + mode;
        }
    }
}
