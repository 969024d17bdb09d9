using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Level;

/// <summary>
/// Base of the level world's tests: the real level world built headless (camera, lane, basket, spawner, backgrounds),
/// a silent music clip, the controller replaced by a recorder, and the balls' outcomes collected.
/// </summary>
public abstract class LevelTest : GameTest
{
    /// <summary>One judged ball.</summary>
    public readonly record struct Score(string Type, float FlyTime, NoteData Note, bool IsCollided);

    protected readonly List<Score> Scores = new();
    protected readonly List<NoteData> Completed = new();
    protected int Misses, Stuck, Diamonds, TutorialScores, FrenzyStarts, Explosions, BombMisses;
    protected int PlayerLevel = 1;
    protected int CompletedSongs = 10;
    protected bool Paused;

    protected LevelTest()
    {
        GameRandom.Seed(1234);
        LevelHost.IsGamePause = () => Paused;
        LevelHost.GameComplete = note => Completed.Add(note);
        LevelHost.FrenzyStart = () => FrenzyStarts++;
        LevelHost.Pause = _ => Paused = true;
        LevelHost.Resume = _ => Paused = false;
        LevelHost.PlayerLevel = () => PlayerLevel;
        LevelHost.FirstLaunch = () => false;
        LevelHost.CompleteSongCount = () => CompletedSongs;
        LevelHost.IsChallengeActive = () => false;
        LevelHost.IsBombChallenge = () => false;
        LevelHost.IsChallengeFailed = () => false;
        Ball.onScore += (type, fly, note, collided) => Scores.Add(new Score(type, fly, note, collided));
        Ball.onMiss += () => Misses++;
        Ball.onStuckWithBasket += () => Stuck++;
        Ball.onDiamondReward += value => Diamonds += value;
        Ball.onScoreTutorial += (_, _) => TutorialScores++;
        Obstacle.onExplode += () => Explosions++;
        Obstacle.onMiss += () => BombMisses++;
        Input.Source = Pointer;
    }

    protected readonly ScriptedInput Pointer = new(new Vector2(1080, 1920));

    protected LevelWorld World = null!;
    protected ObjectMgr Spawner => World.ObjectMgr;
    protected Basket Basket => World.Basket;

    /// <summary>A silent clip long enough for the test songs.</summary>
    protected static AudioClip SilentClip(float seconds = 120f)
    {
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        return AudioClip.FromSamples("silence", samples, 1, rate)!;
    }

    /// <summary>Builds the world and sets the level up as the controller does (basket, skin, spawner, notes), ready to play.</summary>
    protected void SetUpLevel(List<NoteData> notes, int style = 0, float maxDuration = 0f)
    {
        World = LevelScene.Build();
        World.Music.Clip = SilentClip();
        Step(1);
        Spawner.SetBall(LevelTemplates.BallTemplates[style], LevelTemplates.DiamondBall);
        Basket.SetScale(Config.Firebase.Difficult.BasketScale);
        Basket.SetStateInit();
        Spawner.SetStateInit();
        Spawner.SetNoteData(notes, maxDuration);
        Basket.SetStateActive();
    }

    /// <summary>Starts play at note <paramref name="index"/> (the controller's touch to play).</summary>
    protected void Play(int index = 0) => Spawner.SetStateActive(index);

    /// <summary>Notes at the given times.</summary>
    protected static List<NoteData> Notes(params float[] times)
    {
        var list = new List<NoteData>(times.Length);
        for (int i = 0; i < times.Length; i++) list.Add(new NoteData { timeAppear = times[i], noteOrder = i, nodeID = i });
        return list;
    }

    /// <summary>A chart of <paramref name="count"/> notes from 1 s on with gaps drawn from [minGap, maxGap] (its own seed).</summary>
    protected static List<NoteData> Chart(int count, float minGap, float maxGap, int seed = 7)
    {
        var random = new Random(seed);
        var times = new float[count];
        float t = 1f;
        for (int i = 0; i < count; i++)
        {
            times[i] = t;
            t += minGap + (float)random.NextDouble() * (maxGap - minGap);
        }
        return Notes(times);
    }

    /// <summary>Runs frames until the spawner has launched everything and every ball has landed (or the frame limit).</summary>
    protected void PlayToEnd(int maxFrames = 60 * 600)
        => StepUntil(() => Spawner.mState is ObjectMgr.STATE.WIN or ObjectMgr.STATE.LOSE, maxFrames);

    public override void Dispose()
    {
        Config.IS_AUTO_PLAY = false;
        base.Dispose();
    }
}
