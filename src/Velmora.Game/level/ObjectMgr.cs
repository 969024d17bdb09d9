using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Utils;

namespace Velmora.Game.Level;

/// <summary>
/// The spawner: turns the song's note list into flying objects. It owns the level clock and starts the music in step
/// with it, launches one ball per note one flight time ahead so the ball reaches the basket when the note falls due,
/// lays the balls out sideways, places diamond balls and mixes in the features the player level unlocks (line layouts,
/// swirls, fake balls, bombs). Balls and bombs come from fixed pools built at the first set-up and re-used.
/// </summary>
public class ObjectMgr : Component
{
    public enum STATE
    {
        NULL = 0,
        INACTIVE = 1,
        INIT = 2,
        TUTORIAL = 3,
        TUTORIAL_DELAY = 4,
        ACTIVE = 5,
        WIN = 6,
        LOSE = 7,
    }

    /// <summary>Note tag of a challenge's bonus diamond note.</summary>
    public const int TAG_BONUS_DIAMOND = 99;
    /// <summary>Note tag of a frenzy note.</summary>
    public const int TAG_FRENZY = 999;
    /// <summary>Note tag of the last note of a frenzy.</summary>
    public const int TAG_FRENZY_LAST = 9999;
    /// <summary>Draws of a bomb's or fake ball's X before it is given up (a lane too narrow for the distances it needs).</summary>
    public const int MAX_PLACEMENT_DRAWS = 16;
    /// <summary>Longest run of notes without offset that one line layout covers.</summary>
    public const int MAX_LINE_RUN = 20;
    /// <summary>Share of a level's notes launched before any feature or challenge bomb may appear.</summary>
    public const float FEATURE_START_SHARE = 0.3f;
    /// <summary>Least seconds to the next note for a bomb challenge's bomb to fit between the two.</summary>
    public const float CHALLENGE_BOMB_MIN_GAP = 0.4f;
    /// <summary>Notes launched plainly after a bomb challenge's bomb: at least this many...</summary>
    public const int CHALLENGE_BOMB_SKIP_MIN = 6;
    /// <summary>...and fewer than this many.</summary>
    public const int CHALLENGE_BOMB_SKIP_MAX = 10;
    /// <summary>Notes launched plainly after a queued feature: at least this many...</summary>
    public const int FEATURE_SKIP_MIN = 3;
    /// <summary>...and fewer than this many.</summary>
    public const int FEATURE_SKIP_MAX = 5;
    /// <summary>A bomb arrives between this share of the gap from its note to the next...</summary>
    public const float BOMB_GAP_SHARE_MIN = 0.4f;
    /// <summary>...and this share, so it falls between the two balls.</summary>
    public const float BOMB_GAP_SHARE_MAX = 0.6f;
    /// <summary>A bomb lands more than this far (X units) beside the next ball, so the player can catch one and dodge the other...</summary>
    public const float BOMB_MIN_DISTANCE = 2f;
    /// <summary>...and less than this far, so it still lies on the way there.</summary>
    public const float BOMB_MAX_DISTANCE = 4f;
    /// <summary>A fake ball flies more than this far (X units) beside the real one, so the two can be told apart.</summary>
    public const float FAKE_MIN_DISTANCE = 1.5f;

    // Scene references.
    public ProfileMgr? ProfileMgr;
    public ChallengeMgr? ChallengeMgr;
    /// <summary>The music (the controller's own audio source).</summary>
    public AudioSource? AudioSource;
    public AudioSource? AudioSourceWin;
    public AudioSource? AudioSourceLose;
    /// <summary>The object cloned into the obstacle pool.</summary>
    public Template? ObstacleTemplate;

    // Handed over by the controller at the first set-up.
    public Basket? Basket;
    /// <summary>The basket net: every pooled ball pushes it as it passes.</summary>
    public Cloth? mBasketNetCloth;

    public STATE mState = STATE.NULL;
    /// <summary>The level's notes in time order; their times follow the speed rule, their line field carries the tags.</summary>
    public List<NoteData> mNoteData = new();
    /// <summary>The notes' times as delivered: the source of every later time computation.</summary>
    public List<float> mNoteTimeAppear = new();
    /// <summary>Sideways offset magnitude of each note's ball.</summary>
    public float[] mArrBallOffsetX = Array.Empty<float>();
    /// <summary>World X of each note's ball.</summary>
    public float[] mArrBallPosX = Array.Empty<float>();
    public Ball?[] mArrBallNormal = new Ball?[Config.BALL_NORMAL_MAX_NUMBER];
    public Ball?[] mArrBallDiamond = new Ball?[Config.BALL_DIAMOND_MAX_NUMBER];
    /// <summary>Both pools in one: normal balls first, then the diamond balls.</summary>
    public Ball?[] mArrBall = new Ball?[Config.BALL_NORMAL_MAX_NUMBER + Config.BALL_DIAMOND_MAX_NUMBER];
    public Obstacle?[] mArrObstacle = new Obstacle?[Config.OBSTACLE_MAX_NUMBER];
    /// <summary>Current ball templates (the skin).</summary>
    public Template? mBallNormal, mBallDiamond;
    /// <summary>Index of the next note to launch.</summary>
    public int mCurrentNoteIndex;
    /// <summary>Clock reading at which the music starts, and that reading plus the audio delay.</summary>
    public float mAudioPlayAtTime, mAudioStartTime;
    /// <summary>The lane: leftmost and rightmost world X of balls.</summary>
    public float mBallXMin = -2.5f, mBallXMax = 2.5f;
    /// <summary>Consecutive catches.</summary>
    public int mComboCount;
    /// <summary>Least time between two lives regained by combo.</summary>
    public Timer mTimerBonusBall = new();
    /// <summary>While running, notes fall due without a ball.</summary>
    public Timer mTimerSkipBall = new();
    /// <summary>Diamond balls planned for the level (drawn by the controller).</summary>
    public int mTotalDiamondReward;
    /// <summary>The diamond segment already served.</summary>
    public int mCountToMakeBallWithDiamondReward;
    /// <summary>Endless replays done in this level.</summary>
    public int mEndlessCount;
    /// <summary>Base longest flight time, stored at the first note list of the run (0 before).</summary>
    public float mBallFlyTimeDefault;
    /// <summary>Layout features (bit <see cref="Config.GENERATE_BALL_FEATURE_SIN_SHAPE"/>).</summary>
    public int mGenerateBallFeature;
    /// <summary>Ball features unlocked (swirl, fake, bomb bits).</summary>
    public int mBallFeature;
    /// <summary>The level's queue of features still to use.</summary>
    public List<int> mArrBallFeatureType = new();
    /// <summary>Notes to wait before the next feature.</summary>
    public int mSkipBallFeature;
    /// <summary>Countdown to the next practice ball.</summary>
    public float mCountTimeMakeBallTutorial;
    /// <summary>Progress of the one-second pause after the tutorial.</summary>
    public float mPercent;
    public bool mIsFirstInit = true, mIsRefreshSkin;

    private readonly LevelClock mClock = new();
    private NoteData mTutorialNote = new();

    // ---- the level clock ----

    /// <summary>The level clock, on the notes' time axis.</summary>
#pragma warning disable IDE1006 // the design's name for the level clock
    public float mCurrentTime
#pragma warning restore IDE1006
    {
        get => (float)mClock.CurrentTime;
        set => mClock.CurrentTime = value;
    }

    /// <summary>The level clock object (reading and drift record).</summary>
    public LevelClock Clock => mClock;
    /// <summary>Last measured music drift in seconds (music ahead is positive).</summary>
    public double CurrentDrift => mClock.Drift;
    /// <summary>Largest |drift| in seconds since play started.</summary>
    public double MaxDrift => mClock.MaxDrift;
    /// <summary>How far the clock was moved to meet the music's start, in seconds (about a frame when the level began after the spawner's update).</summary>
    public double ClockStartOffset => mClock.StartOffset;
    /// <summary>Audio pitch of the current pass (1 outside endless replays).</summary>
    public float Pitch => 1f + Config.Firebase.Difficult.EndlessAudioPitchIncreaseRate * mEndlessCount;

    protected override void Awake()
    {
        Ball.onMiss += OnMiss;
        Ball.onStuckWithBasket += OnStuckWithBasket;
    }

    protected override void OnDestroy()
    {
        Ball.onMiss -= OnMiss;
        Ball.onStuckWithBasket -= OnStuckWithBasket;
    }

    // ---- interface ----

    public void SetStateInit() => SetState(STATE.INIT);

    /// <summary>Starts play from note <paramref name="index"/>: the practice pause first after the tutorial, else at once from set-up.</summary>
    public void SetStateActive(int index)
    {
        int count = mNoteData.Count;
        mCurrentNoteIndex = Math.Clamp(index, 0, Math.Max(0, count - 1));
        mCountToMakeBallWithDiamondReward = DiamondSegment(mCurrentNoteIndex);
        if (mState == STATE.TUTORIAL) SetState(STATE.TUTORIAL_DELAY);
        else if (mState == STATE.INIT) SetState(STATE.ACTIVE);
    }

    public void SetStateLose() => SetState(STATE.LOSE);
    public void SetStateInactive() => SetState(STATE.INACTIVE);
    public void SetStateTutorial() => SetState(STATE.TUTORIAL);

    /// <summary>The lane.</summary>
    public void SetConstraint(float min, float max)
    {
        mBallXMin = min;
        mBallXMax = max;
    }

    /// <summary>The basket the balls are thrown at.</summary>
    public void SetBasket(Basket? basket) => Basket = basket;

    /// <summary>The basket object (its <see cref="Level.Basket"/> component).</summary>
    public void SetBasket(GameObject? basket) => Basket = basket?.GetComponent<Basket>();

    /// <summary>The basket net that the balls push.</summary>
    public void SetBasketNetCloth(Cloth? cloth) => mBasketNetCloth = cloth;

    /// <summary>Takes new ball templates; the pools are rebuilt at the next set-up when the normal one changed.</summary>
    public void SetBall(Template? ballNormal, Template? ballDiamond)
    {
        if (ballNormal == mBallNormal) return;
        mBallNormal = ballNormal;
        mBallDiamond = ballDiamond;
        mIsRefreshSkin = true;
    }

    /// <summary>The pools are rebuilt at the next set-up.</summary>
    public void RefreshSkin() => mIsRefreshSkin = true;

    /// <summary>Takes the level's notes: cut at <paramref name="maxDuration"/> when above 0, bonus notes of a challenge tagged.</summary>
    public void SetNoteData(List<NoteData> notes, float maxDuration)
    {
        ArgumentNullException.ThrowIfNull(notes);
        bool challenge = IsChallengeActive();
        int bonusMax = Config.Firebase.Challenge.DiamondBonusMax;
        List<NoteData> list;
        if (maxDuration > 0f)
        {
            list = new List<NoteData>(notes.Count);
            int beyond = 0;
            foreach (var note in notes)
            {
                if (note.timeAppear <= maxDuration) list.Add(note);
                else if (challenge && beyond < bonusMax)
                {
                    list.Add(note);
                    beyond++;
                }
            }
        }
        else list = notes;

        if (challenge)
            for (int i = Math.Max(0, list.Count - bonusMax); i < list.Count; i++) list[i].stringIndex = TAG_BONUS_DIAMOND;

        mNoteData = list;
        mNoteTimeAppear = new List<float>(list.Count);
        foreach (var note in list) mNoteTimeAppear.Add(note.timeAppear);
        mArrBallOffsetX = new float[list.Count];
        mArrBallPosX = new float[list.Count];
        UpdateSpeed();
    }

    /// <summary>Adds a catch to the combo; true when it also regains a life.</summary>
    public bool IncreaseCombo()
    {
        mComboCount++;
        if (!mTimerBonusBall.IsDone()) return false;
        int bonus = Config.Firebase.Life.ComboBonus;
        bool regain = bonus == -1 || (bonus != 0 && mComboCount % bonus == 0);
        if (!regain) return false;
        mTimerBonusBall.SetDuration(Config.Firebase.Life.DelayBonus);
        return true;
    }

    public void ResetCombo() => mComboCount = 0;
    public int GetCombo() => mComboCount;

    /// <summary>Share of the notes reached.</summary>
    public float GetPercentCompleted() => mNoteData.Count == 0 ? 0f : (float)mCurrentNoteIndex / mNoteData.Count;

    public int GetCurrentNoteIndex() => mCurrentNoteIndex;

    /// <summary>The note at the current index, or the first note when the index is 0 or past the end.</summary>
    public NoteData GetCurrentNoteData()
    {
        if (mNoteData.Count == 0) return mTutorialNote;
        return mCurrentNoteIndex > 0 && mCurrentNoteIndex < mNoteData.Count ? mNoteData[mCurrentNoteIndex] : mNoteData[0];
    }

    /// <summary>Tags the next notes as frenzy notes, the last of them as the frenzy's end; never the level's last note.</summary>
    public void MakeFrenzy(int number)
    {
        if (number <= 0) return;
        int k = mCurrentNoteIndex;
        int end = Math.Min(k + number, mNoteData.Count - 1);
        for (int j = k; j < end; j++) mNoteData[j].stringIndex = TAG_FRENZY;
        if (end - 1 >= k && end - 1 >= 0) mNoteData[end - 1].stringIndex = TAG_FRENZY_LAST;
    }

    /// <summary>Starts an endless replay: from the first note, faster.</summary>
    public void EndlessMode()
    {
        mCurrentNoteIndex = 0;
        mEndlessCount++;
        UpdateSpeed();
    }

    /// <summary>The next endless replay, played at once.</summary>
    public void EndlessModeNext()
    {
        EndlessMode();
        SetState(STATE.ACTIVE);
    }

    public void EndLessModeReset() => mEndlessCount = 0;
    public int GetEndlessCount() => mEndlessCount;

    /// <summary>Of the real balls in flight, the one nearest the basket in depth (the earlier one on a tie).</summary>
    public Ball? GetNearestBallIsMoving()
    {
        float basketZ = Basket != null ? Basket.Transform.Position.Z : Config.BASKET_START_POSITION.Z;
        Ball? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < mArrBall.Length; i++)
        {
            var ball = mArrBall[i];
            if (ball == null || !ball.IsMoving() || ball.IsEffectStateFake()) continue;
            float d = MathF.Abs(ball.Transform.Position.Z - basketZ);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = ball;
            }
        }
        return best;
    }

    public void SetGenerateBallFeature(int value) => mGenerateBallFeature = value;
    public void AddGenerateBallFeature(int value) => mGenerateBallFeature |= value;
    public bool IsHasGenerateBallFeature(int value) => HasBits(mGenerateBallFeature, value);
    public void SetBallFeature(int value) => mBallFeature = value;
    public void AddBallFeature(int value) => mBallFeature |= value;
    public bool IsHasBallFeature(int value) => HasBits(mBallFeature, value);

    private static bool HasBits(int mask, int value) => value != 0 && (mask & value) == value;

    /// <summary>A ball was missed: no balls for a moment.</summary>
    public void OnMiss() => mTimerSkipBall.SetDuration(Config.Firebase.Difficult.SkipThrowBallDuration);

    /// <summary>A ball touched the rim: no balls for a moment.</summary>
    public void OnStuckWithBasket() => mTimerSkipBall.SetDuration(Config.Firebase.Difficult.SkipThrowBallDuration);

    /// <summary>The endless speed-up: pitch, note times and the longest flight time of the current pass.</summary>
    public void UpdateSpeed()
    {
        float pitch = Pitch;
        if (AudioSource != null) AudioSource.Pitch = pitch;
        for (int i = 0; i < mNoteData.Count && i < mNoteTimeAppear.Count; i++) mNoteData[i].timeAppear = mNoteTimeAppear[i] / pitch;
        var difficult = Config.Firebase.Difficult;
        // Stored once per run on purpose: every later level of the run starts its flights from this base.
        if (mBallFlyTimeDefault == 0f) mBallFlyTimeDefault = difficult.BallFlyTimeMax;
        difficult.BallFlyTimeMax = MathF.Max(0.5f, mBallFlyTimeDefault - difficult.EndlessBallFlyTimeDecreaseRate * mEndlessCount);
    }

    // ---- states ----

    /// <summary>Stores the state and runs its entry action.</summary>
    public void SetState(STATE state)
    {
        mState = state;
        switch (state)
        {
            case STATE.INACTIVE:
                GameObject.SetActive(false);
                break;
            case STATE.INIT:
                EnterInit();
                break;
            case STATE.TUTORIAL:
                GameObject.SetActive(true);
                mCountTimeMakeBallTutorial = 1f;
                mTutorialNote = new NoteData();
                break;
            case STATE.TUTORIAL_DELAY:
                mPercent = 0f;
                for (int i = 0; i < mArrBallNormal.Length; i++)
                {
                    var ball = mArrBallNormal[i];
                    if (ball != null && ball.IsMoving()) ball.Hide();
                }
                break;
            case STATE.ACTIVE:
                EnterActive();
                break;
            case STATE.WIN:
                PlaySound(AudioSourceWin);
                LevelHost.GameComplete(mNoteData.Count > 0 ? mNoteData[^1] : mTutorialNote);
                break;
            case STATE.LOSE:
                PlaySound(AudioSourceLose);
                break;
        }
    }

    private static void PlaySound(AudioSource? source)
    {
        if (source != null && source.Clip != null && source.IsActiveAndEnabled) source.Play();
    }

    private void EnterInit()
    {
        if (mIsFirstInit || mIsRefreshSkin) BuildPools();
        GameObject.SetActive(false);
        for (int i = 0; i < mArrBall.Length; i++) mArrBall[i]?.SetStateInactive();
        for (int i = 0; i < mArrObstacle.Length; i++) mArrObstacle[i]?.SetStateInactive();
        mIsFirstInit = false;
        mIsRefreshSkin = false;
        mTimerBonusBall.SetDuration(Config.Firebase.Life.DelayBonus);
        if (Config.Firebase.BallFeature.IsActive) SetupFeatures();
        else
        {
            mGenerateBallFeature = 0;
            mBallFeature = 0;
            mArrBallFeatureType.Clear();
            mSkipBallFeature = 0;
        }
    }

    private void BuildPools()
    {
        var launch = new Vector3(0f, Config.BALL_Y_START, Config.BALL_Z_START);
        for (int i = 0; i < mArrBallNormal.Length; i++)
        {
            mArrBallNormal[i] = Replace(mArrBallNormal[i], mBallNormal, launch);
            mArrBall[i] = mArrBallNormal[i];
        }
        for (int i = 0; i < mArrBallDiamond.Length; i++)
        {
            mArrBallDiamond[i] = Replace(mArrBallDiamond[i], mBallDiamond, launch);
            mArrBall[mArrBallNormal.Length + i] = mArrBallDiamond[i];
        }
        for (int i = 0; i < mArrObstacle.Length; i++)
        {
            if (mArrObstacle[i] != null) Objects.Destroy(mArrObstacle[i]!.GameObject);
            mArrObstacle[i] = null;
            if (ObstacleTemplate == null) continue;
            var go = Objects.Instantiate(ObstacleTemplate, launch, Transform);
            mArrObstacle[i] = go.GetComponent<Obstacle>();
        }
        if (mBasketNetCloth != null)
        {
            mBasketNetCloth.SphereColliders.Clear();
            for (int i = 0; i < mArrBall.Length; i++)
            {
                var collider = mArrBall[i]?.GetComponent<SphereCollider>();
                if (collider != null) mBasketNetCloth.SphereColliders.Add(collider);
            }
        }
    }

    private Ball? Replace(Ball? old, Template? template, Vector3 at)
    {
        if (old != null) Objects.Destroy(old.GameObject);
        if (template == null) return null;
        var go = Objects.Instantiate(template, at, Transform);
        var ball = go.GetComponent<Ball>();
        if (ball == null) EngineLog.Warning("ball template without a Ball component");
        return ball;
    }

    private void EnterActive()
    {
        GameObject.SetActive(true);
        int k = mCurrentNoteIndex;
        ComputeOffsets(k);
        ComputePositions(k);
        float first = mNoteData.Count > 0 ? mNoteData[Math.Min(k, mNoteData.Count - 1)].timeAppear : 0f;
        // The lead before the first note comes from the default copy, not the working copy.
        mClock.Start(first - Config.FirebaseDefault.Difficult.BallFlyTimeMax);
        float clock = mCurrentTime;
        mAudioPlayAtTime = MathF.Max(clock, -Config.AUDIO_DELAY_TIME);
        mAudioStartTime = mAudioPlayAtTime + Config.AUDIO_DELAY_TIME;
        var music = AudioSource;
        if (music != null && music.Clip != null && music.IsActiveAndEnabled)
        {
            float pitch = Pitch;
            music.Pitch = pitch;
            // The player's audio offset starts the music that much further in, so the clock need not step at alignment.
            music.Time = MathF.Max(0f, (mAudioStartTime + (float)mClock.Offset) * pitch);
            music.Volume = 1f;
            music.PlayDelayed(mAudioPlayAtTime - clock);
        }
        mTimerSkipBall.SetTimerDone();
    }

    // ---- layout ----

    /// <summary>Sideways offset magnitudes from note k on (0 up to k).</summary>
    private void ComputeOffsets(int k)
    {
        int count = mNoteData.Count;
        var difficult = Config.Firebase.Difficult;
        bool easy = CompleteSongCount() < difficult.EasyModeSongCount;
        for (int i = 0; i < count; i++)
        {
            if (i <= k)
            {
                mArrBallOffsetX[i] = 0f;
                continue;
            }
            float gap = Gap(i);
            float r = GameRandom.Range(0.3f, 1f);
            r = gap > difficult.BallAlignmentDuration ? r * (gap * 5f) : 0f;
            if (easy) r /= 3f;
            else
            {
                float f = (float)i / count;
                if (f < difficult.EasyModePercent) r /= MathF.Max(1f, (difficult.EasyModePercent - f) * 5f);
            }
            mArrBallOffsetX[i] = r;
        }
    }

    /// <summary>World X of every note's ball: a walk from the centre, each ball beside the previous, runs laid out as lines.</summary>
    private void ComputePositions(int k)
    {
        int count = mNoteData.Count;
        bool lines = IsHasGenerateBallFeature(Config.GENERATE_BALL_FEATURE_SIN_SHAPE);
        int i = 0;
        while (i < count)
        {
            if (i == 0 || i <= k)
            {
                mArrBallPosX[i] = 0f;
                i++;
                continue;
            }
            float root = mArrBallPosX[i - 1];
            float off = mArrBallOffsetX[i];
            if (!lines || off > 0f)
            {
                float u = GameRandom.Value;
                float x = u > (root - mBallXMin) / (mBallXMax - mBallXMin) ? root + off : root - off;
                mArrBallPosX[i] = ClampLane(x);
                i++;
                continue;
            }
            int n = 0;
            for (int j = i + 1; j < count && mArrBallOffsetX[j] <= 0f; j++) n++;
            int b = Math.Min(n, MAX_LINE_RUN);
            int last = i + b;
            if (b <= 2) DiagonalLine(i, last, root, 1f, 0f);
            else if (b <= 8)
            {
                float w = GameRandom.Range(4f, 10f);
                if (GameRandom.Value < 0.1f) DiagonalLine(i, last, root, w, 0f);
                else DiagonalLine(i, last, root, w, SignedLineSpeed());
            }
            else if (GameRandom.Value < 0.5f)
            {
                float angleSpeed = GameRandom.Range(30f, 60f);
                float radius = GameRandom.Range(1f, 2f);
                SineLine(i, last, root, angleSpeed, radius);
            }
            else
            {
                float w = GameRandom.Range(4f, 10f);
                DiagonalLine(i, last, root, w, SignedLineSpeed());
            }
            i = last + 1;
        }
    }

    private static float SignedLineSpeed()
    {
        float s = GameRandom.Range(2f, 3f);
        return GameRandom.Value > 0.5f ? s : -s;
    }

    /// <summary>Notes first..last on a line drifting at <paramref name="speed"/> units per second, folded into a band of the lane.</summary>
    private void DiagonalLine(int first, int last, float root, float width, float speed)
    {
        float laneWidth = mBallXMax - mBallXMin;
        float w = MathF.Min(laneWidth, width);
        float lo = root - w / 2f, hi = root + w / 2f;
        if (mBallXMin > root - w / 2f)
        {
            lo = mBallXMin;
            hi = mBallXMin + w;
        }
        else if (mBallXMax < root + w / 2f)
        {
            lo = mBallXMax - w;
            hi = mBallXMax;
        }
        for (int j = first; j <= last; j++)
        {
            root += Gap(j) * speed;
            mArrBallPosX[j] = Fold(root, lo, hi);
        }
    }

    /// <summary>X reflected back and forth between lo and hi; a band of no width keeps everything at lo.</summary>
    public static float Fold(float x, float lo, float hi)
    {
        float range = hi - lo;
        if (!(range > 0f)) return lo;
        float period = 2f * range;
        float a = (x - lo) % period;
        if (a < 0f) a += period;
        return a <= range ? lo + a : lo + period - a;
    }

    /// <summary>Notes first..last on a sine about <paramref name="root"/>.</summary>
    private void SineLine(int first, int last, float root, float angleSpeed, float radius)
    {
        float angle = root <= 0f ? 180f : 0f;
        for (int j = first; j <= last; j++)
        {
            angle += Gap(j) * angleSpeed;
            mArrBallPosX[j] = ClampLane(root + radius * MathF.Cos(angle * Mathf.Deg2Rad));
        }
    }

    private float ClampLane(float x) => MathF.Min(MathF.Max(x, MathF.Min(mBallXMin, mBallXMax)), MathF.Max(mBallXMin, mBallXMax));

    /// <summary>Seconds between note i and the one before it; 0 for the first note and beyond the last.</summary>
    private float Gap(int i)
    {
        if (i <= 0 || i >= mNoteData.Count) return 0f;
        return mNoteData[i].timeAppear - mNoteData[i - 1].timeAppear;
    }

    // ---- features ----

    private void SetupFeatures()
    {
        int level = PlayerLevel();
        mGenerateBallFeature = 0;
        if (level >= Config.GENERATE_BALL_FEATURE_SIN_SHAPE_LEVEL) AddGenerateBallFeature(Config.GENERATE_BALL_FEATURE_SIN_SHAPE);
        mBallFeature = 0;
        mArrBallFeatureType.Clear();
        mSkipBallFeature = 0;
        foreach (var (feature, _) in Config.BALL_FEATURE_UNLOCK)
            QueueFeature(feature, Config.FeatureCount(feature, level));
        int size = mArrBallFeatureType.Count;
        for (int p = 0; p < size; p++)
        {
            int q = (int)GameRandom.Range(0f, size - 0.01f);
            (mArrBallFeatureType[p], mArrBallFeatureType[q]) = (mArrBallFeatureType[q], mArrBallFeatureType[p]);
        }
    }

    private void QueueFeature(int feature, int times)
    {
        if (feature <= 0 || times <= 0) return;
        AddBallFeature(feature);
        for (int i = 0; i < times; i++) mArrBallFeatureType.Add(feature);
    }

    /// <summary>The chance of a feature between gaps cur and next: the first row of the table both meet.</summary>
    public static float FeatureChance(float cur, float next)
    {
        var rows = Config.BALL_FEATURE_CONDITION;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.Length >= 3 && cur >= row[0] && next >= row[1]) return row[2];
        }
        return 0f;
    }

    // ---- every frame ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (mState)
        {
            case STATE.ACTIVE:
            {
                SyncClock(dt);
                mClock.Advance(dt);
                var difficult = Config.Firebase.Difficult;
                if (difficult.BallFlyTimeDecreaseRate > 0f) difficult.BallFlyTimeMax -= difficult.BallFlyTimeDecreaseRate * dt;
                LaunchStep(dt);
                if (mCurrentNoteIndex >= mNoteData.Count && AllBallsInactive()) SetState(STATE.WIN);
                mTimerBonusBall.Update(dt);
                break;
            }
            case STATE.TUTORIAL:
                TutorialLaunch(dt);
                break;
            case STATE.TUTORIAL_DELAY:
                if (AllNormalBallsInactive())
                {
                    mPercent = Utils.MoveToTarget(mPercent, 1f, 1f, dt);
                    if (mPercent >= 1f) SetState(STATE.ACTIVE);
                }
                break;
        }
    }

    /// <summary>
    /// Keeps the clock in step with the music, only while the music really plays: past its delayed start, not paused.
    /// The device's position is read now, in this frame, so it is compared with the clock as it stands after this
    /// frame's time; the source's own position moved with the last frame's time, so it is compared with the clock as
    /// it stood before it.
    /// </summary>
    private void SyncClock(float dt)
    {
        var music = AudioSource;
        if (music == null || dt <= 0f || !music.IsPlaying || music.Clip == null) return;
        if (mClock.CurrentTime < mAudioPlayAtTime) return;
        double? device = music.BackendTime;
        if (!mClock.IsAligned || (device.HasValue && !mClock.IsAlignedToDevice))
        {
            // Once at the start, and once more when the device's report first comes (a frame or two later).
            if (device.HasValue) mClock.Align(device.Value, music.Pitch, dt, fromDevice: true);
            else mClock.Align(music.Time, music.Pitch);
            return;
        }
        double position = device ?? music.Time;
        // Past the end of the clip the music stops on its own; nothing to follow there.
        if (position >= music.Clip.Length) return;
        mClock.Sync(position, music.Pitch, dt, device.HasValue ? dt : 0);
    }

    private bool AllBallsInactive()
    {
        for (int i = 0; i < mArrBall.Length; i++)
            if (mArrBall[i] != null && !mArrBall[i]!.IsStateInactive()) return false;
        return true;
    }

    private bool AllNormalBallsInactive()
    {
        for (int i = 0; i < mArrBallNormal.Length; i++)
            if (mArrBallNormal[i] != null && !mArrBallNormal[i]!.IsStateInactive()) return false;
        return true;
    }

    /// <summary>Launches the current note when it is due (at most one a frame).</summary>
    private void LaunchStep(float dt)
    {
        int i = mCurrentNoteIndex;
        int count = mNoteData.Count;
        if (i >= count) return;
        float flyTime = GetFlyTime(i > 0 ? mNoteData[i].timeAppear - mNoteData[i - 1].timeAppear : 1f);
        mTimerSkipBall.Update(dt);
        if (mCurrentTime < mNoteData[i].timeAppear - flyTime) return;

        if (mTimerSkipBall.IsDone())
        {
            var note = mNoteData[i];
            int diamonds = DiamondRule(i);
            var ball = LaunchBall(diamonds > 0 ? mArrBallDiamond : mArrBallNormal, diamonds, flyTime, note, mArrBallPosX[i]);

            float cur = Gap(i);
            float next = i + 1 < count ? mNoteData[i + 1].timeAppear - mNoteData[i].timeAppear : 0f;
            float done = (float)i / count;
            if (IsBombChallenge())
            {
                if (mSkipBallFeature <= 0 && next >= CHALLENGE_BOMB_MIN_GAP && done >= FEATURE_START_SHARE)
                {
                    ThrowBomb(i, next, flyTime);
                    mSkipBallFeature = GameRandom.Range(CHALLENGE_BOMB_SKIP_MIN, CHALLENGE_BOMB_SKIP_MAX);
                }
            }
            else if (diamonds == 0 && done >= FEATURE_START_SHARE && mSkipBallFeature <= 0 && mArrBallFeatureType.Count > 0)
            {
                float p = FeatureChance(cur, next);
                float u = GameRandom.Value;
                if (u <= p)
                {
                    int feature = mArrBallFeatureType[0];
                    if (feature == Config.BALL_FEATURE_SWIRL) ball?.SetupBallSwirl();
                    else if (feature == Config.BALL_FEATURE_FAKE) ThrowFake(i, flyTime);
                    else if (feature == Config.BALL_FEATURE_BOMB) ThrowBomb(i, next, flyTime);
                    mSkipBallFeature = GameRandom.Range(FEATURE_SKIP_MIN, FEATURE_SKIP_MAX);
                    mArrBallFeatureType.RemoveAt(0);
                }
            }
        }
        mSkipBallFeature--;
        mCurrentNoteIndex++;
    }

    /// <summary>Flight time of a ball whose note follows the previous one by <paramref name="gap"/> seconds.</summary>
    public float GetFlyTime(float gap)
    {
        var d = Config.Firebase.Difficult;
        if (d.BallFlyTimeDecreaseRate > 0f) return MathF.Max(d.BallFlyTimeMax, d.BallFlyTimeMin);
        if (d.EndlessMode) return MathF.Max(0.5f, d.BallFlyTimeMax);
        float t = d.BallFlyTimeMax * gap;
        return t < d.BallFlyTimeMin ? d.BallFlyTimeMin : t > d.BallFlyTimeMax ? d.BallFlyTimeMax : t;
    }

    /// <summary>1 when note i is thrown as a diamond ball.</summary>
    private int DiamondRule(int i)
    {
        if (mEndlessCount > 0) return 0;
        int tag = mNoteData[i].stringIndex;
        if (Config.Firebase.Gift.FrenzyCombo > 0) return tag is TAG_FRENZY or TAG_FRENZY_LAST ? 1 : 0;
        if (DiamondSegment(i) > mCountToMakeBallWithDiamondReward)
        {
            mCountToMakeBallWithDiamondReward++;
            return 1;
        }
        if (tag == TAG_BONUS_DIAMOND && !IsChallengeFailed())
        {
            mCountToMakeBallWithDiamondReward++;
            return 1;
        }
        return 0;
    }

    /// <summary>The diamond segment of note i: the notes split into (planned diamonds + 1) equal parts.</summary>
    private int DiamondSegment(int i)
    {
        int count = mNoteData.Count;
        if (count == 0) return 0;
        float segment = count / (float)(mTotalDiamondReward + 1);
        if (!(segment > 0f)) return 0;
        return (int)(i / segment);
    }

    /// <summary>Takes the first free ball of the pool and throws it; null (logged) when the pool is used up.</summary>
    private Ball? LaunchBall(Ball?[] pool, int diamonds, float flyTime, NoteData note, float x)
    {
        Ball? ball = null;
        for (int i = 0; i < pool.Length; i++)
        {
            if (pool[i] != null && pool[i]!.IsStateInactive())
            {
                ball = pool[i];
                break;
            }
        }
        if (ball == null)
        {
            Development.Log("NOT ENOUGH BALL", LogLevel.Warning);
            return null;
        }
        ball.Transform.Rotation = Quaternion.Identity;
        if (ball.Sphere != null) ball.Sphere.LocalRotation = Quaternion.Identity;
        ball.Transform.Position = new Vector3(x, Config.BALL_Y_START, Config.BALL_Z_START);
        ball.SetStateInit();
        ball.SetBasket(Basket);
        ball.SetConstraintX(mBallXMin, mBallXMax);
        ball.SetBallEffect(mComboCount);
        ball.SetGoldReward(diamonds);
        ball.SetNoteData(note);
        ball.SetFlyTime(flyTime);
        ball.StartBall();
        if (note.stringIndex == TAG_FRENZY) LevelHost.FrenzyStart();
        return ball;
    }

    /// <summary>A bomb between note i and the next, landing 2 to 4 units beside the next ball; skipped when it cannot be placed.</summary>
    private void ThrowBomb(int i, float nextGap, float flyTime)
    {
        if (i >= mNoteData.Count - 1) return;
        Obstacle? obstacle = null;
        for (int j = 0; j < mArrObstacle.Length; j++)
        {
            if (mArrObstacle[j] != null && mArrObstacle[j]!.IsStateInactive())
            {
                obstacle = mArrObstacle[j];
                break;
            }
        }
        if (obstacle == null)
        {
            Development.Log("NOT ENOUGH OBSTACLE", LogLevel.Warning);
            return;
        }
        float r = GameRandom.Range(BOMB_GAP_SHARE_MIN, BOMB_GAP_SHARE_MAX);
        float nextX = mArrBallPosX[i + 1];
        if (!TryDrawX(nextX, BOMB_MIN_DISTANCE, BOMB_MAX_DISTANCE, out float x)) return;
        obstacle.SetBasket(Basket);
        obstacle.SetConstraintX(mBallXMin, mBallXMax);
        obstacle.SetStateInit();
        obstacle.SetFlyTime(r * nextGap + flyTime);
        obstacle.SetNoteData(mNoteData[i]);
        obstacle.Transform.Position = new Vector3(x, Config.BALL_Y_START, Config.BALL_Z_START);
    }

    /// <summary>A see-through decoy beside the ball of note i; skipped when it cannot be placed.</summary>
    private void ThrowFake(int i, float flyTime)
    {
        if (!TryDrawX(mArrBallPosX[i], FAKE_MIN_DISTANCE, float.PositiveInfinity, out float x)) return;
        var ball = LaunchBall(mArrBallNormal, 0, flyTime, mNoteData[i], x);
        ball?.SetEffectStateFake();
    }

    /// <summary>
    /// Draws X uniformly over the lane until min &lt; |X − from| &lt; max. The draws are bounded: on a lane too narrow
    /// for the distance the placement is given up after <see cref="MAX_PLACEMENT_DRAWS"/> tries.
    /// </summary>
    private bool TryDrawX(float from, float min, float max, out float x)
    {
        for (int attempt = 0; attempt < MAX_PLACEMENT_DRAWS; attempt++)
        {
            x = GameRandom.Range(mBallXMin, mBallXMax);
            float d = MathF.Abs(x - from);
            if (d > min && d < max) return true;
        }
        x = 0f;
        return false;
    }

    private void TutorialLaunch(float dt)
    {
        mCountTimeMakeBallTutorial -= dt;
        if (mCountTimeMakeBallTutorial > 0f) return;
        mCountTimeMakeBallTutorial = GameRandom.Range(1f, 2f);
        var ball = LaunchBall(mArrBallNormal, 0, GetFlyTime(1f), mTutorialNote, GameRandom.Range(-0.7f, 0.7f));
        ball?.SetupBallTutorial();
    }

    // ---- what the level asks of the rest of the game ----

    private int PlayerLevel() => ProfileMgr != null ? ProfileMgr.GetPlayerLevel() : LevelHost.PlayerLevel();
    private static int CompleteSongCount() => LevelHost.CompleteSongCount();
    private static bool IsChallengeActive() => LevelHost.IsChallengeActive();
    private static bool IsBombChallenge() => LevelHost.IsBombChallenge();
    private static bool IsChallengeFailed() => LevelHost.IsChallengeFailed();
}
