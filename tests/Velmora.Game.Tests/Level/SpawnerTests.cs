/*
 * Plays charts through the real spawner of a headless level and checks what it throws, when and
 * where. Most tests change Config, call SetUpLevel, start play and then let PlayRecording step
 * frames until the level leaves ACTIVE. StepRecording compares the state of the pooled balls and
 * bombs after each frame with the set of those already in flight, and so builds the launch and
 * bomb lists that the assertions read. Other tests skip the recording and query the spawner
 * directly. Settings that shape the set-up must be in place before SetUpLevel, while lane limits
 * and a hand-made feature queue go in after it.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Level;

public class SpawnerTests : LevelTest
{
    /// <summary>One ball or bomb leaving the launch point: what it was thrown for, when on the level clock, and where.</summary>
    private readonly record struct Launch(NoteData Note, float Clock, float X, float FlyTime, bool Fake, bool Diamond, bool Swirl);

    private readonly List<Launch> mLaunches = new();
    private readonly List<(NoteData Note, float X, float FlyTime)> mBombs = new();
    /// <summary>
    /// Balls and bombs in flight that are already recorded. An object is taken out once it stops
    /// moving, so a pooled one thrown again counts as a new launch.
    /// </summary>
    private readonly HashSet<object> mFlying = new();

    /// <summary>Steps one frame and records every ball and bomb that started its flight in it.</summary>
    private void StepRecording()
    {
        Step(1);
        foreach (var ball in Spawner.mArrBall)
        {
            if (ball == null) continue;
            // A ball launched in this frame has flown at most one frame's share of its flight. For
            // a 2 s flight at speed ratio 1 the limit is Frame / 2 plus 1 % for rounding; a ball
            // further on was launched earlier.
            bool launchedNow = ball.mState == Ball.STATE.MOVE_BY_BEZIER && ball.mPercent <= 1.01f * Frame / (ball.mFlyTime * ball.mBallSpeedRatio);
            if (launchedNow && mFlying.Add(ball))
                mLaunches.Add(new Launch(ball.mNoteData, Spawner.mCurrentTime, ball.mTargetX, ball.mFlyTime, ball.IsEffectStateFake(), ball.mBallDiamondReward > 0, ball.IsSwirl));
            else if (!ball.IsMoving()) mFlying.Remove(ball);
        }
        foreach (var bomb in Spawner.mArrObstacle)
        {
            if (bomb == null) continue;
            // Bombs need no progress check, as the set alone keeps each flight to one entry. The X
            // read here is also the landing X, because a bomb flies straight down the lane.
            if (bomb.mState == Obstacle.STATE.MOVE_BY_BEZIER && mFlying.Add(bomb)) mBombs.Add((bomb.mNoteData, bomb.Transform.Position.X, bomb.mFlyTime));
            else if (!bomb.IsMoving()) mFlying.Remove(bomb);
        }
    }

    private void PlayRecording(int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames && Spawner.mState == ObjectMgr.STATE.ACTIVE; i++) StepRecording();
        // The loop also ends on a loss or at the frame limit; requiring WIN makes both fail here
        // instead of leaving a short launch list to puzzle over. Play has to be started first, or
        // the loop does not run at all.
        Assert.Equal(ObjectMgr.STATE.WIN, Spawner.mState);
    }

    [Fact]
    public void With_equal_shortest_and_longest_flight_every_ball_leaves_one_flight_before_its_note()
    {
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;   // misses must not hold launches back here
        var chart = Chart(90, 0.1f, 0.9f);
        SetUpLevel(chart);
        Play();
        PlayRecording();

        Assert.Equal(chart.Count, mLaunches.Count);
        foreach (var launch in mLaunches)
        {
            Assert.Equal(2f, launch.FlyTime);
            // A launch can only happen on a frame, so it comes at its due time or up to one frame
            // late, never early. A note at 5 s is due at 3 s and may leave until 3 s plus one
            // frame; the factor 1.001 covers rounding.
            Assert.InRange(launch.Clock - (launch.Note.timeAppear - 2f), 0f, Frame * 1.001f);
        }
        // The controller hears of completion once, with the last note of the chart.
        Assert.Equal(chart[^1], Assert.Single(Completed));
    }

    [Fact]
    public void The_clock_starts_one_default_lead_before_the_first_note_and_the_music_0_05_s_ahead()
    {
        Config.FirebaseDefault.Difficult.BallFlyTimeMax = 2f;
        SetUpLevel(Notes(0.5f, 1.5f, 2.5f));
        Play();
        // First note at 0.5 s less the 2 s lead gives -1.5. The music is due when the clock reads
        // -0.05 and then plays from position 0 of the clip.
        Assert.Equal(-1.5f, Spawner.mCurrentTime, 4);
        Assert.Equal(-0.05f, Spawner.mAudioPlayAtTime, 4);
        Assert.Equal(0f, Spawner.mAudioStartTime, 4);

        var music = World.Music;
        double start = Time.TimeSinceStart;
        StepUntil(() => music.Time > 0f, 200);
        // The music started 1.45 s after the clock, at position 0; it has since played part of the last frame.
        double heard = Time.TimeSinceStart - start - music.Time;
        Assert.Equal(1.45, heard, 1e-3);
        Assert.Equal((Spawner.mCurrentTime + Config.AUDIO_DELAY_TIME) * Spawner.Pitch, music.Time, 1e-3);
    }

    [Fact]
    public void The_default_copys_lead_starts_the_clock_and_the_first_note_list_of_the_run_fixes_the_flight_base()
    {
        Config.Firebase.Difficult.BallFlyTimeMin = 1f;
        Config.Firebase.Difficult.BallFlyTimeMax = 3f;
        Config.FirebaseDefault.Difficult.BallFlyTimeMax = 2.5f;
        SetUpLevel(Notes(4f, 5f));
        // The flight base comes from the working copy (3 s), while the clock's lead below comes
        // from the default copy (2.5 s), which puts its start at 1.5 s. Three different values
        // keep the sources apart.
        Assert.Equal(3f, Spawner.mBallFlyTimeDefault);
        Play();
        Assert.Equal(4f - 2.5f, Spawner.mCurrentTime, 4);

        // A later level whose working copy says otherwise still flies from the stored base.
        Config.Firebase.Difficult.BallFlyTimeMax = 1.5f;
        Spawner.SetStateInit();
        Spawner.SetNoteData(Notes(4f, 5f), 0f);
        // Setting up again has put the stored 3 s back over the 1.5 s written just before, so
        // editing the working copy between levels does not change the flight time.
        Assert.Equal(3f, Config.Firebase.Difficult.BallFlyTimeMax);
    }

    [Fact]
    public void Continuing_at_note_k_centres_every_ball_up_to_k_and_starts_the_clock_from_note_k()
    {
        PlayerLevel = 1;
        var chart = Chart(30, 0.5f, 0.9f);
        SetUpLevel(chart);
        Spawner.SetStateActive(12);
        // The bound is inclusive: note 12 itself is centred too, so the player resumes with a ball
        // straight ahead.
        for (int i = 0; i <= 12; i++) Assert.Equal(0f, Spawner.mArrBallPosX[i]);
        Assert.Equal(chart[12].timeAppear - 2f, Spawner.mCurrentTime, 4);
        Assert.Equal(12, Spawner.GetCurrentNoteIndex());
        Assert.Same(chart[12], Spawner.GetCurrentNoteData());
        // Progress counts the notes before the current one: 12 of 30 is 0.4 on resuming, though
        // none of them was played.
        Assert.Equal(12f / 30f, Spawner.GetPercentCompleted(), 5);
        Assert.True(Spawner.mAudioPlayAtTime >= -Config.AUDIO_DELAY_TIME);
        // Past note k the walk leaves the centre.
        bool moved = false;
        // One note off the centre is enough, since a random walk may well pass through 0 again.
        for (int i = 13; i < chart.Count; i++) moved |= Spawner.mArrBallPosX[i] != 0f;
        Assert.True(moved);
    }

    [Fact]
    public void Notes_closer_than_the_alignment_duration_are_thrown_in_line()
    {
        PlayerLevel = 1;   // no line layouts
        SetUpLevel(Notes(1f, 2f, 2.3f, 3.3f, 3.6f));
        Play();
        // Notes 1 and 2, and notes 3 and 4, are 0.3 s apart and must share an X. The other gaps
        // are 1 s; nothing is asked of them, because their positions may coincide by chance.
        Assert.Equal(Spawner.mArrBallPosX[1], Spawner.mArrBallPosX[2]);
        Assert.Equal(Spawner.mArrBallPosX[3], Spawner.mArrBallPosX[4]);
        Assert.All(Spawner.mArrBallPosX, x => Assert.InRange(x, Spawner.mBallXMin, Spawner.mBallXMax));
    }

    [Fact]
    public void The_pools_are_made_once_and_nothing_is_created_during_play()
    {
        Config.IS_AUTO_PLAY = true;
        PlayerLevel = 10;   // every feature, bombs included
        SetUpLevel(Chart(120, 0.3f, 0.9f));
        // Cloned, because the comparison after play would otherwise set the live array against
        // itself and miss a replaced ball.
        var pool = (Ball?[])Spawner.mArrBall.Clone();
        var bombs = (Obstacle?[])Spawner.mArrObstacle.Clone();
        Assert.All(pool, b => Assert.NotNull(b));
        Assert.Equal(Config.BALL_NORMAL_MAX_NUMBER + Config.BALL_DIAMOND_MAX_NUMBER, pool.Length);
        Assert.Equal(Config.OBSTACLE_MAX_NUMBER, bombs.Length);
        Assert.Equal(Config.BALL_NORMAL_MAX_NUMBER, Spawner.mArrBallNormal.Length);
        Assert.Equal(Config.BALL_DIAMOND_MAX_NUMBER, Spawner.mArrBallDiamond.Length);
        Play();
        Step(2);
        // Counted once play is under way; from here the number of objects must hold on every
        // frame, so a ball, bomb or effect created in mid-level fails at the frame that made it.
        int objects = Objects.All.Count;
        while (Spawner.mState == ObjectMgr.STATE.ACTIVE)
        {
            Step(1);
            Assert.Equal(objects, Objects.All.Count);
        }
        Assert.Equal(pool, Spawner.mArrBall);
        Assert.Equal(bombs, Spawner.mArrObstacle);

        // The same skin at the next set-up keeps the pools; a new one rebuilds them.
        Spawner.SetBall(LevelTemplates.BallTemplates[0], LevelTemplates.DiamondBall);
        Spawner.SetStateInit();
        Assert.Equal(pool, Spawner.mArrBall);
        Spawner.SetBall(LevelTemplates.BallTemplates[3], LevelTemplates.DiamondBall);
        Spawner.SetStateInit();
        Assert.DoesNotContain(Spawner.mArrBall[0], pool);
        Assert.All(Spawner.mArrBall, b => Assert.True(b!.IsStateInactive()));
        // The net holds one collider per pooled ball. After a rebuild the count must still match,
        // so the old balls' colliders have to go and not pile up beside the new ones.
        Assert.Equal(Spawner.mArrBall.Length, World.BasketNet.SphereColliders.Count);
    }

    // A table unlike the shipped one: a feature that starts at level 1, one whose count falls back to none and
    // returns, one with its steps out of order, so the queue must follow the table and not levels of its own.
    private static readonly (int, (int, int)[])[] FixtureUnlock =
    [
        (Config.BALL_FEATURE_FAKE, [(1, 1), (3, 2)]),
        (Config.BALL_FEATURE_SWIRL, [(2, 4), (4, 0), (5, 1)]),
        (Config.BALL_FEATURE_BOMB, [(6, 6), (3, 1)]),
    ];

    /// <summary>
    /// Each row is a level, then the expected fakes, swirls and bombs. The highest step reached
    /// sets the count; steps do not add up. At level 4 fakes stay at 2 from step 3, swirls drop to
    /// 0, and bombs are 1 because step 6, though listed first, is not reached yet.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 1, 4, 0)]
    [InlineData(3, 2, 4, 1)]
    [InlineData(4, 2, 0, 1)]
    [InlineData(5, 2, 1, 1)]
    [InlineData(6, 2, 1, 6)]
    [InlineData(25, 2, 1, 6)]
    public void The_feature_queue_holds_what_the_unlock_table_gives_at_the_player_level(int level, int fakes, int swirls, int bombs)
    {
        // Must come before SetUpLevel, which fills the queue from this table.
        FixtureUnlock.CopyTo(Config.BALL_FEATURE_UNLOCK, 0);
        PlayerLevel = level;
        SetUpLevel(Notes(1f, 2f));
        var queue = Spawner.mArrBallFeatureType;
        Assert.Equal(level >= Config.GENERATE_BALL_FEATURE_SIN_SHAPE_LEVEL, Spawner.IsHasGenerateBallFeature(Config.GENERATE_BALL_FEATURE_SIN_SHAPE));
        Assert.Equal(fakes, queue.Count(f => f == Config.BALL_FEATURE_FAKE));
        Assert.Equal(swirls, queue.Count(f => f == Config.BALL_FEATURE_SWIRL));
        Assert.Equal(bombs, queue.Count(f => f == Config.BALL_FEATURE_BOMB));
        // The three counts must make up the whole queue, so no other feature has slipped in.
        Assert.Equal(fakes + swirls + bombs, queue.Count);
        Assert.Equal(fakes > 0, Spawner.IsHasBallFeature(Config.BALL_FEATURE_FAKE));
        Assert.Equal(swirls > 0, Spawner.IsHasBallFeature(Config.BALL_FEATURE_SWIRL));
        Assert.Equal(bombs > 0, Spawner.IsHasBallFeature(Config.BALL_FEATURE_BOMB));
        Assert.False(Spawner.IsHasBallFeature(0));
    }

    [Fact]
    public void Features_are_switched_off_with_the_configuration()
    {
        PlayerLevel = 10;
        Config.Firebase.BallFeature.IsActive = false;
        SetUpLevel(Notes(1f, 2f));
        // Level 10 would otherwise unlock features, so the empty queue is the work of the switch.
        Assert.Empty(Spawner.mArrBallFeatureType);
        Assert.Equal(0, Spawner.mBallFeature);
        Assert.Equal(0, Spawner.mGenerateBallFeature);
    }

    /// <summary>A level whose every feature chance is 1, with the feature queue set by hand.</summary>
    private void SetUpFeatureLevel(float laneMin, float laneMax, params int[] queue)
    {
        PlayerLevel = 10;
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        Config.BALL_FEATURE_CONDITION[0] = new[] { 0f, 0f, 1f };
        var times = new float[40];
        for (int i = 0; i < times.Length; i++) times[i] = 1f + i * 0.7f;
        SetUpLevel(Notes(times));
        // The lane and the queue are replaced after SetUpLevel, because that call builds a new
        // world and fills the queue from the unlock table. Spawner and basket get the same limits,
        // so that the hoop can reach what is thrown.
        Spawner.SetConstraint(laneMin, laneMax);
        Basket.SetConstraint(laneMin, laneMax);
        Spawner.mArrBallFeatureType.Clear();
        Spawner.mArrBallFeatureType.AddRange(queue);
    }

    [Fact]
    public void On_a_lane_too_narrow_for_them_bombs_and_fakes_are_given_up_after_a_few_draws()
    {
        // The lane is 1.2 units wide, but a bomb must land at least 2 units from the next ball and
        // a fake more than 1.5 from its own, so no draw can succeed.
        SetUpFeatureLevel(-0.6f, 0.6f, Config.BALL_FEATURE_BOMB, Config.BALL_FEATURE_FAKE, Config.BALL_FEATURE_BOMB, Config.BALL_FEATURE_FAKE);
        Play();
        PlayRecording();
        Assert.Empty(mBombs);
        Assert.DoesNotContain(mLaunches, l => l.Fake);
        Assert.Empty(Spawner.mArrBallFeatureType);   // each was tried, and dropped
        // Giving up a feature costs no note: all 40 real balls still fly.
        Assert.Equal(40, mLaunches.Count);
    }

    [Fact]
    public void On_a_wide_lane_bombs_land_2_to_4_units_beside_the_next_ball_and_fakes_fly_beside_theirs()
    {
        SetUpFeatureLevel(-4f, 4f, Config.BALL_FEATURE_BOMB, Config.BALL_FEATURE_FAKE, Config.BALL_FEATURE_BOMB, Config.BALL_FEATURE_FAKE, Config.BALL_FEATURE_SWIRL);
        Play();
        PlayRecording();
        // A placement may still fail on a wide lane (16 draws of a 25 % chance at worst), so not every bomb need come.
        Assert.Empty(Spawner.mArrBallFeatureType);
        Assert.InRange(mBombs.Count, 1, 2);
        foreach (var (note, x, fly) in mBombs)
        {
            // The bomb carries the note it follows, so i + 1 is the next ball, the one it must
            // keep clear of.
            int i = note.noteOrder;
            Assert.InRange(MathF.Abs(x - Spawner.mArrBallPosX[i + 1]), 2f, 4f);
            // Between the two notes, 40 % to 60 % of the way.
            Assert.InRange(fly, 2f + 0.4f * 0.7f - 1e-4f, 2f + 0.6f * 0.7f + 1e-4f);
        }
        var fakes = mLaunches.Where(l => l.Fake).ToList();
        Assert.InRange(fakes.Count, 1, 2);
        foreach (var fake in fakes) Assert.True(MathF.Abs(fake.X - Spawner.mArrBallPosX[fake.Note.noteOrder]) > 1.5f);
        Assert.Single(mLaunches, l => l.Swirl);
        // No feature before 30 % of the notes, and at least two notes between features.
        var featureNotes = mBombs.Select(b => b.Note.noteOrder).Concat(fakes.Select(f => f.Note.noteOrder)).Concat(mLaunches.Where(l => l.Swirl).Select(l => l.Note.noteOrder)).Order().ToList();
        // 30 % of 40 notes is 12. A difference of 3, as from 12 to 15, leaves notes 13 and 14 free
        // between two features.
        Assert.True(featureNotes[0] >= 12);
        for (int i = 1; i < featureNotes.Count; i++) Assert.True(featureNotes[i] - featureNotes[i - 1] >= 3);
    }

    /// <summary>
    /// In the expected text U is a frenzy note, L the one that ends it and a dot an untagged one.
    /// Tagging starts at the current index and stops before the chart's last note: from index 7 of
    /// 10, five notes are asked for but only 7 and 8 are tagged, and 8 becomes the end. From index
    /// 9 nothing is left to tag.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 2, "...UL.....")]
    [InlineData(10, 3, 4, "...UUUL...")]
    [InlineData(10, 0, 1, "L.........")]
    [InlineData(10, 7, 5, ".......UL.")]
    [InlineData(10, 8, 5, "........L.")]
    [InlineData(10, 9, 3, "..........")]
    [InlineData(10, 3, 0, "..........")]
    [InlineData(10, 3, -2, "..........")]
    public void A_frenzy_tags_the_next_notes_and_never_the_last(int count, int index, int number, string expected)
    {
        var times = new float[count];
        for (int i = 0; i < count; i++) times[i] = 1f + i;
        SetUpLevel(Notes(times));
        // Set by hand in place of playing up to that note, as MakeFrenzy tags from the current
        // index.
        Spawner.mCurrentNoteIndex = index;
        Spawner.MakeFrenzy(number);
        var tags = new string(Spawner.mNoteData.Select(n => n.stringIndex switch
        {
            ObjectMgr.TAG_FRENZY => 'U',
            ObjectMgr.TAG_FRENZY_LAST => 'L',
            _ => '.',
        }).ToArray());
        Assert.Equal(expected, tags);
    }

    [Fact]
    public void Frenzy_notes_are_thrown_as_diamond_balls_and_each_frenzy_ball_tells_the_controller()
    {
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        var chart = Chart(20, 0.5f, 0.6f);
        SetUpLevel(chart);
        Play();
        Spawner.MakeFrenzy(4);   // notes 0..3, the last of them ending the frenzy
        PlayRecording();
        Assert.Equal(new[] { true, true, true, true, false }, mLaunches.Take(5).Select(l => l.Diamond));
        // Four diamonds but three calls: notes 0 to 2 carry the frenzy tag, and note 3, tagged as
        // the last, does not start a frenzy again.
        Assert.Equal(3, FrenzyStarts);
        Assert.Equal(4, mLaunches.Count(l => l.Diamond));
    }

    [Fact]
    public void Without_frenzy_the_planned_diamonds_come_one_per_segment()
    {
        Config.Firebase.Gift.FrenzyCombo = 0;
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        var times = new float[100];
        for (int i = 0; i < 100; i++) times[i] = 1f + i * 0.3f;
        SetUpLevel(Notes(times));
        // Set between set-up and play. Nine diamonds over 100 notes fall on every tenth note from
        // 10 to 90, with none at the very start.
        Spawner.mTotalDiamondReward = 9;
        Play();
        PlayRecording();
        var diamondNotes = mLaunches.Where(l => l.Diamond).Select(l => l.Note.noteOrder).ToArray();
        Assert.Equal(new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90 }, diamondNotes);
    }

    [Fact]
    public void A_miss_pauses_launches_but_the_notes_still_pass()
    {
        var chart = Chart(60, 0.25f, 0.4f);
        SetUpLevel(chart);
        Basket.Transform.Position = Basket.Transform.Position with { X = 40f };   // every ball misses
        Play();
        PlayRecording();
        // The skip duration keeps its default here, so each miss holds back the launches that
        // follow; fewer than 30 of the 60 notes get a ball.
        Assert.True(mLaunches.Count < chart.Count / 2, $"{mLaunches.Count} launched");
        // Progress goes by notes passed and not by catches, so it is complete even though nothing
        // was caught. PlayRecording has also shown that misses alone do not lose the level.
        Assert.Equal(1f, Spawner.GetPercentCompleted());
        Assert.Equal(mLaunches.Count, Misses);
    }

    [Fact]
    public void An_endless_replay_speeds_up_the_music_and_the_flights_and_throws_no_diamond()
    {
        Config.Firebase.Difficult.EndlessMode = true;
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        var chart = Chart(12, 0.5f, 0.8f);
        // Copied first, because EndlessMode rewrites the times in the chart's own notes.
        var delivered = chart.Select(n => n.timeAppear).ToArray();
        SetUpLevel(chart);
        Spawner.EndlessMode();
        Assert.Equal(1, Spawner.GetEndlessCount());
        Assert.Equal(1.2f, World.Music.Pitch, 5);
        // Music at 1.2 times the speed reaches a note sooner: one at 6 s comes at 5 s.
        for (int i = 0; i < chart.Count; i++) Assert.Equal(delivered[i] / 1.2f, chart[i].timeAppear, 5);
        Assert.Equal(1.5f, Config.Firebase.Difficult.BallFlyTimeMax, 5);
        Play();
        Spawner.MakeFrenzy(5);
        PlayRecording();
        // The frenzy asked for above must have no effect in a replay.
        Assert.DoesNotContain(mLaunches, l => l.Diamond);
        Assert.All(mLaunches, l => Assert.Equal(1.5f, l.FlyTime, 5));

        // Four more calls make five replays in all; the flight time has gone from 2 s to 0.5 s and
        // must still be positive.
        for (int replay = 2; replay <= 5; replay++) Spawner.EndlessMode();
        Assert.Equal(0.5f, Config.Firebase.Difficult.BallFlyTimeMax);
        Spawner.EndLessModeReset();
        Assert.Equal(0, Spawner.GetEndlessCount());
    }

    /// <summary>
    /// A bonus of 3 gives a life at combos 3 and 6, -1 at every catch and 0 at none. In the last
    /// row every combo is a multiple of 1, but no frame passes during the loop, so the 5 s delay
    /// cannot run out.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, new[] { 1, 2, 3, 4, 5, 6 }, new[] { false, false, true, false, false, true })]
    [InlineData(-1, 0f, new[] { 1, 2, 3 }, new[] { true, true, true })]
    [InlineData(0, 0f, new[] { 1, 2, 3 }, new[] { false, false, false })]
    [InlineData(1, 5f, new[] { 1, 2, 3 }, new[] { false, false, false })]
    public void A_life_comes_back_at_combo_multiples_once_the_delay_has_passed(int comboBonus, float delay, int[] combos, bool[] lives)
    {
        Config.Firebase.Life.ComboBonus = comboBonus;
        Config.Firebase.Life.DelayBonus = delay;
        SetUpLevel(Notes(1f));
        for (int i = 0; i < combos.Length; i++)
        {
            Assert.Equal(lives[i], Spawner.IncreaseCombo());
            Assert.Equal(combos[i], Spawner.GetCombo());
        }
        Spawner.ResetCombo();
        Assert.Equal(0, Spawner.GetCombo());
    }

    [Fact]
    public void The_nearest_real_ball_in_flight_is_the_one_closest_to_the_basket_in_depth()
    {
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        SetUpLevel(Notes(2f, 2.5f, 3f));
        Play();
        Assert.Null(Spawner.GetNearestBallIsMoving());
        // Index 3 means that all three balls are launched. The third leaves at 1 s on the clock
        // and the first lands at 2 s, so all are in the air together.
        StepUntil(() => Spawner.GetCurrentNoteIndex() == 3);
        var first = Spawner.GetNearestBallIsMoving();
        Assert.Same(first, Spawner.mArrBallNormal[0]);
        // Once marked as fake, the closest ball is passed over and the second one becomes the
        // nearest.
        first!.SetEffectStateFake();
        Assert.Same(Spawner.mArrBallNormal[1], Spawner.GetNearestBallIsMoving());
    }

    [Fact]
    public void Practice_balls_fly_near_the_centre_and_play_begins_a_second_after_the_last_one_landed()
    {
        SetUpLevel(Chart(10, 0.5f, 0.8f));
        Spawner.SetStateTutorial();
        float widest = 0f;
        int thrown = 0;
        // Frames are stepped directly, since PlayRecording runs only while the state is ACTIVE and
        // would then demand a win.
        for (int f = 0; f < 60 * 6; f++)
        {
            StepRecording();
        }
        foreach (var launch in mLaunches)
        {
            widest = MathF.Max(widest, MathF.Abs(launch.X));
            thrown++;
        }
        Assert.InRange(thrown, 2, 6);
        Assert.True(widest <= 0.7f);
        Assert.All(Spawner.mArrBallNormal, b => Assert.False(b!.IsMoving() && !b.mIsBallTutorial));

        Spawner.SetStateActive(0);
        // Asking for play during practice does not start it at once; the spawner waits in a delay
        // state and goes to ACTIVE by itself.
        Assert.Equal(ObjectMgr.STATE.TUTORIAL_DELAY, Spawner.mState);
        int frames = StepUntil(() => Spawner.mState == ObjectMgr.STATE.ACTIVE, 600);
        // One second is 60 frames; 59 allows for a frame of rounding.
        Assert.True(frames >= 59, $"{frames} frames");
    }

    [Fact]
    public void Losing_stops_the_launches()
    {
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        SetUpLevel(Chart(30, 0.4f, 0.6f));
        Play();
        Step(200);
        int index = Spawner.GetCurrentNoteIndex();
        Spawner.SetStateLose();
        Step(200);
        Assert.Equal(index, Spawner.GetCurrentNoteIndex());
        // A lost level must not report completion either.
        Assert.Empty(Completed);
    }

    [Fact]
    public void A_cut_song_keeps_its_notes_up_to_the_cut_and_a_challenge_keeps_bonus_notes_beyond_it()
    {
        Config.Firebase.Challenge.DiamondBonusMax = 3;
        var times = new float[20];
        for (int i = 0; i < 20; i++) times[i] = 1f + i;
        SetUpLevel(Notes(times), maxDuration: 10f);
        // The note at exactly 10 s is kept, so the times 1 to 10 give ten notes.
        Assert.Equal(10, Spawner.mNoteData.Count);
        Assert.DoesNotContain(Spawner.mNoteData, n => n.stringIndex == ObjectMgr.TAG_BONUS_DIAMOND);

        // Replaced before the next SetNoteData, which is where the challenge decides how many
        // notes stay.
        LevelHost.IsChallengeActive = () => true;
        Spawner.SetNoteData(Notes(times), 10f);
        // Ten notes up to the cut plus DiamondBonusMax, 3, from beyond it: those at 11, 12 and 13
        // s, at indexes 10 to 12.
        Assert.Equal(13, Spawner.mNoteData.Count);
        Assert.Equal(new[] { 10, 11, 12 }, Spawner.mNoteData.Select((n, i) => (n, i)).Where(p => p.n.stringIndex == ObjectMgr.TAG_BONUS_DIAMOND).Select(p => p.i));
    }
}
