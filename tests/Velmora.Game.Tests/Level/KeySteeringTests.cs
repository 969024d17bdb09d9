using Defines;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Level;

/// <summary>The hoop steered by keys, the d-pad or a stick, through the engine's input source.</summary>
public class KeySteeringTests : LevelTest
{
    private float X => Basket.Transform.Position.X;

    private static byte[] SongNotes(string id, [System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source) ?? "."); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "server", "tresvik", id + ".bin");
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        throw new FileNotFoundException($"content/server/tresvik/{id}.bin not found");
    }

    private void SetUp()
    {
        SetUpLevel(Notes(30f));
        Step(1);
    }

    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(-1f, 1f / 60f)]
    [InlineData(1f, 1f / 30f)]
    [InlineData(0.5f, 1f / 60f)]
    public void Held_steering_glides_up_to_its_share_of_the_top_speed_and_stops_soon_after_release(float axis, float dt)
    {
        SetUp();
        Pointer.Steer = axis;
        Step(1, dt);
        float first = X;
        // Eased in: the first frame covers far less than a frame at full speed.
        Assert.True(MathF.Abs(first) < Basket.KEY_SPEED * MathF.Abs(axis) * dt, $"jumped to {first}");
        Assert.True(first * axis > 0f, "did not move the held way");
        Step((int)MathF.Ceiling(0.12f / dt), dt);
        Assert.True(MathF.Abs(X) < MathF.Max(MathF.Abs(Basket.mMinX), MathF.Abs(Basket.mMaxX)), $"at the lane edge {X} ({Basket.mMinX}..{Basket.mMaxX})");
        Assert.Equal(Basket.KEY_SPEED * axis, Basket.KeyVelocity, 3);
        Pointer.Steer = 0f;
        float released = X;
        Step((int)(0.1f / dt) + 1, dt);
        Assert.Equal(0f, Basket.KeyVelocity);
        Assert.True(MathF.Abs(X - released) < 0.4f, $"slid {X - released} after release");
    }

    [Fact]
    public void Steering_never_leaves_the_lane_and_the_finger_takes_over_from_the_keys()
    {
        SetUp();
        Pointer.Steer = 1f;
        Step(180);
        Assert.Equal(MathF.Max(Basket.mMinX, Basket.mMaxX), X);
        Pointer.Steer = -1f;
        Step(180);
        Assert.Equal(MathF.Min(Basket.mMinX, Basket.mMaxX), X);
        // A held finger owns the hoop; the keys wait.
        Pointer.Press(new System.Numerics.Vector2(540, 500));
        Step(1);
        float x = X;
        Step(30);
        Assert.Equal(x, X);
    }

    [Fact]
    public void A_paused_level_ignores_the_keys()
    {
        SetUp();
        Paused = true;
        Pointer.Steer = 1f;
        Step(30);
        Assert.Equal(0f, X);
    }

    /// <summary>
    /// A player on the keyboard: each frame it holds the key towards where the next ball lands and lets go once the
    /// hoop would coast there, as a person watching the ball does. No stick, no pointer.
    /// </summary>
    private void KeyPlayer()
    {
        var ball = Spawner.GetNearestBallIsMoving();
        if (ball == null) { Pointer.Steer = 0f; return; }
        float d = ball.mTargetX - X;
        float v = Basket.KeyVelocity;
        float coast = v * v / (2f * Basket.KEY_BRAKING);
        Pointer.Steer = MathF.Abs(d) <= MathF.Max(0.05f, coast) ? 0f : MathF.Sign(d);
    }

    [Theory]
    [InlineData("skyprism", NoteTab.Hard)]
    [InlineData("skyprism", NoteTab.Expert)]
    public void Keys_alone_catch_nine_notes_in_ten_of_the_densest_song(string id, NoteTab tab)
    {
        GameRandom.Seed(5);
        var notes = NoteReader.Read(SongNotes(id), tab).Notes;
        Assert.NotEmpty(notes);
        PlayerLevel = 10;
        CompletedSongs = 10;
        SetUpLevel(notes);
        Play();
        StepUntil(() =>
        {
            KeyPlayer();
            return Spawner.mState is ObjectMgr.STATE.WIN or ObjectMgr.STATE.LOSE;
        }, 60 * 900);
        int caught = Scores.Count(s => s.Type != Ball.SCORE_MISS);
        Assert.True(caught >= 0.9 * notes.Count, $"caught {caught} of {notes.Count}, {Misses} missed");
    }
}
