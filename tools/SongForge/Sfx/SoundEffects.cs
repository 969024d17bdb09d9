/*
 * Builds the game's short effects in code, from synthesiser and drum instruments and, in the
 * explosion and the click, from noise loops written out by hand. SfxForge walks All and calls each
 * Make, which allocates a buffer of fixed length, adds its hits into it and hands it to Finish for
 * reverb, fade and level. Random values come from an Rng whose seed is fixed in each method, so
 * editing a seed or the order of draws changes the sound.
 */
using SongForge.Instruments;
using SongForge.Synth;

namespace SongForge.Sfx;

/// <summary>
/// The game's short sounds, each built from the forge's instruments with a touch of room, then
/// peak-normalised. Every one is a pure function of its fixed seed.
/// </summary>
public static class SoundEffects
{
    /// <summary>
    /// SfxForge writes the effects in this order and uses File as the name inside the Sfx folder,
    /// so a new effect is produced once it has a row here.
    /// </summary>
    public static IReadOnlyList<(string File, Func<StereoBuffer> Make)> All { get; } =
    [
        ("win.wav", Win),
        ("lose.wav", Lose),
        ("diamond.wav", Diamond),
        ("star.wav", Star),
        ("tick.wav", Tick),
        ("countdown.wav", Countdown),
        ("explosion.wav", Explosion),
        ("click.wav", Click),
    ];

    /// <summary>Level won: a rising major arpeggio into a held, sparkling chord.</summary>
    public static StereoBuffer Win()
    {
        var b = new StereoBuffer(Audio.ToSamples(2.6));
        var rng = new Rng(101);
        var brass = new AnalogSynth
        {
            Osc1 = Waveform.Saw, Osc2 = Waveform.Square, Osc2Level = 0.4, Unison = 3, DetuneCents = 12, Spread = 0.6,
            Cutoff = 1800, FilterEnvOctaves = 1.5, FilterDecay = 0.25, FilterSustain = 0.4, Attack = 0.01, Decay = 0.3, Sustain = 0.7,
            Release = 0.4, VibratoCents = 10, Gain = 0.25,
        };
        var bell = new FmSynth { Ratio = 3.5, Index = 2, IndexEnd = 0.1, IndexDecay = 0.5, Decay = 1.5, Sustain = 0, Release = 0.5, Gain = 0.25 };
        int[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++)
        {
            // Notes start at 0, 0.1, 0.2 and 0.3 s, and the bell doubles each one 12 semitones
            // higher. The fork numbers in this method all differ, so no two hits ask for the same
            // one.
            brass.Render(new Hit(i * 0.1, 0.12, run[i], 0.8f), b, rng.Fork(i));
            bell.Render(new Hit(i * 0.1, 0.1, run[i] + 12, 0.6f), b, rng.Fork(10 + i));
        }
        foreach (int p in new[] { 72, 76, 79, 84 }) brass.Render(new Hit(0.42, 1.2, p, 0.75f), b, rng.Fork(p));
        // The bell chord is strummed, not struck at once: (p - 96) * 0.012 delays its notes by 0,
        // 0.048, 0.084 and 0.144 s after the brass chord at 0.42 s.
        foreach (int p in new[] { 96, 100, 103, 108 }) bell.Render(new Hit(0.42 + (p - 96) * 0.012, 0.4, p, 0.5f), b, rng.Fork(p + 200));
        Cymbal.Crash.Render(new Hit(0.42, 0.2, 0, 0.35f), b, rng.Fork(99));
        return Finish(b, 0.3, 0.89);
    }

    /// <summary>Level lost: a sagging "wah-wah" down a minor line, the last note drooping.</summary>
    public static StereoBuffer Lose()
    {
        var b = new StereoBuffer(Audio.ToSamples(2.4));
        var rng = new Rng(102);
        var horn = new AnalogSynth
        {
            Osc1 = Waveform.Square, Osc2 = Waveform.Saw, Osc2Level = 0.5, Cutoff = 500, Resonance = 1.4, FilterEnvOctaves = 2.2,
            FilterAttack = 0.08, FilterDecay = 0.3, FilterSustain = 0.2, Attack = 0.02, Decay = 0.3, Sustain = 0.8, Release = 0.25,
            VibratoCents = 30, VibratoRate = 5, VibratoDelay = 0.1, Gain = 0.3,
        };
        double[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++) horn.Render(new Hit(i * 0.36, 0.3, notes[i], 0.8f), b, rng.Fork(i));
        // Starts at 1.08 = 3 * 0.36, the next place on the grid of the loop above, and sinks from
        // 64 to 63.5, half a semitone.
        horn.Render(new Hit(1.08, 0.9, 63.5, 0.85f, SlideFrom: 64), b, rng.Fork(9));
        new Tom { Decay = 0.5 }.Render(new Hit(1.08, 0.2, 40, 0.5f), b, rng.Fork(10));
        return Finish(b, 0.2, 0.85);
    }

    /// <summary>Diamond caught: two quick high bell notes and a glittering tail.</summary>
    public static StereoBuffer Diamond()
    {
        var b = new StereoBuffer(Audio.ToSamples(0.9));
        var rng = new Rng(103);
        var bell = new FmSynth { Ratio = 3.5, Index = 1.6, IndexEnd = 0.05, IndexDecay = 0.3, Decay = 0.6, Sustain = 0, Release = 0.2, Gain = 0.35 };
        bell.Render(new Hit(0, 0.06, 88, 0.9f), b, rng.Fork(1));
        bell.Render(new Hit(0.07, 0.3, 95, 1f), b, rng.Fork(2));
        var glitter = new FmSynth { Ratio = 5.1, Index = 1, IndexEnd = 0, IndexDecay = 0.2, Decay = 0.25, Sustain = 0, Release = 0.1, Gain = 0.15 };
        // Starts run from 0.1 to 0.1 + 5 * 0.045 = 0.325 s. Each pitch is drawn from rng itself,
        // one draw per hit, so the scatter above 100 is the same on every run.
        for (int i = 0; i < 6; i++) glitter.Render(new Hit(0.1 + i * 0.045, 0.03, 100 + rng.Next(0, 8), 0.5f), b, rng.Fork(10 + i));
        return Finish(b, 0.25, 0.8);
    }

    /// <summary>A star lights up: a fast upward chime run settling on a bright note.</summary>
    public static StereoBuffer Star()
    {
        var b = new StereoBuffer(Audio.ToSamples(1.2));
        var rng = new Rng(104);
        var chime = new FmSynth { Ratio = 4, Index = 1.4, IndexEnd = 0.05, IndexDecay = 0.4, Decay = 0.9, Sustain = 0, Release = 0.3, Gain = 0.3 };
        int[] run = [84, 88, 91, 96];
        // Velocity climbs 0.6, 0.7, 0.8, 0.9. The last note starts at 0.135 s, and the shaker
        // below comes in beside it at 0.13 s.
        for (int i = 0; i < run.Length; i++) chime.Render(new Hit(i * 0.045, 0.05, run[i], 0.6f + 0.1f * i), b, rng.Fork(i));
        new Shaker { Tone = 9000, Decay = 0.25 }.Render(new Hit(0.13, 0.1, 0, 0.5f), b, rng.Fork(9));
        return Finish(b, 0.3, 0.8);
    }

    /// <summary>Score counting up: a tiny dry blip, quiet because it repeats quickly.</summary>
    public static StereoBuffer Tick()
    {
        var b = new StereoBuffer(Audio.ToSamples(0.06));
        var blip = new FmSynth { Ratio = 2, Index = 0.8, IndexEnd = 0, IndexDecay = 0.02, Attack = 0.0005, Decay = 0.035, Sustain = 0, Release = 0.01, DetuneCents = 0, Gain = 0.5 };
        blip.Render(new Hit(0, 0.02, 93, 1f), b, new Rng(105));
        // Reverb 0 skips the room altogether. With a buffer of 0.06 s the fade in Finish is a
        // quarter of the length, 0.015 s, not the usual 0.02 s.
        return Finish(b, 0, 0.5);
    }

    /// <summary>Countdown beep of the lose screen: a clean square tone with a soft edge.</summary>
    public static StereoBuffer Countdown()
    {
        // The beep itself lasts 0.17 s; the rest of the buffer leaves time for its release and the
        // reverb.
        var b = new StereoBuffer(Audio.ToSamples(0.4));
        var beep = new AnalogSynth { Osc1 = Waveform.Square, Cutoff = 3000, KeyTrack = 0, Attack = 0.004, Decay = 0.2, Sustain = 0.9, Release = 0.05, Gain = 0.4 };
        beep.Render(new Hit(0, 0.17, 81, 1f), b, new Rng(106));
        return Finish(b, 0.1, 0.7);
    }

    /// <summary>Bomb explosion: a deep thump under a noise blast whose brightness falls away, with crackle.</summary>
    public static StereoBuffer Explosion()
    {
        double seconds = 1.8;
        var b = new StereoBuffer(Audio.ToSamples(seconds));
        var rng = new Rng(107);
        new KickDrum { StartHz = 110, EndHz = 28, PitchTime = 0.12, Decay = 1.1, Click = 0.5, Drive = 3 }.Render(new Hit(0, 0.1, 0, 1f), b, rng.Fork(1));
        var lpL = new Svf(6000, 0.8);
        var lpR = new Svf(6000, 0.8);
        int n = b.Length;
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            // The cutoff is worked out once per 32 samples, which spares an exponential on each
            // one. It falls from 7200 at t = 0 to about 2775 at 0.25 s, and the right side runs
            // 10% higher so the two differ. k = 0 takes this branch, so the cutoff given to the
            // constructors is replaced before the first sample is filtered.
            if (k % 32 == 0)
            {
                double cut = 200 + 7000 * Math.Exp(-t / 0.25);
                lpL.Set(cut, 0.9);
                lpR.Set(cut * 1.1, 0.9);
            }
            // Rises from 0 to full in 4 ms, so the noise does not begin with a jump, and then
            // follows the decay.
            double env = Math.Min(1, t / 0.004) * Envelope.Decay(t, 1.3);
            // The chance is per sample: 0.0025 at the start, about 0.0009 after 0.6 s. One crackle
            // value goes to both sides and so sits in the middle, while each side draws its own
            // hiss below.
            double crackle = rng.Chance(0.0025 * Math.Exp(-t / 0.6)) ? rng.Noise() * 3 : 0;
            b.L[k] += (float)((lpL.Process(rng.Noise(), FilterMode.LowPass) * 1.4 + crackle) * env * 0.8);
            b.R[k] += (float)((lpR.Process(rng.Noise(), FilterMode.LowPass) * 1.4 + crackle) * env * 0.8);
        }
        // Driven after thump and noise are summed, so they distort together; Finish sets the level
        // afterwards.
        Inserts.Drive(b, 2);
        return Finish(b, 0.25, 0.89);
    }

    /// <summary>Button click: a short bright tick with a little body.</summary>
    public static StereoBuffer Click()
    {
        var b = new StereoBuffer(Audio.ToSamples(0.05));
        var rng = new Rng(108);
        TonalPercussion.WoodBlock.Render(new Hit(0, 0.02, 0, 0.7f), b, rng.Fork(1));
        var hp = new Svf(3000, 0.7);
        // The buffer must hold at least these 200 samples. The noise has faded to Math.Exp(-199 /
        // 40.0), about 0.007, by the last of them, and the same v on both sides keeps the click
        // centred.
        for (int k = 0; k < 200; k++)
        {
            float v = (float)(hp.Process(rng.Noise(), FilterMode.HighPass) * Math.Exp(-k / 40.0) * 0.6);
            b.L[k] += v;
            b.R[k] += v;
        }
        return Finish(b, 0, 0.5);
    }

    /// <summary>Adds a little reverb, fades the last few milliseconds and scales to the wanted peak.</summary>
    private static StereoBuffer Finish(StereoBuffer dry, double reverb, double peak)
    {
        // Works in place and returns the buffer it was given. The order matters: reverb can raise
        // the level and the fade can lower it, so the peak is measured last.
        if (reverb > 0)
        {
            var wet = Reverb.Process(dry, ReverbSettings.Room);
            dry.Mix(wet, (float)reverb, (float)reverb);
        }
        // At most a quarter of the buffer, so short sounds keep their body. Below four samples the
        // fade is 0 and the loop, with its division, does not run.
        int fade = Math.Min(dry.Length / 4, Audio.ToSamples(0.02));
        for (int i = 0; i < fade; i++)
        {
            // i counts back from the end: the final sample gets gain 0, and the gain climbs
            // towards 1 further in.
            float g = (float)i / fade;
            dry.L[dry.Length - 1 - i] *= g;
            dry.R[dry.Length - 1 - i] *= g;
        }
        float p = dry.Peak();
        // A silent buffer has peak 0 and is left alone, which avoids a division by zero. Otherwise
        // the loudest sample ends up at the wanted peak; 0.89 is about -1 dBFS.
        if (p > 0) dry.Scale((float)(peak / p));
        return dry;
    }
}
