using Defines;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.UI;

namespace Velmora.Game;

/// <summary>What a ball's or a bomb's outcome does to the level: score, combo, lives, frenzy, diamonds; and the level's difficulty.</summary>
public partial class GameMgr
{
    /// <summary>Strength of the UI shake when a bomb explodes, in canvas units.</summary>
    public const float BOMB_SHAKE_UI = 10f;
    /// <summary>Strength of the level camera's shake when a bomb explodes, in world units.</summary>
    public const float BOMB_SHAKE_WORLD = 0.1f;

    private static bool IsFrenzyNote(NoteData? note) => note != null && note.stringIndex is ObjectMgr.TAG_FRENZY or ObjectMgr.TAG_FRENZY_LAST;

    // A short flight (a fast ball) makes a stronger catch effect.
    private static float Strength(float flyTime)
    {
        var d = Config.Firebase.Difficult;
        return MathF.Max(0f, d.BallFlyTimeMin + d.BallFlyTimeMax - flyTime);
    }

    /// <summary>A ball of the level reported "perfect", "normal" or "miss".</summary>
    public void OnScore(string scoreType, float flyTime, NoteData note, bool isCollided)
    {
        int tag = note?.stringIndex ?? 0;
        bool frenzy = IsFrenzyNote(note);
        float strength = Strength(flyTime);
        var spawner = ObjectMgr;
        switch (scoreType)
        {
            case Ball.SCORE_MISS:
                if ((spawner?.GetCombo() ?? 0) > 0) Ingame?.SetCombo(0, false);
                spawner?.ResetCombo();
                DecreaseLife(note ?? new NoteData(), isCollided);
                break;
            case Ball.SCORE_NORMAL:
                spawner?.ResetCombo();
                if (!frenzy && spawner != null && spawner.IncreaseCombo()) IncreaseLife();
                Basket?.Shake(strength, false, spawner?.GetCombo() ?? 0);
                break;
            case Ball.SCORE_PERFECT:
                if (!frenzy && spawner != null && spawner.IncreaseCombo()) IncreaseLife();
                Basket?.Shake(strength, true, spawner?.GetCombo() ?? 0);
                BackgroundMgr?.DoPraticleZoom(strength);
                break;
        }
        if (scoreType != Ball.SCORE_MISS)
        {
            Basket?.Flash(Color.White);
            int combo = spawner?.GetCombo() ?? 0;
            mScore += combo;
            if (Config.Firebase.Gift.FrenzyCombo > 0) FrenzyInit(combo - 6);
            Ingame?.SetScore(mScore);
            Ingame?.SetCombo(combo, frenzy);
            if (Profile.FirstLaunch && mScore > 10) Basket?.SetHint(false);
        }
        if (!mIsGameCompleted) Ingame?.SetProgress(spawner?.GetPercentCompleted() ?? 0f);
        if (tag == ObjectMgr.TAG_FRENZY_LAST) FrenzyStop();
    }

    /// <summary>A practice ball of the tutorial was caught: only the basket reacts.</summary>
    public void OnScoreTutorial(string scoreType, float flyTime)
    {
        float strength = Strength(flyTime);
        if (scoreType == Ball.SCORE_NORMAL) Basket?.Shake(strength, false, ObjectMgr?.GetCombo() ?? 0);
        else if (scoreType == Ball.SCORE_PERFECT) Basket?.Shake(strength, true, ObjectMgr?.GetCombo() ?? 0);
    }

    /// <summary>A diamond ball was caught; the diamonds go to the profile when the level ends.</summary>
    public void OnDiamondReward(int value)
    {
        mDiamondReward += value;
        Basket?.GotDiamond();
    }

    /// <summary>A bomb exploded in the basket: both cameras shake, nothing else changes.</summary>
    public void OnBombExplode()
    {
        if (UICamera != null)
        {
            Tweens.Kill(UICamera, complete: true);
            Tweens.ShakePosition(UICamera, 1f, BOMB_SHAKE_UI, 10, 90f, false, true).Release();
        }
        if (MainCamera != null)
        {
            var t = MainCamera.Transform;
            Tweens.Kill(t, complete: true);
            Tweens.ShakePosition(t, 1f, BOMB_SHAKE_WORLD, 10, 90f, false, true).Release();
        }
    }

    /// <summary>A bomb was missed: it fails the bomb challenge, and means nothing otherwise.</summary>
    public void OnBombMiss()
    {
        var challenge = Challenge;
        if (challenge.IsBombChallenge()) challenge.Failed();
    }

    /// <summary>A miss costs one life, or every life for a clean miss (no rim contact); the last one starts the lose delay.</summary>
    public void DecreaseLife(NoteData note, bool isCollided)
    {
        if (mLife <= 0) return;
        if (isCollided)
        {
            mLife -= 1;
            mLifeDecrease += 1;
        }
        else
        {
            mLife = 0;
            mLifeDecrease = Config.Firebase.Life.Max;
        }
        Ingame?.SetLife(mLife);
        if (mLife == 0)
        {
            mTrackingNoteData = note;
            if (mState is not (STATE.INGAME_LOSE_DELAY or STATE.INGAME_LOSE)) SetState(STATE.INGAME_LOSE_DELAY);
        }
        if (Profile.Vibrate) HudRumble.Vibrate();
    }

    /// <summary>One life back, never above the maximum.</summary>
    public void IncreaseLife()
    {
        if (mLife >= Config.Firebase.Life.Max) return;
        mLife += 1;
        Ingame?.SetLife(mLife);
        mLifeIncrease += 1;
    }

    /// <summary>At each whole frenzy step of the combo (when none runs), the next notes become diamond balls.</summary>
    public void FrenzyInit(int combo)
    {
        if (combo <= 0 || mIsGotFrenzy) return;
        var gift = Config.Firebase.Gift;
        if (gift.FrenzyCombo <= 0 || combo % gift.FrenzyCombo != 0) return;
        int n = combo / gift.FrenzyCombo;
        ObjectMgr?.MakeFrenzy(n * gift.FrenzyDiamondMultiply);
        mIsGotFrenzy = true;
    }

    /// <summary>A frenzy ball is in the air: the background takes its frenzy look.</summary>
    public void FrenzyStart() => BackgroundMgr?.SetFrenzy(true, 3f);

    /// <summary>The last frenzy ball was caught: the frenzy ends.</summary>
    public void FrenzyStop()
    {
        BackgroundMgr?.SetFrenzy(false, 3f);
        mIsGotFrenzy = false;
    }

    /// <summary>The level's difficulty: the defaults, the imported-song values, the song's overrides, a challenge's values.</summary>
    public void ApplyDifficult()
    {
        var working = Config.Firebase;
        var defaults = Config.FirebaseDefault;
        var d = working.Difficult;
        var dd = defaults.Difficult;
        d.BallFlyTimeDecreaseRate = dd.BallFlyTimeDecreaseRate;
        d.BallAlignmentDuration = dd.BallAlignmentDuration;
        d.BallFlyTimeMin = dd.BallFlyTimeMin;
        d.BallFlyTimeMax = dd.BallFlyTimeMax;
        d.BasketScale = dd.BasketScale;
        d.DiamondFlyTime = dd.DiamondFlyTime;
        working.Obstacle.Max = defaults.Obstacle.Max;
        working.Obstacle.ThrowDuration = defaults.Obstacle.ThrowDuration;

        var song = CurrentSongOrNull();
        if (song != null)
        {
            if (Songs.IsMySong(song.ID))
            {
                d.BallFlyTimeDecreaseRate = 0.0035f;
                d.BallAlignmentDuration = 0.3f;
                d.BallFlyTimeMin = 1f;
            }
            if (song.BallAlignmentDuration > 0f) d.BallAlignmentDuration = song.BallAlignmentDuration;
            if (song.BallFlyTimeDecreaseRate > 0f) d.BallFlyTimeDecreaseRate = song.BallFlyTimeDecreaseRate;
            if (song.BallFlyTimeMin > 0f) d.BallFlyTimeMin = song.BallFlyTimeMin;
            if (song.BallFlyTimeMax > 0f) d.BallFlyTimeMax = song.BallFlyTimeMax;
            if (song.BasketScale > 0f) d.BasketScale = song.BasketScale;
            working.Obstacle.Max = song.ObstacleMax;
            working.Obstacle.ThrowDuration = song.ObstacleThrowDuration;
        }
        var challenge = Challenge;
        if (challenge.mIsActive) challenge.Apply();
        Basket?.SetScale(d.BasketScale);
    }
}
