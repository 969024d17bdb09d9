/*
 * Calls the HUD's setters directly, as the controller would, and reads back its labels, positions,
 * colours and tweens. Tests that need a given life count or frenzy step write it to the static
 * Config.Firebase, mostly before BuildViews; one writes it afterwards to show that InitLife reads
 * it again. Tests of things that move over time first call ShowHudForLevel and then advance fixed
 * frames with Step, so their numbers are frame counts at 60 per second.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Hud;

/// <summary>What the controller pushes into the HUD and what it shows: praise, score, lives, endless badge.</summary>
public sealed class IngameTests : HudTest
{
    /// <summary>
    /// Without frenzy the number is combo - 6, shown from 7 on: 12 gives +6. With frenzy the rows
    /// fit (combo - 7) / step * step in whole-number division: 31 with step 10 gives 24 / 10 * 10 =
    /// 20, and 3 with step 7 gives 0. A step of 0 yields +0 instead of a division error, and a
    /// combo of 0 or less leaves the line empty even in frenzy.
    /// </summary>
    [Theory]
    [InlineData(0, false, 7, "")]
    [InlineData(-3, false, 7, "")]
    [InlineData(0, true, 7, "")]
    [InlineData(1, false, 7, "GREAT")]
    [InlineData(2, false, 7, "AWESOME")]
    [InlineData(6, false, 7, "INCREDIBLE")]
    [InlineData(7, false, 7, "INCREDIBLE +1")]
    [InlineData(12, false, 7, "INCREDIBLE +6")]
    [InlineData(13, true, 7, "INCREDIBLE +0 BONUS")]
    [InlineData(20, true, 7, "INCREDIBLE +7 BONUS")]
    [InlineData(31, true, 10, "INCREDIBLE +20 BONUS")]
    [InlineData(3, true, 7, "INCREDIBLE +0 BONUS")]
    [InlineData(25, true, 0, "INCREDIBLE +0 BONUS")]
    [InlineData(5006, false, 7, "INCREDIBLE +5000")]
    [InlineData(5007, true, 10, "INCREDIBLE +5000 BONUS")]
    [InlineData(3, true, 1, "INCREDIBLE +-4 BONUS")]
    public void The_praise_line_follows_the_combo(int combo, bool frenzy, int frenzyStep, string expected)
    {
        Config.Firebase.Gift.FrenzyCombo = frenzyStep;
        BuildViews();
        // Ends any tween left from the build, so the IsTweening check below can only see the punch
        // that SetCombo starts.
        Tweens.Kill(Hud.ComboContainer!, complete: true);

        Hud.SetCombo(combo, frenzy);

        Assert.Equal(expected, Hud.ComboText);
        // Every change punches the line, the cleared one too.
        Assert.True(Tweens.IsTweening(Hud.ComboContainer!));
        // The colour follows the frenzy flag alone, so an empty line in frenzy is gold too.
        Assert.Equal(frenzy ? Palette.Gold : Palette.Cyan, Hud.TextCombo!.Color);
    }

    [Fact]
    public void The_praise_words_follow_the_language_set_after_the_scene_is_built()
    {
        // The views are built in English first, so a praise word cached at build time would fail
        // here.
        BuildViews();
        Localization.Language = Localization.Japanese;
        Hud.SetCombo(1, false);
        Assert.Equal(Localization.Get("TEXT_GREAT", Localization.Japanese), Hud.ComboText);
        Hud.SetEndless(1);
        Assert.Equal(Localization.Get("TEXT_ENDLESS", Localization.Japanese) + " X1", Hud.EndlessText);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void With_one_life_score_and_praise_sit_higher_and_no_icons_exist(int max)
    {
        Config.Firebase.Life.Max = max;
        BuildViews();
        Hud.InitLife(null);
        // With a single life this call finds no icons to switch, and LivesShown stays 0 although
        // one life is set.
        Hud.SetLife(max);

        bool single = max == 1;
        Assert.Equal(single ? Ingame.SCORE_POSITION_ONE_LIFE : Ingame.SCORE_POSITION, Hud.TextScoreContainer!.LocalPosition);
        Assert.Equal(single ? Ingame.COMBO_POSITION_ONE_LIFE : Ingame.COMBO_POSITION, Hud.ComboContainer!.LocalPosition);
        Assert.Equal(single ? 0 : max, Hud.ImageLife.Length);
        Assert.Equal(single ? 0 : max, Hud.ImageLifeBg.Length);
        Assert.Equal(single ? 0 : max, Hud.LivesShown);
        // The praise line stays below the score either way.
        Assert.True(Hud.ComboContainer.LocalPosition.Y < Hud.TextScoreContainer.LocalPosition.Y - 100f);
    }

    [Fact]
    public void A_single_life_configured_after_the_scene_was_built_moves_score_and_praise_up_at_the_next_level()
    {
        // The first position check needs a configured maximum other than 1 at build time; InitLife
        // must then move both containers without a rebuild.
        BuildViews();
        Assert.Equal(Ingame.SCORE_POSITION, Hud.TextScoreContainer!.LocalPosition);
        Config.Firebase.Life.Max = 1;
        Hud.InitLife(null);
        Assert.Equal(Ingame.SCORE_POSITION_ONE_LIFE, Hud.TextScoreContainer.LocalPosition);
        Assert.Equal(Ingame.COMBO_POSITION_ONE_LIFE, Hud.ComboContainer!.LocalPosition);
        Assert.Empty(Hud.ImageLife);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    [InlineData(3, 0)]
    [InlineData(5, 2)]
    [InlineData(2, 5)]
    public void Lost_lives_stay_as_faint_silhouettes_in_a_centred_row(int max, int count)
    {
        Config.Firebase.Life.Max = max;
        BuildViews();
        var skin = new Sprite(new Texture2D(4, 4, "skin"));
        Hud.InitLife(skin);
        Hud.SetLife(count);

        // A count above the maximum is capped by the icons that exist: 5 lives with a maximum of 2
        // show 2.
        Assert.Equal(Math.Min(count, max), Hud.LivesShown);
        // Centres the row on x = 0: three lives sit at -1, 0 and +1 spacings, two at -0.5 and
        // +0.5.
        float x0 = (1 - max) * Ingame.LIFE_SPACING * 0.5f;
        for (int k = 0; k < max; k++)
        {
            var life = Hud.ImageLife[k];
            var bg = Hud.ImageLifeBg[k];
            Assert.Equal(k < count, life.GameObject.ActiveSelf);
            Assert.True(bg.GameObject.ActiveSelf);
            Assert.Same(skin, life.Sprite);
            Assert.Same(skin, bg.Sprite);
            Assert.Equal(Palette.LifeBackground, bg.Color);
            Assert.Equal(new Vector3(x0 + Ingame.LIFE_SPACING * k, Ingame.LIFE_Y, 0f), life.Transform.LocalPosition);
            Assert.Equal(life.Transform.LocalPosition, bg.Transform.LocalPosition);
            // The life is drawn over its silhouette.
            Assert.True(life.Transform.SiblingIndex > bg.Transform.SiblingIndex);
        }
    }

    [Fact]
    public void Life_icons_are_made_once_and_repainted_with_each_new_skin()
    {
        BuildViews();
        Hud.InitLife(new Sprite(new Texture2D(4, 4, "first")));
        var icons = Hud.ImageLife;
        var second = new Sprite(new Texture2D(4, 4, "second"));
        Hud.InitLife(second);

        Assert.Same(icons, Hud.ImageLife);
        // One icon and one silhouette per life; a second InitLife that added new ones would double
        // this count.
        Assert.Equal(Config.Firebase.Life.Max * 2, Hud.ObjectLifeContainer!.Children.Count);
        Assert.All(Hud.ImageLife.Concat(Hud.ImageLifeBg), i => Assert.Same(second, i.Sprite));
    }

    [Fact]
    public void The_score_counts_up_to_each_new_value_and_jumps_back_to_zero()
    {
        BuildViews();
        ShowHudForLevel();
        Hud.SetScore(120);
        // ScoreText holds the target at once, while TextScore rolls towards it over the following
        // frames.
        Assert.Equal("120", Hud.ScoreText);
        Step();
        // One frame in, the roll must have started without having arrived; after 21 frames, 0.35
        // s, it must have finished.
        Assert.InRange(Hud.TextScore!.Shown, 1, 119);
        Step(20);
        Assert.Equal("120", Hud.TextScore.ShownText);
        Assert.Equal(new[] { "1", "2", "0" }, Enumerable.Range(0, 3).Select(i => Hud.TextScore.Digit(i).Value));
        Assert.False(Hud.TextScore.Digit(3).Enabled);
        // The digits sit side by side around the centre.
        Assert.True(Hud.TextScore.Digit(0).Transform.LocalPosition.X < 0f && Hud.TextScore.Digit(2).Transform.LocalPosition.X > 0f);

        // No Step follows, so the drop to zero has to happen inside SetScore. The lone digit must
        // also move back to the centre and the spare digits switch off.
        Hud.SetScore(0);
        Assert.Equal("0", Hud.TextScore.ShownText);
        Assert.Equal(0f, Hud.TextScore.Digit(0).Transform.LocalPosition.X, 3);
        Assert.False(Hud.TextScore.Digit(1).Enabled);
    }

    [Fact]
    public void The_endless_badge_fades_out_over_three_seconds_of_play_and_waits_while_paused()
    {
        BuildViews();
        ShowHudForLevel();
        Hud.SetEndless(2);
        Assert.Equal("Endless X2", Hud.EndlessText);
        Assert.Equal(1f, Hud.TextEndless!.Color.A, 3);

        // 90 frames are 1.5 s, half of the three-second fade, hence an alpha of 0.5.
        Step(90);
        Assert.Equal(0.5f, Hud.TextEndless.Color.A, 1);
        Time.TimeScale = 0f;
        // Two seconds of frames at time scale 0 would use up the rest of the fade if it ran on
        // unscaled time.
        Step(120);
        Assert.Equal(0.5f, Hud.TextEndless.Color.A, 1);
        Time.TimeScale = 1f;
        // 90 + 92 = 182 played frames, two more than the 180 of the full fade, which leaves room
        // for rounding in the summed frame times.
        Step(92);
        Assert.Equal("", Hud.EndlessText);
    }

    [Fact]
    public void The_hint_shows_and_hides_and_its_hand_moves_sideways()
    {
        BuildViews();
        ShowHudForLevel();
        Hud.ShowTutorial();
        Assert.True(Hud.IsTutorialShown);
        // The hand is read from the hint component itself; the range check then bounds its swing
        // to TRAVEL on either side of the centre.
        var hint = Hud.ObjectTutorial!.GetComponent<Velmora.Game.UI.Hud.TouchHint>()!;
        float first = hint.HandX;
        Step(20);
        Assert.NotEqual(first, hint.HandX);
        Assert.InRange(hint.HandX, -Velmora.Game.UI.Hud.TouchHint.TRAVEL, Velmora.Game.UI.Hud.TouchHint.TRAVEL);
        // In the lower third of the canvas.
        Assert.True(Hud.ObjectTutorial.Transform.LocalPosition.Y < -Canvas.ReferenceHeight / 6f);
        Hud.HideTutorial();
        Assert.False(Hud.IsTutorialShown);
    }
}
