/*
 * Checks the scenery behind a level: which background and colour theme is shown, how themes
 * cross-fade, and how particles and the frenzy overlay react. SetUpBackgrounds builds a small
 * level, then the tests call BackgroundMgr directly and step frames at 60 per second to read
 * alphas, sizes and indices at known times. Themes advance through UpdateThemes, which the tests
 * call themselves before each frame, while pulses and overlay fades run on with the stepped frames
 * alone.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests.Level;

public class BackgroundTests : LevelTest
{
    private BackgroundMgr Backgrounds => World.BackgroundMgr;
    /// <summary>
    /// Valid only after a background has been set; a fresh level has none.
    /// </summary>
    private Background Current => Backgrounds.CurrentBackground!;

    private void SetUpBackgrounds()
    {
        SetUpLevel(Notes(3f));
        Step(1);
    }

    private static float Alpha(MeshRenderer layer) => layer.Material!.Color.A;

    [Fact]
    public void Random_backgrounds_start_anywhere_and_then_come_in_turn()
    {
        SetUpBackgrounds();
        // No background is chosen yet at this point, which the index shows as -1.
        Assert.Equal(-1, Backgrounds.mCurrentBgIndex);
        var seen = new List<int>();
        for (int level = 0; level < 7; level++)
        {
            Backgrounds.RandomBackground(false);
            seen.Add(Backgrounds.mCurrentBgIndex);
            Step(1);
            // The earlier background must be switched off when the next one comes, leaving one
            // active child in the container.
            Assert.Single(Backgrounds.BackgroundContainer!.Children, t => t.GameObject.ActiveSelf);
        }
        // The first index is left free and the rest follow from it modulo 3: a start at 2 must go
        // on with 0, 1, 2. Seven levels go round more than twice.
        for (int i = 1; i < seen.Count; i++) Assert.Equal((seen[i - 1] + 1) % 3, seen[i]);
    }

    [Fact]
    public void The_first_launch_starts_at_theme_zero_and_later_backgrounds_carry_the_theme_sequence_on()
    {
        SetUpBackgrounds();
        Backgrounds.SetBackground(1, true);
        Assert.Equal(0, Current.GetCurrentIndex());
        Assert.Equal(1f, Alpha(Current.Backgrounds[0]));
        Assert.Equal(0f, Alpha(Current.Backgrounds[1]));
        Assert.False(Current.Backgrounds[1].Visible);

        // The theme moves on with each call whatever the background: backgrounds 2, 0 and 0 get
        // themes 1, 2 and 0, so even repeating a background advances it.
        Backgrounds.SetBackground(2, false);
        Assert.Equal(1, Current.GetCurrentIndex());
        Backgrounds.SetBackground(0, false);
        Assert.Equal(2, Current.GetCurrentIndex());
        Backgrounds.SetBackground(0, false);
        Assert.Equal(0, Current.GetCurrentIndex());
        // The basket follows at once.
        Assert.Equal(Basket.mRingColor[0], Basket.RingGlowColor);

        Config.Firebase.General.UseRandomTheme = false;
        Backgrounds.SetBackground(1, false);
        // The theme was 0 before this call, so carrying the sequence on would have given 1; with
        // the setting off it stays at 0.
        Assert.Equal(0, Current.GetCurrentIndex());
    }

    [Fact]
    public void Every_ten_seconds_of_play_the_next_theme_fades_in_and_the_rim_follows()
    {
        SetUpBackgrounds();
        Backgrounds.SetBackground(0, true);
        var layers = Current.Backgrounds;
        // Time outside play does not count.
        Step(900);
        // 900 frames are 15 seconds, longer than a theme lasts, yet nothing changes because
        // UpdateThemes was not called.
        Assert.Equal(0, Current.GetCurrentIndex());

        for (int f = 0; f < 600; f++)
        {
            Backgrounds.UpdateThemes();
            Step(1);
        }
        // The 600 rounds above add up to ten seconds, and this further call is the one by which
        // the change must have begun.
        Backgrounds.UpdateThemes();
        Assert.Equal(1, Current.GetCurrentIndex());
        // 60 frames are one second, half of the two-second fade, so both layers should be near
        // 0.5.
        for (int f = 0; f < 60; f++)
        {
            Backgrounds.UpdateThemes();
            Step(1);
        }
        Assert.InRange(Alpha(layers[1]), 0.4f, 0.6f);   // linear cross-fade over 2 s
        Assert.InRange(Alpha(layers[0]), 0.4f, 0.6f);
        // Brings the fade to 125 frames, just past the 120 it takes, so the end values can be
        // compared exactly.
        for (int f = 0; f < 65; f++)
        {
            Backgrounds.UpdateThemes();
            Step(1);
        }
        Assert.Equal(1f, Alpha(layers[1]));
        Assert.Equal(0f, Alpha(layers[0]));
        Assert.False(layers[0].Visible);
        Assert.Equal(Basket.mRingColor[1], Basket.RingGlowColor);
    }

    [Fact]
    public void A_perfect_catch_swells_the_background_particles_and_they_shrink_back_in_a_fifth_of_a_second()
    {
        SetUpBackgrounds();
        var ps = Backgrounds.ParticleSystem!;
        // No new particles, none left over and a lifetime of 10 seconds: the first entry of the
        // buffer stays the same particle throughout, and Size can follow it.
        ps.RateOverTime = 0f;
        ps.StartSize = 0.4f;
        ps.StartLifetime = 10f;
        ps.Clear();
        ps.Emit(20);
        var buffer = new Particle[ps.MaxParticles];
        float Size()
        {
            ps.GetParticles(buffer);
            return buffer[0].StartSize;
        }

        Backgrounds.DoPraticleZoom(Config.Firebase.Difficult.BallFlyTimeMin);   // k = 0: only the 15 %
        // 0.4 × 1.15 = 0.46, reached in the same call, before a frame is stepped.
        Assert.Equal(0.46f, Size(), 4);
        // Six frames are half of the fifth of a second, so the size lies between the resting and
        // the swollen value.
        Step(6);
        Assert.InRange(Size(), 0.4f, 0.46f);
        float during = Size();
        Backgrounds.DoPraticleZoom(2f);        // a fresh pulse from the swollen size
        Assert.Equal(during * 1.15f, Size(), 4);
        // The pulse lasts 12 frames; the 13th makes sure that it has ended and cleared its timer.
        Step(13);
        Assert.Null(Backgrounds.mParticleZoomTimer);
        Assert.Equal(during, Size(), 4);        // it gives back the sizes it captured, still a little swollen

        Backgrounds.DoPraticleZoom(3f);         // k = (3 − 2) × 0.5
        // The flat part is added to the 15 %: a size of 0.43 would become 0.43 + 0.5 + 0.0645 =
        // 0.9945.
        Assert.Equal(during + 0.5f + during * 0.15f, Size(), 4);
        Step(13);
        Assert.Equal(during, Size(), 4);
    }

    [Fact]
    public void The_frenzy_overlay_fades_in_to_0_8_and_out_again()
    {
        SetUpBackgrounds();
        var overlay = Backgrounds.ImageFrenzy!;
        // A fade this short is over within one frame, which gives a known hidden state to start
        // from.
        Backgrounds.SetFrenzy(false, 0.001f);
        Step(1);
        Assert.Equal(0f, Alpha(overlay));
        Assert.False(overlay.Visible);
        Backgrounds.SetFrenzy(true, 3f);
        Step(90);
        // 90 of 180 frames are half the fade, so the alpha is about half of 0.8.
        Assert.InRange(Alpha(overlay), 0.38f, 0.42f);
        Step(95);
        Assert.Equal(BackgroundMgr.FRENZY_ALPHA, Alpha(overlay), 4);
        Assert.True(overlay.Visible);
        Backgrounds.SetFrenzy(false, 3f);
        // The few frames beyond 180 let the fade finish, after which the overlay must also stop
        // being drawn.
        Step(185);
        Assert.Equal(0f, Alpha(overlay));
        Assert.False(overlay.Visible);
    }

    [Fact]
    public void A_particle_that_dies_during_a_pulse_takes_its_size_with_it_and_the_others_get_back_their_own()
    {
        SetUpBackgrounds();
        var ps = Backgrounds.ParticleSystem!;
        ps.RateOverTime = 0f;
        ps.Clear();
        ps.Emit(5);
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        Assert.Equal(5, n);
        for (int i = 0; i < n; i++)
        {
            // Gives the particles sizes from 0.1 to 0.5, so that each can be recognised by its
            // size afterwards.
            buffer[i].StartSize = 0.1f * (i + 1);
            buffer[i].Velocity = System.Numerics.Vector3.Zero;
            // The first dies three frames into the pulse.
            buffer[i].RemainingLifetime = buffer[i].StartLifetime = i == 0 ? 0.05f : 10f;
        }
        ps.SetParticles(buffer, n);

        Backgrounds.DoPraticleZoom(Config.Firebase.Difficult.BallFlyTimeMin);
        Step(13);

        Assert.Null(Backgrounds.mParticleZoomTimer);
        int live = ps.GetParticles(buffer);
        Assert.Equal(4, live);
        // The particle of size 0.1 is gone, so the survivors must read 0.2, 0.3, 0.4 and 0.5.
        // Giving sizes back by place in the buffer would hand the first survivor 0.1.
        for (int i = 0; i < live; i++) Assert.Equal(0.1f * (i + 2), buffer[i].StartSize, 4);
    }

    [Fact]
    public void The_background_particles_keep_their_size_while_loud_bass_plays()
    {
        SetUpBackgrounds();
        const int rate = 22050;
        var samples = new float[rate * 20];
        // A loud 80 Hz tone lasting 20 seconds, long enough to go on through the wait and the
        // check.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.9f * MathF.Sin(2f * MathF.PI * 80f * i / rate);
        var music = World.Music;
        music.Clip = AudioClip.FromSamples("bass", samples, 1, rate);
        music.Play();
        var ps = Backgrounds.ParticleSystem!;
        float start = ps.SizeOverLifetimeStart, end = ps.SizeOverLifetimeEnd;
        // Waits for the clip's samples to decode, so that the spectrum carries the bass.
        var spectrum = new float[512];
        // Frames are stepped without real time passing, so each round also sleeps 5 ms for the
        // decoding to catch up; after 400 rounds it gives up.
        for (int i = 0; i < 400; i++)
        {
            Step(1);
            music.GetSpectrumData(spectrum, 0, FftWindow.Blackman);
            if (spectrum.Skip(1).Take(7).Sum() > 0.1f) break;
            Thread.Sleep(5);
        }
        // Proves that the bass is really in the spectrum; otherwise the unchanged sizes below
        // could simply come from silence.
        Assert.True(spectrum.Skip(1).Take(7).Sum() > 0.1f);
        Step(30);

        // Compared without tolerance, after 30 more frames with the bass playing.
        Assert.Equal(start, ps.SizeOverLifetimeStart);
        Assert.Equal(end, ps.SizeOverLifetimeEnd);
    }
}
