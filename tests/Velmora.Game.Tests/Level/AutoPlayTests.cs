/*
 * Plays levels with the basket steered by the game and counts what it catches. AutoPlay sets the
 * configuration and player state, builds the level from a chart and runs it to the end, after
 * which the tests read Scores, Misses and Completed. Charts are either generated or read from the
 * packaged song through PackagedNotes. Two further tests step frame by frame to see where the
 * basket aims and that a held finger stops it.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Level;

/// <summary>
/// Random choices are seeded in the tests that count catches, so that a catch rate can be repeated
/// from run to run.
/// </summary>
public class AutoPlayTests : LevelTest
{
    /// <summary>The packaged song's note content, from the repository's content folder.</summary>
    internal static byte[] PackagedNotes([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // Two starting points are tried in turn: the packaged folder of the running program, then
        // the folder of the calling source file, whose path the compiler fills in.
        foreach (var start in new[] { AppPaths.Packaged, Path.GetDirectoryName(source) ?? "" })
        {
            // Climbs towards the file system root, and at each level looks for Audios both
            // directly and below content. The first match wins.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                foreach (var path in new[] { Path.Combine(dir.FullName, "Audios", "Varnel.bin"), Path.Combine(dir.FullName, "content", "Audios", "Varnel.bin") })
                    if (File.Exists(path)) return File.ReadAllBytes(path);
            }
        }
        throw new FileNotFoundException("content/Audios/Varnel.bin not found");
    }

    /// <summary>
    /// Counts every score entry that is not a miss, whatever its quality.
    /// </summary>
    private int Caught => Scores.Count(s => s.Type != Ball.SCORE_MISS);

    private void AutoPlay(List<NoteData> notes, int playerLevel)
    {
        // Settings come before SetUpLevel, so the level is built with them already in place.
        Config.IS_AUTO_PLAY = true;
        PlayerLevel = playerLevel;
        CompletedSongs = 10;   // no easy mode: full sideways offsets
        SetUpLevel(notes);
        Play();
        PlayToEnd();
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(10, 3)]
    [InlineData(10, 11)]
    public void Auto_play_catches_at_least_nine_notes_in_ten_of_a_dense_chart(int playerLevel, int seed)
    {
        GameRandom.Seed(seed);
        var chart = Chart(240, 0.2f, 0.8f, seed);
        AutoPlay(chart, playerLevel);
        // For a chart of 240 notes this asks for at least 216 catches.
        Assert.True(Caught >= 0.9 * chart.Count, $"caught {Caught} of {chart.Count}, {Misses} missed");
    }

    [Theory]
    [InlineData(NoteTab.Easy)]
    [InlineData(NoteTab.Hard)]
    public void Auto_play_catches_at_least_nine_notes_in_ten_of_the_packaged_song(NoteTab tab)
    {
        GameRandom.Seed(42);
        var notes = NoteReader.Read(PackagedNotes(), tab).Notes;
        Assert.NotEmpty(notes);
        AutoPlay(notes, playerLevel: 10);
        Assert.True(Caught >= 0.9 * notes.Count, $"caught {Caught} of {notes.Count}, {Misses} missed");
        // The level must complete exactly once, and with the chart's last note.
        Assert.Same(notes[^1], Assert.Single(Completed));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    [InlineData(false, 11)]
    [InlineData(true, 11)]
    public void Self_steering_follows_the_flying_ball_and_driven_runs_aim_where_it_lands_which_catches_every_swirl(bool aimAtLanding, int seed)
    {
        GameRandom.Seed(seed);
        Config.IS_AUTO_PLAY = true;
        Config.AUTO_PLAY_AIM_AT_LANDING = aimAtLanding;
        PlayerLevel = 10;
        CompletedSongs = 10;
        var chart = Chart(60, 1.3f, 1.8f, seed);
        SetUpLevel(chart);
        Play();
        int towards = 0, away = 0;
        for (int f = 0; f < 60 * 600 && Spawner.mState is not (ObjectMgr.STATE.WIN or ObjectMgr.STATE.LOSE); f++)
        {
            var ball = Spawner.GetNearestBallIsMoving();
            // Turns each nearest ball into a swirl, so that its present position and its landing
            // place can lie on different sides of the basket.
            if (ball != null && !ball.IsSwirl) ball.SetupBallSwirl();
            // Positions are read before the step, because the basket's move in that frame is
            // judged against what it could see beforehand.
            float before = World.Basket.Transform.Position.X;
            float ballX = ball?.Transform.Position.X ?? 0f, landX = ball?.mTargetX ?? 0f;
            Step(1);
            // Only frames where the two aims pull opposite ways tell them apart.
            if (ball == null || MathF.Sign(ballX - before) == MathF.Sign(landX - before)
                || MathF.Abs(ballX - before) < 0.5f || MathF.Abs(landX - before) < 0.5f) continue;
            float moved = World.Basket.Transform.Position.X - before;
            float aim = aimAtLanding ? landX : ballX;
            // With the basket at 0, the ball at -2 and the landing at 3, a move to the right
            // counts as towards only when aiming at the landing. A basket that stays put has sign
            // 0 and counts as away.
            if (MathF.Sign(moved) == MathF.Sign(aim - before)) towards++;
            else away++;
        }
        Assert.True(Spawner.mState is ObjectMgr.STATE.WIN or ObjectMgr.STATE.LOSE);
        // Guards against an empty pass: without a single telling frame, zero moves away would
        // prove nothing.
        Assert.True(towards > 0);
        Assert.Equal(0, away);
        if (aimAtLanding) Assert.Equal(chart.Count, Caught);
    }

    [Fact]
    public void Holding_the_finger_takes_the_basket_back_from_auto_play()
    {
        Config.IS_AUTO_PLAY = true;
        SetUpLevel(Chart(40, 0.4f, 0.8f));
        Play();
        Pointer.Press(new System.Numerics.Vector2(540, 500));
        Step(1);
        // Read one frame after the press, when the hold must already be in force; the basket then
        // has to stay at exactly this position for 240 frames.
        float x = Basket.Transform.Position.X;
        Step(240);
        Assert.Equal(x, Basket.Transform.Position.X);
        Pointer.Release();
        Step(240);
        Assert.NotEqual(x, Basket.Transform.Position.X);
    }
}
