using System.Numerics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.RemoteData;
using Velmora.Utils;

namespace Defines;

/// <summary>Every tunable value of the game: the two configuration copies and the constants of the level world.</summary>
public static class Config
{
    /// <summary>The working copy that all game code reads; each level adjusts it in place.</summary>
    public static FirebaseConfig Firebase { get => WorkingConfig.Current; set => WorkingConfig.Current = value; }
    private sealed class State
    {
        public FirebaseConfig FirebaseDefault = new();
        public bool IS_AUTO_PLAY = false;
        public bool AUTO_PLAY_AIM_AT_LANDING = false;
        public bool IS_TEST_BUILD = false;
        public Vector3 BASKET_START_POSITION = DefaultBasketStartPosition;
        public readonly float[][] BallFeatureCondition = DefaultFeatureCondition();
        public readonly (int Feature, (int FromLevel, int Count)[] Steps)[] BallFeatureUnlock = DefaultFeatureUnlock();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>The default copy as last loaded; restores the working copy at each level start.</summary>
    public static ref FirebaseConfig FirebaseDefault => ref sState.Value.FirebaseDefault;

    /// <summary>Seconds the spawner adds when it places the start of the song's audio against the level clock.</summary>
    public const float AUDIO_DELAY_TIME = 0.05f;
    /// <summary>The basket steers itself while the player does not hold the screen (developer console only).</summary>
    public static ref bool IS_AUTO_PLAY => ref sState.Value.IS_AUTO_PLAY;
    /// <summary>
    /// Self-steering aims where the ball will land instead of where it is: the command line's driven runs, which must
    /// win levels with swirl balls (a swirl swings far out before it comes back).
    /// </summary>
    public static ref bool AUTO_PLAY_AIM_AT_LANDING => ref sState.Value.AUTO_PLAY_AIM_AT_LANDING;
    /// <summary>Test build: no interstitials and no song download cache (developer console only).</summary>
    public static ref bool IS_TEST_BUILD => ref sState.Value.IS_TEST_BUILD;

    /// <summary>Rest position of the basket; end point of every ball's and obstacle's flight.</summary>
    public static ref Vector3 BASKET_START_POSITION => ref sState.Value.BASKET_START_POSITION;

    public const int BALL_NORMAL_MAX_NUMBER = 30;
    public const int BALL_DIAMOND_MAX_NUMBER = 5;
    public const int OBSTACLE_MAX_NUMBER = 4;
    /// <summary>Share of a flight spent on its curved path; the rest is a free fall.</summary>
    public const float BALL_PERCENT_TIME_MOVE_BY_BEZIER = 0.85f;

    // The four derived heights and depths are taken once from the start position, in this order,
    // and deliberately do not follow later changes of BASKET_START_POSITION.
    /// <summary>Launch height of balls and obstacles.</summary>
    public static readonly float BALL_Y_START = BASKET_START_POSITION.Y - 8f;
    /// <summary>Added to the mean of the launch and basket heights to give the middle control point of the height curve.</summary>
    public const float BALL_Y_MIDDLE_OFFSET = 21f;
    /// <summary>Launch depth of balls and obstacles.</summary>
    public static readonly float BALL_Z_START = BASKET_START_POSITION.Z + 25f;
    /// <summary>A falling ball or obstacle at or below this height is retired.</summary>
    public static readonly float BALL_CHECK_INACTIVE_Y = BASKET_START_POSITION.Y - 8f;
    /// <summary>Height at which ball and obstacle shadows are drawn.</summary>
    public static readonly float BALL_SHADOW_Y = BALL_CHECK_INACTIVE_Y;

    /// <summary>Share of a level's notes that, once reached, raises the player level.</summary>
    public const float PERCENT_TO_UP_LEVEL = 0.5f;

    /// <summary>Bit of the generation-feature mask: sine-shaped and diagonal note runs.</summary>
    public const int GENERATE_BALL_FEATURE_SIN_SHAPE = 1;
    /// <summary>Player level from which note runs are laid out as lines.</summary>
    public const int GENERATE_BALL_FEATURE_SIN_SHAPE_LEVEL = 2;
    /// <summary>Bit of the ball-feature mask: swirling balls.</summary>
    public const int BALL_FEATURE_SWIRL = 1;
    /// <summary>Bit of the ball-feature mask: fake balls.</summary>
    public const int BALL_FEATURE_FAKE = 2;
    /// <summary>Bit of the ball-feature mask: bombs between notes.</summary>
    public const int BALL_FEATURE_BOMB = 4;

    /// <summary>
    /// Chance table of ball features; each row is (least gap to the previous note in seconds,
    /// least gap to the next note in seconds, chance). The first row whose two gaps are met gives the chance.
    /// </summary>
    public static float[][] BALL_FEATURE_CONDITION => sState.Value.BallFeatureCondition;

    /// <summary>
    /// When each ball feature starts and how many of it enter a level's feature queue: from each step's player level on,
    /// that many (until the feature's next step up). A feature's lowest step is the level that unlocks it. The queue is
    /// filled in this order and then shuffled.
    /// </summary>
    public static (int Feature, (int FromLevel, int Count)[] Steps)[] BALL_FEATURE_UNLOCK => sState.Value.BallFeatureUnlock;

    /// <summary>Queue entries of a feature at a player level; 0 for a feature still locked or not in the table.</summary>
    public static int FeatureCount(int feature, int level)
    {
        int count = 0, reached = int.MinValue;
        foreach (var (f, steps) in BALL_FEATURE_UNLOCK)
        {
            if (f != feature) continue;
            foreach (var (from, n) in steps)
            {
                if (level < from || from < reached) continue;
                reached = from;
                count = n;
            }
        }
        return count;
    }

    /// <summary>The player level that unlocks a feature; int.MaxValue for one that never unlocks.</summary>
    public static int FeatureStartLevel(int feature)
    {
        int start = int.MaxValue;
        foreach (var (f, steps) in BALL_FEATURE_UNLOCK)
            if (f == feature)
                foreach (var (from, n) in steps)
                    if (n > 0) start = Math.Min(start, from);
        return start;
    }

    private static Vector3 DefaultBasketStartPosition => new(0f, -1f, 0f);

    private static (int, (int, int)[])[] DefaultFeatureUnlock() =>
    [
        (BALL_FEATURE_FAKE, [(4, 3), (5, 4), (6, 5)]),
        (BALL_FEATURE_SWIRL, [(5, 3), (6, 4), (7, 5)]),
        (BALL_FEATURE_BOMB, [(7, 2), (8, 3), (10, 5)]),
    ];

    private static float[][] DefaultFeatureCondition() => new[]
    {
        new[] { 0.6f, 0.6f, 0.5f },
        new[] { 0.5f, 0.5f, 0.1f },
    };

    /// <summary>
    /// Replaces both copies with two separately parsed records of the "GameConfig" text, so that adjusting the working
    /// copy never touches the default copy. A member of the wrong type keeps its current value while every other member
    /// applies (each is logged); a text that cannot be read at all leaves both copies as they are and is logged.
    /// Returns whether the text was applied.
    /// </summary>
    public static bool ApplyRemote(string? gameConfigJson)
    {
        var dropped = new List<DroppedMember>();
        var working = ConfigJson.TryParse(gameConfigJson, out var error, dropped);
        var defaults = working == null ? null : ConfigJson.TryParse(gameConfigJson, out error);
        if (working == null || defaults == null)
        {
            // An error, not a development line: it must show even when the service logs are switched off.
            EngineLog.Error("GameConfig ignored, keeping the current values: " + error);
            return false;
        }
        foreach (DroppedMember member in dropped)
        {
            EngineLog.Warning($"GameConfig member {member.Path} kept its current value: {member.Reason}");
            KeepCurrent(member.Path, FirebaseDefault, working);
            KeepCurrent(member.Path, FirebaseDefault, defaults);
        }
        Firebase = working;
        FirebaseDefault = defaults;
        return true;
    }

    // Copies one member ("Life.Max") of the current default copy over the freshly read one; values are copied through
    // JSON so the two records never share a list.
    private static void KeepCurrent(string path, FirebaseConfig from, FirebaseConfig into)
    {
        object? source = from, target = into;
        string[] names = path.Split('.');
        for (int i = 0; i < names.Length && source != null && target != null; i++)
        {
            var field = source.GetType().GetField(names[i]);
            if (field == null || field.IsInitOnly) return;
            if (i < names.Length - 1)
            {
                source = field.GetValue(source);
                target = field.GetValue(target);
                continue;
            }
            object? value = field.GetValue(source);
            if (value != null && !field.FieldType.IsValueType && field.FieldType != typeof(string))
                value = JsonSerializer.Deserialize(JsonSerializer.Serialize(value, field.FieldType, JsonDefaults.Options), field.FieldType, JsonDefaults.Options);
            field.SetValue(target, value);
        }
    }

    /// <summary>Back to the built-in state of a fresh start (the derived values never change).</summary>
    internal static void Reset()
    {
        Firebase = new FirebaseConfig();
        FirebaseDefault = new FirebaseConfig();
        IS_AUTO_PLAY = false;
        AUTO_PLAY_AIM_AT_LANDING = false;
        IS_TEST_BUILD = false;
        BASKET_START_POSITION = DefaultBasketStartPosition;
        DefaultFeatureCondition().CopyTo(BALL_FEATURE_CONDITION, 0);
        DefaultFeatureUnlock().CopyTo(BALL_FEATURE_UNLOCK, 0);
    }
}
