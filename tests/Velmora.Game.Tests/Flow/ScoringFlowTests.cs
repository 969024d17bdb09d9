using System.Numerics;
using Defines;
using Velmora.Game.Level;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Flow;

/// <summary>
/// The score, combo, lives and frenzy rules inside a loaded level. The level waits for its first touch, so no ball
/// flies and each outcome is exactly the one the test reports, as a ball's landing would report it.
/// </summary>
public sealed class ScoringFlowTests : FlowTest
{
    private void LoadedLevel()
    {
        Launch();
        SeasonedPlayer();
        StartLevel();
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
    }

    // P perfect, N normal, M miss; F and f a perfect and a normal catch of a frenzy note.
    [Theory]
    [InlineData("PPPPP", 15, 5)]
    [InlineData("PPPPPN", 16, 1)]
    [InlineData("PPPNPP", 6 + 1 + 2 + 3, 3)]
    [InlineData("PPMPP", 3 + 3, 2)]
    [InlineData("NNN", 3, 1)]
    [InlineData("PPPF", 6 + 3, 3)]
    [InlineData("PPPf", 6, 0)]
    public void Each_catch_scores_the_combo_it_reaches(string outcomes, int score, int combo)
    {
        LoadedLevel();
        var frenzy = new NoteData { stringIndex = ObjectMgr.TAG_FRENZY };
        foreach (char c in outcomes)
        {
            switch (c)
            {
                case 'P': Report(Ball.SCORE_PERFECT); break;
                case 'N': Report(Ball.SCORE_NORMAL); break;
                case 'M': Report(Ball.SCORE_MISS); break;
                case 'F': Report(Ball.SCORE_PERFECT, frenzy); break;
                case 'f': Report(Ball.SCORE_NORMAL, frenzy); break;
            }
        }
        Assert.Equal(score, Game.mScore);
        Assert.Equal(combo, Spawner.GetCombo());
        Assert.Equal(score.ToString(), Hud.ScoreText);
    }

    [Fact]
    public void A_miss_costs_one_life_and_the_last_one_starts_the_two_second_lose_delay()
    {
        LoadedLevel();
        Perfect(3);
        Assert.NotEqual("", Hud.ComboText);

        int lives = Config.Firebase.Life.Max;
        Assert.True(lives >= 2, "the first miss must leave a life");
        Report(Ball.SCORE_MISS);
        Assert.Equal("", Hud.ComboText);
        Assert.Equal(lives - 1, Game.mLife);
        Assert.Equal(lives - 1, Hud.LivesShown);
        for (int left = lives - 1; left > 1; left--) Report(Ball.SCORE_MISS);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);

        var lastNote = new NoteData { noteOrder = 17, timeAppear = 9.5f };
        Report(Ball.SCORE_MISS, lastNote);
        Assert.Equal(0, Game.mLife);
        Assert.Equal(lives, Game.mLifeDecrease);
        Assert.Same(lastNote, Game.mTrackingNoteData);
        Assert.Equal(GameMgr.STATE.INGAME_LOSE_DELAY, State);
        Assert.False(Hud.IsPauseButtonShown);

        // A catch during the delay still scores; a further miss does not start the lose path again.
        Perfect();
        Assert.Equal(6 + 1, Game.mScore);
        Report(Ball.SCORE_MISS);
        int frames = 0;
        while (State == GameMgr.STATE.INGAME_LOSE_DELAY && frames < 300) { Step(); frames++; }
        Assert.InRange(frames, 119, 122);
        Assert.True(Game.mPlayTime >= 2f - 0.02f, $"play time {Game.mPlayTime}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_DeadOnMiss_a_clean_miss_takes_every_life_and_a_rim_miss_one(bool rimContact, bool takesAll)
    {
        Config.Firebase.Life.DeadOnMiss = true;
        LoadedLevel();
        int lives = Config.Firebase.Life.Max;
        int livesLeft = takesAll ? 0 : lives - 1, livesLost = takesAll ? lives : 1;

        Report(Ball.SCORE_MISS, collided: rimContact);

        Assert.Equal(livesLeft, Game.mLife);
        Assert.Equal(livesLost, Game.mLifeDecrease);
        Assert.Equal(livesLeft == 0 ? GameMgr.STATE.INGAME_LOSE_DELAY : GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
    }

    [Fact]
    public void A_frenzy_at_combo_13_tags_the_next_two_notes_and_none_starts_while_it_runs()
    {
        LoadedLevel();
        var notes = Spawner.mNoteData;
        Perfect(12);
        Assert.False(Game.mIsGotFrenzy);
        Assert.DoesNotContain(notes, n => n.stringIndex >= ObjectMgr.TAG_FRENZY);

        Perfect();
        Assert.True(Game.mIsGotFrenzy);
        int k = Spawner.mCurrentNoteIndex;
        Assert.Equal(ObjectMgr.TAG_FRENZY, notes[k].stringIndex);
        Assert.Equal(ObjectMgr.TAG_FRENZY_LAST, notes[k + 1].stringIndex);
        Assert.Equal(2, notes.Count(n => n.stringIndex >= ObjectMgr.TAG_FRENZY));

        Perfect(7);
        Assert.Equal(20, Spawner.GetCombo());
        Assert.Equal(2, notes.Count(n => n.stringIndex >= ObjectMgr.TAG_FRENZY));

        // The last frenzy ball caught ends the frenzy (its catch leaves the combo as it was); the next step, combo 27,
        // starts a new one of 6 notes from the note now due (no note has been thrown, so the same first note).
        Report(Ball.SCORE_PERFECT, notes[k + 1]);
        Assert.False(Game.mIsGotFrenzy);
        Assert.Equal(20, Spawner.GetCombo());
        Perfect(7);
        Assert.Equal(27, Spawner.GetCombo());
        Assert.True(Game.mIsGotFrenzy);
        Assert.Equal(6, notes.Count(n => n.stringIndex >= ObjectMgr.TAG_FRENZY));
        Assert.Equal(ObjectMgr.TAG_FRENZY_LAST, notes[k + 5].stringIndex);
    }

    [Fact]
    public void An_exploding_bomb_shakes_both_cameras_for_a_second_and_a_second_bomb_never_leaves_them_off_their_place()
    {
        LoadedLevel();
        TouchToPlay();
        Perfect(3);
        var ui = Game.UICamera!;
        var world = Game.MainCamera!.Transform;
        var uiRest = ui.LocalPosition;
        var worldRest = world.LocalPosition;
        int life = Game.mLife, score = Game.mScore, combo = Spawner.GetCombo();

        Game.OnBombExplode();
        Step(6);
        Assert.InRange(Vector3.Distance(ui.LocalPosition, uiRest), 0.01f, GameMgr.BOMB_SHAKE_UI + 0.01f);
        Assert.InRange(Vector3.Distance(world.LocalPosition, worldRest), 0.0001f, GameMgr.BOMB_SHAKE_WORLD + 0.001f);
        // Another bomb mid-shake starts from the place of rest, not from where the first shake had got to.
        Game.OnBombExplode();
        Step(63);

        Assert.Equal(uiRest, ui.LocalPosition);
        Assert.Equal(worldRest, world.LocalPosition);
        Assert.Equal((life, score, combo), (Game.mLife, Game.mScore, Spawner.GetCombo()));
    }

    [Fact]
    public void Caught_diamonds_are_counted_for_the_level()
    {
        LoadedLevel();
        Game.OnDiamondReward(1);
        Game.OnDiamondReward(1);
        Assert.Equal(2, Game.mDiamondReward);
        Assert.Equal(0, Game.ProfileMgr!.GetDiamond());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_level_starts_with_Life_Max_lives(int max)
    {
        Config.Firebase.Life.Max = max;
        Config.FirebaseDefault.Life.Max = max;
        LoadedLevel();

        Assert.Equal(max, Game.mLife);
        if (max >= 2)
        {
            Assert.Equal(max, Hud.ImageLife.Length);
            Assert.Equal(max, Hud.LivesShown);
            float x0 = (1 - max) * Ingame.LIFE_SPACING * 0.5f;
            for (int k = 0; k < max; k++)
                Assert.Equal(new System.Numerics.Vector3(x0 + Ingame.LIFE_SPACING * k, Ingame.LIFE_Y, 0f), Hud.ImageLife[k].Transform.LocalPosition);
        }
        else
        {
            Assert.Empty(Hud.ImageLife);
            Assert.Equal(Ingame.SCORE_POSITION_ONE_LIFE, Hud.TextScoreContainer!.LocalPosition);
            Assert.Equal(Ingame.COMBO_POSITION_ONE_LIFE, Hud.ComboContainer!.LocalPosition);
        }
    }
}
