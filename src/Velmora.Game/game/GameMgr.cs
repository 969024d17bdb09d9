using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The game controller: the level state machine, the running numbers of a level, the choice of song, and the calls
/// into the level world, the loaders, the profile and the screens. Its score, life and frenzy rules are in
/// GameMgr.Scoring.cs, its rewarded videos and ad pacing in GameMgr.Ads.cs, its analytics helpers in
/// GameMgr.Tracking.cs. Reached through <c>Singleton&lt;GameMgr&gt;.Instance</c>.
/// </summary>
public partial class GameMgr : Singleton<GameMgr>
{
    /// <summary>The level states; the numbers are fixed.</summary>
    public enum STATE
    {
        NULL = 0,
        INGAME_INIT_OBJECT = 1,
        INGAME_LOAD_DATA = 2,
        INGAME_LOAD_FAIL = 3,
        INGAME_TOUCH_TO_PLAY = 4,
        INGAME_PLAYING = 5,
        INGAME_WIN = 6,
        INGAME_RESULT = 7,
        INGAME_REWARD = 8,
        INGAME_LOSE_DELAY = 9,
        INGAME_LOSE = 10,
    }

    /// <summary>Seconds between losing the last life and the lose screen.</summary>
    public const float LOSE_DELAY = 2f;
    /// <summary>Seconds the music fades out over when the notes are used up.</summary>
    public const float MUSIC_FADE_TIME = 2f;

    // ---- scene references (wired by the scene) ----

    /// <summary>The camera of the level world; switched on at each level set-up.</summary>
    public Camera? MainCamera;
    /// <summary>The node the whole interface hangs from; shaken as the interface camera would be when a bomb explodes.</summary>
    public Transform? UICamera;
    /// <summary>The player's basket (its object carries the net and the hint).</summary>
    public Basket? Basket;
    public BackgroundMgr? BackgroundMgr;
    public ObjectMgr? ObjectMgr;
    public SongMgr? SongMgr;
    public ShopMgr? ShopMgr;
    public ProfileMgr? ProfileMgr;
    /// <summary>The beat analysis of imported songs (the scene wires <c>BeatDetector</c>).</summary>
    public IBeatDetector? BeatDetector;
    public StreamingAssetLoader? StreamingAssetLoader;

    public MainMenu? MainMenu;
    public Loading? Loading;
    public Ingame? Ingame;
    public YouLose? YouLose;
    public YouWin? YouWin;
    public Reward? Reward;
    /// <summary>The shop, settings and lucky-event screens.</summary>
    public View? Shop, Settings, LuckyEvent;

    /// <summary>The music source: the audio source on the controller's own object, taken again at each level set-up.</summary>
    public AudioSource? MainAudio;

    // ---- level fields ----

    public STATE mState = STATE.NULL;
    public int mSongIndex;
    /// <summary>Where the current song was started ("Main Menu", "Result Next" and the like).</summary>
    public string mSongLocation = "";
    public int mNoteStartIndex;
    public int mScore;
    public int mLife;
    public int mLifeIncrease;
    public int mLifeDecrease;
    public int mDiamondReward;
    public float mPercentCompleted;
    public float mPlayTime;
    public float mSessionDuration;
    public DateTime mSongLoadingTime;
    public NoteData mTrackingNoteData = new();
    public Timer mTimerLose = new();
    public bool mIsFirstInitObject = true;
    public bool mIsGameCompleted;
    public bool mIsGiveUp;
    public bool mIsGamePause;
    public bool mIsGotFrenzy;
    public bool mIsShowExitPopup;
    public bool mIsRewardOpen;

    /// <summary>
    /// Raised for each screen operation as it is called (not for one called from within another); Home with its
    /// screen, as "Home(Result)". Nothing is kept: a listener keeps what it needs.
    /// </summary>
    public event Action<string>? Called;

    /// <summary>Raised by every <see cref="SetState"/> once the new state is stored, before its entry action runs (so an entry that moves on at once is heard in order).</summary>
    public event Action<STATE>? StateChanged;

    // The level's result has been credited to the profile; a result entered again (after the gift screen) credits nothing more.
    private bool mIsLevelCredited;
    // Completions of an earlier load (the player left and started again) are ignored.
    private int mLoadGeneration;
    private Tween? mMusicFade;

    /// <summary>The profile store.</summary>
    public ProfileMgr? Profiles => ProfileMgr;
    /// <summary>The song catalogue.</summary>
    public SongMgr? SongManager => SongMgr;

    private ProfileMgr Profile => ProfileMgr ??= Singleton<ProfileMgr>.Instance;
    private SongMgr Songs => SongMgr ??= SongMgr.Instance;
    private ShopMgr Balls => ShopMgr ??= Singleton<ShopMgr>.Instance;
    private static ChallengeMgr Challenge => Singleton<ChallengeMgr>.Instance;
    private static FirebaseConfig Working => Config.Firebase;

    // ==================================================================== scene start

    protected override void Start()
    {
        if (!IsTheInstance) return;
        Input.MultiTouchEnabled = false;
        if (AdHelper.Exists && AdHelper.Instance is { } ads)
        {
            ads.onIntertitialFailed += OnIntertitialFailed;
            ads.onIntertitialWatched += OnIntertitialWatched;
            ads.onRewardVideoFailed += OnRewardVideoFailed;
            ads.onRewardVideoWatched += OnRewardVideoWatched;
        }
        Ball.onScoreTutorial += OnScoreTutorial;
        Ball.onScore += OnScore;
        Ball.onDiamondReward += OnDiamondReward;
        Obstacle.onExplode += OnBombExplode;
        Obstacle.onMiss += OnBombMiss;
        Velmora.Game.Profile.LuckyEvent.onWin += ShowPlayWithNewBall;
        mAdsTime = Clock.UtcNow;
        mAdsNumDead = 0;
        mIsWatchedRV = false;
        mFirstTimeDeadCount = Profile.FirstLaunch ? 0 : 9999;
        DecideFirstLaunchGraceOnceLoaded();
        mTimerLose.SetDuration(LOSE_DELAY);
        // The engine log stays on: on the desktop it is the run's log file, which scripts and tests read.
    }

    protected override void OnDestroy()
    {
        Ball.onScoreTutorial -= OnScoreTutorial;
        Ball.onScore -= OnScore;
        Ball.onDiamondReward -= OnDiamondReward;
        Obstacle.onExplode -= OnBombExplode;
        Obstacle.onMiss -= OnBombMiss;
        Velmora.Game.Profile.LuckyEvent.onWin -= ShowPlayWithNewBall;
    }

    // ==================================================================== state machine

    /// <summary>Stores the state, then runs its entry action.</summary>
    public void SetState(STATE value)
    {
        mState = value;
        StateChanged?.Invoke(value);
        switch (value)
        {
            case STATE.INGAME_INIT_OBJECT: EnterInitObject(); break;
            case STATE.INGAME_LOAD_DATA: mTouchSinceLoad = false; LoadLevelData(); break;
            case STATE.INGAME_LOAD_FAIL: Loading?.ShowLoadingError(); break;
            case STATE.INGAME_TOUCH_TO_PLAY: EnterTouchToPlay(); break;
            case STATE.INGAME_PLAYING: ObjectMgr?.SetStateActive(mNoteStartIndex); break;
            case STATE.INGAME_RESULT: EnterResult(); break;
            case STATE.INGAME_REWARD: EnterReward(); break;
            case STATE.INGAME_LOSE_DELAY: EnterLoseDelay(); break;
            case STATE.INGAME_LOSE: EnterLose(); break;
        }
    }

    // The pointer went down since the level's data began to load (a hold from before does not start the level).
    private bool mTouchSinceLoad;

    private void EnterInitObject()
    {
        mIsLevelCredited = false;
        if (MainCamera != null) MainCamera.Enabled = true;
        if (mIsFirstInitObject && Basket != null)
        {
            float w = Input.ScreenSize.X, h = Input.ScreenSize.Y;
            float left = Utils.GetXByInputPosition(Basket.Transform, new Vector3(0.07f * h, 0.5f * h, 0f));
            float right = Utils.GetXByInputPosition(Basket.Transform, new Vector3(w - 0.07f * h, 0.5f * h, 0f));
            Basket.SetConstraint(left, right);
            ObjectMgr?.SetConstraint(left, right);
            if (ObjectMgr != null)
            {
                Basket.SetObjectMgr(ObjectMgr);
                ObjectMgr.SetBasketNetCloth(Basket.GetComponentInChildren<Cloth>(includeInactive: true));
                ObjectMgr.SetBasket(Basket);
            }
        }
        Basket?.SetHint(Profile.FirstLaunch);
        MainAudio = GetComponent<AudioSource>();
        MainAudio?.Stop();
        Basket?.SetStateInit();
        var balls = Balls;
        ObjectMgr?.SetBall(balls.GetBallTemplate(Profile.BallID), balls.BallDiamondTemplate);
        ObjectMgr?.SetStateInit();
        mLife = Working.Life.Max;
        Ingame?.InitLife(balls.GetBallSprite(Profile.BallID));
        Ingame?.SetLife(mLife);
        mIsFirstInitObject = false;
        mIsRewardOpen = false;
    }

    private void EnterTouchToPlay()
    {
        if (Profile.IsTutorial)
        {
            ViewKit.ShowPopup(PopupTutorial.POPUP_NAME);
            Ingame?.HideTutorial();
        }
        else Ingame?.ShowTutorial();
        Basket?.SetStateActive();
        var song = CurrentSongOrNull();
        if (song != null) TrackingSongActionPhase(song);
        if (Working.Difficult.EndlessMode && IsCurrentSongCompleted() && ObjectMgr != null)
        {
            ObjectMgr.EndlessMode();
            Ingame?.SetEndless(ObjectMgr.mEndlessCount);
        }
    }

    private void EnterResult()
    {
        mPercentCompleted = ObjectMgr?.GetPercentCompleted() ?? 0f;
        if (MainAudio != null) MainAudio.Pitch = 1f;
        CreditLevel();
        var song = CurrentSongOrNull();
        YouWin?.SetInfo(mSongIndex, song?.Name ?? "", mScore, Stars, mDiamondReward, Songs.GetSuggestSongs(mSongIndex));
        if (song != null) TrackingSongResult(song, PercentWhole, mScore);
        Profile.FirstLaunch = false;
        Profile.Save();
        GameEventMgr.SendEvent("you_win");
    }

    private void EnterReward()
    {
        mPercentCompleted = ObjectMgr?.GetPercentCompleted() ?? 0f;
        if (MainAudio != null) MainAudio.Pitch = 1f;
        if (HasSong(mSongIndex)) Profile.CompleteSong(mSongIndex);
        CreditLevel();
        Profile.Save();
        GameEventMgr.SendEvent("check_reward");
    }

    // Diamonds, stars, percent and the player level go to the profile once per level.
    private void CreditLevel()
    {
        if (mIsLevelCredited) return;
        mIsLevelCredited = true;
        var profile = Profile;
        profile.AddDiamond(mDiamondReward);
        if (HasSong(mSongIndex)) profile.SetSongProgressInfo(mSongIndex, Stars, PercentWhole);
        if (mPercentCompleted >= Config.PERCENT_TO_UP_LEVEL) profile.PlayerLevelUp();
    }

    private void EnterLoseDelay()
    {
        mPercentCompleted = ObjectMgr?.GetPercentCompleted() ?? 0f;
        MainAudio?.Stop();
        ObjectMgr?.SetStateLose();
        Basket?.SetStateLose();
        mTimerLose.SetDuration(LOSE_DELAY);
        Ingame?.SetPauseButton(false);
    }

    private void EnterLose()
    {
        mAdsNumDead += 1;
        var song = CurrentSongOrNull();
        YouLose?.SetInfo(song, mPercentCompleted, mScore);
        if (song != null) TrackingSongFail(song, PercentWhole, mScore);
        if (IsRewardVideoAvailable() && !mIsGiveUp)
        {
            GameEventMgr.SendEvent("you_lose");
            return;
        }
        mIsGiveUp = false;
        SetState(STATE.INGAME_RESULT);
        ShowInterstitial();
    }

    private static bool IsRewardVideoAvailable() => AdHelper.Exists && AdHelper.Instance!.RewardVideoAvailable;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (mState)
        {
            case STATE.INGAME_INIT_OBJECT:
                SetState(STATE.INGAME_LOAD_DATA);
                break;
            case STATE.INGAME_TOUCH_TO_PLAY:
                // A press or hold counts only if it began once the level was loaded: a burst of clicks from the menu
                // must not start it. A click on a button (released in the same frame) is the button's. Space, Enter
                // and the pad's A are the same touch.
                if (Input.PointerDown) mTouchSinceLoad = true;
                if (!Profile.IsTutorial && !mIsGamePause && ((Input.PointerHeld && mTouchSinceLoad) || (Input.PointerDown && !UiEventSystem.IsPointerOverUi) || Input.ConfirmDown))
                {
                    Ingame?.HideTutorial();
                    SetState(STATE.INGAME_PLAYING);
                }
                break;
            case STATE.INGAME_PLAYING:
                if (Input.PointerDown) mTouchSinceLoad = true;
                BackgroundMgr?.UpdateThemes();
                CountPlayTime(dt);
                break;
            case STATE.INGAME_LOSE:
                CountPlayTime(dt);
                break;
            case STATE.INGAME_LOSE_DELAY:
                CountPlayTime(dt);
                mTimerLose.Update(dt);
                if (mTimerLose.JustFinished()) SetState(STATE.INGAME_LOSE);
                break;
        }
        if (Input.BackKeyDown) OnBackKey();
        mSessionDuration += dt;
    }

    private void CountPlayTime(float dt)
    {
        UserPropertiesTracker.Instance.AddPlayTimePass(dt);
        mPlayTime += dt;
    }

    private void OnBackKey()
    {
        if (Loading != null && Loading.IsVisible) Loading.Cancel();
        else if (Shop != null && Shop.IsVisible)
        {
            TrackingButtonBack("Shop");
            GameEventMgr.SendEvent("shop_back");
        }
        else if (MainMenu != null && MainMenu.IsVisible)
        {
            bool exitShown = ViewKit.IsPopupVisible(PopupExit.POPUP_NAME);
            if (ViewKit.AnyPopupVisible && !exitShown) ViewKit.HideLastPopupIfAllowed();
            else
            {
                bool wasShown = mIsShowExitPopup;
                mIsShowExitPopup = !mIsShowExitPopup;
                TrackingButtonBack(wasShown ? "Exit Popup" : "Main Menu");
                if (exitShown) ViewKit.HidePopup(PopupExit.POPUP_NAME);
                else if (ViewKit.FindView(PopupExit.POPUP_NAME) is Popup) ViewKit.ShowPopup(PopupExit.POPUP_NAME);
            }
        }
    }

    /// <summary>The player confirmed leaving the game from the menu: the profile is saved, then the host ends the run.</summary>
    public void QuitFromMenu() => Guard(nameof(QuitFromMenu), () =>
    {
        mIsShowExitPopup = false;
        Profile.Save();
        Application.Quit();
    });

    // ==================================================================== loading

    private void LoadLevelData()
    {
        var song = CurrentSongOrNull();
        if (song == null || StreamingAssetLoader == null)
        {
            Development.Log("GameMgr: nothing to load (no song or no loader)", LogLevel.Error);
            SetState(STATE.INGAME_LOAD_FAIL);
            return;
        }
        int load = ++mLoadGeneration;
        var diamond = Working.Diamond;
        if (ObjectMgr != null) ObjectMgr.mTotalDiamondReward = GameRandom.Range(diamond.LevelEarningMin, diamond.LevelEarningMax);
        if (Working.General.UseRandomTheme) BackgroundMgr?.RandomBackground(Profile.FirstLaunch);
        else BackgroundMgr?.SetBackground(song.Background, false);
        string audioText = UiText.Get("TEXT_LOADING_AUDIO");
        StreamingAssetLoader.LoadAudioClip(song, "Audios",
            p => { if (IsCurrentLoad(load)) Loading?.SetProgressInfo(audioText, p); },
            clip => { if (IsCurrentLoad(load)) OnAudioLoaded(load, song, clip); });
    }

    private bool IsCurrentLoad(int load) => load == mLoadGeneration && mState == STATE.INGAME_LOAD_DATA;

    // The song the last level loaded; its data goes when the player leaves for the menus, which play other clips.
    private AudioClip? mLevelClip;

    private void OnAudioLoaded(int load, SongInfo song, AudioClip? clip)
    {
        if (clip == null)
        {
            SetState(STATE.INGAME_LOAD_FAIL);
            return;
        }
        MainAudio ??= GetComponent<AudioSource>();
        if (MainAudio != null)
        {
            var previous = MainAudio.Clip;
            if (previous != null && previous != clip) previous.UnloadAudioData();
            MainAudio.Clip = clip;
            mLevelClip = clip;
            MainAudio.Loop = false;
            Tweens.Kill(MainAudio, complete: true);
        }
        if (Songs.IsMySong(song.ID))
        {
            if (BeatDetector == null)
            {
                Development.Log("GameMgr: an imported song needs the beat analysis, and none is wired", LogLevel.Error);
                SetState(STATE.INGAME_LOAD_FAIL);
                return;
            }
            string beatText = UiText.Get("TEXT_LOADING_BEAT");
            BeatDetector.GenerateNotes(clip, song,
                p => { if (IsCurrentLoad(load)) Loading?.SetProgressInfo(beatText, p); },
                notes => { if (IsCurrentLoad(load)) OnNotesLoaded(notes, 0f); });
            return;
        }
        string levelText = UiText.Get("TEXT_LOADING_LEVEL");
        StreamingAssetLoader!.LoadVelmoraContentFile(song, "Audios", Difficulty.Easy,
            _ => { if (IsCurrentLoad(load)) Loading?.SetProgressInfo(levelText, 1f); },
            notes =>
            {
                if (!IsCurrentLoad(load)) return;
                if (notes != null) Development.Log("Load bin success", LogLevel.Information);
                OnNotesLoaded(notes, song.MaxDuration);
            });
    }

    private void OnNotesLoaded(List<NoteData>? notes, float maxDuration)
    {
        if (notes == null)
        {
            SetState(STATE.INGAME_LOAD_FAIL);
            return;
        }
        notes = LevelNotes.WithinMusic(notes, mLevelClip?.Length ?? 0f);
        if (notes.Count == 0)
        {
            Development.Log("GameMgr: no note of the level falls within its music", LogLevel.Warning);
            SetState(STATE.INGAME_LOAD_FAIL);
            return;
        }
        ObjectMgr?.SetNoteData(notes, maxDuration);
        // The previous level's clip and notes are let go by now, and the loading view still covers the screen.
        Loading.ReleaseLevelLeftovers();
        SetState(STATE.INGAME_TOUCH_TO_PLAY);
        GameEventMgr.SendEvent("start_game");
    }

    // ==================================================================== starting and restarting

    /// <summary>Starts the current song as a new level.</summary>
    public void Init() => Guard(nameof(Init), StartLevel);

    private void StartLevel()
    {
        ResetLevel();
        var song = Songs.GetSong(mSongIndex);
        Profile.LastSongId = song.ID;
        Profile.LuckyEventStartSongCount += 1;
        ApplyDifficult();
        TrackingSongStart(song);
        SetState(STATE.INGAME_INIT_OBJECT);
    }

    /// <summary>Restarts the current song from the result screen.</summary>
    public void Retry() => Guard(nameof(Retry), () =>
    {
        ResetLevel();
        ApplyDifficult();
        mSongLocation = "Result retry";
        TrackingButtonClick("Retry at Result");
        var song = Songs.GetSong(mSongIndex);
        TrackingSongRetry(song);
        TrackingSongStart(song);
        SetState(STATE.INGAME_INIT_OBJECT);
    });

    /// <summary>Tries again after a loading failure: the whole start of the level again.</summary>
    public void Reload() => Guard(nameof(Reload), () =>
    {
        TrackingButtonClick("Reload");
        TrackingMgr.Track1st(TrackingMgr.LOADING_RELOAD);
        Loading?.HideLoadingError();
        StartLevel();
    });

    /// <summary>Resumes the lost level at the note where it stopped, with full lives; score and diamonds stay.</summary>
    public void Continue() => Guard(nameof(Continue), () =>
    {
        TrackingButtonClick("Revival");
        var song = CurrentSongOrNull();
        if (song != null) TrackingSongRevival(song, PercentWhole, mScore);
        mLife = Working.Life.Max;
        mNoteStartIndex = ObjectMgr?.mCurrentNoteIndex ?? 0;
        ObjectMgr?.ResetCombo();
        Ingame?.SetCombo(0, false);
        Ingame?.SetLife(mLife);
        Ingame?.SetProgress(0f);
        Ingame?.SetProgress(ObjectMgr?.GetPercentCompleted() ?? 0f);
        GameEventMgr.SendEvent("continue_completed");
        SetState(STATE.INGAME_INIT_OBJECT);
    });

    private void ResetLevel()
    {
        // An endless replay of an earlier level must not make this one's loss count as a win.
        mIsGameCompleted = false;
        mScore = 0;
        mDiamondReward = 0;
        mPlayTime = 0f;
        mLifeDecrease = 0;
        mLifeIncrease = 0;
        mNoteStartIndex = 0;
        mLife = Working.Life.Max;
        mIsGotFrenzy = false;
        ObjectMgr?.ResetCombo();
        ObjectMgr?.EndLessModeReset();
        Ingame?.SetScore(0);
        Ingame?.SetCombo(0, false);
        Ingame?.SetProgress(0f);
        BackgroundMgr?.SetFrenzy(false, 0.001f);
    }

    // ==================================================================== ending a level

    /// <summary>The spawner used up the notes and every ball landed: an endless replay, or the music fades and the level is won.</summary>
    public void GameComplete(NoteData note)
    {
        mTrackingNoteData = note ?? new NoteData();
        var song = CurrentSongOrNull();
        if (!mIsGameCompleted && song != null) TrackingSongEnd(song);
        if (IsCurrentSongCompleted() && Working.Difficult.EndlessMode && ObjectMgr != null)
        {
            mIsGameCompleted = true;
            ObjectMgr.EndlessModeNext();
            Ingame?.SetEndless(ObjectMgr.mEndlessCount);
        }
        else FadeOutMusicThenWin();
        Ingame?.SetProgress(1f);
    }

    private void FadeOutMusicThenWin()
    {
        var music = MainAudio;
        if (music == null)
        {
            mIsGameCompleted = false;
            Win();
            return;
        }
        mMusicFade?.Kill();
        mMusicFade = Tweens.To(() => music.Volume, v => music.Volume = v, 0f, MUSIC_FADE_TIME).SetTarget(music).OnComplete(() =>
        {
            music.Stop();
            music.Volume = 1f;
            mIsGameCompleted = false;
            Win();
        });
    }

    /// <summary>Ends a won level: the gift screen while a ball can still be unlocked, else the result.</summary>
    public void Win()
    {
        if (IsBallAvailableForUnlock())
        {
            Basket?.GameObject.SetActive(false);
            Reward?.IncreaseEnergy();
            SetState(STATE.INGAME_REWARD);
            if (!Working.Ads.FreeFSWhenUnlockBall) ShowInterstitial();
        }
        else
        {
            Basket?.SetStateWin();
            SetState(STATE.INGAME_RESULT);
            ShowInterstitial();
        }
        Challenge.Success();
    }

    /// <summary>Enters the lose delay unless the lose path has begun already.</summary>
    public void Lose()
    {
        if (mState is STATE.INGAME_LOSE_DELAY or STATE.INGAME_LOSE) return;
        SetState(STATE.INGAME_LOSE_DELAY);
    }

    /// <summary>Ends the level as lost, without the continue offer.</summary>
    public void GiveUp()
    {
        mIsGiveUp = true;
        mTrackingNoteData = ObjectMgr?.GetCurrentNoteData() ?? new NoteData();
        Challenge.StopChallenge();
        SetState(STATE.INGAME_LOSE_DELAY);
    }

    /// <summary>The player declined the continue (or the gift); in any other state (a late or repeated tap) nothing happens.</summary>
    public void NoThanks() => Guard(nameof(NoThanks), () =>
    {
        if (mState is not (STATE.INGAME_LOSE or STATE.INGAME_REWARD)) return;
        TrackingButtonClick(mState == STATE.INGAME_REWARD ? "No Thanks at Reward" : "No Thanks at Revival");
        if (mIsGameCompleted)
        {
            Win();
            GameEventMgr.SendEvent("no_thank_reward");
            return;
        }
        SetState(STATE.INGAME_RESULT);
        ShowInterstitial();
        GameEventMgr.SendEvent("no_thank_result");
    });

    /// <summary>Leaves the level for the menus; <paramref name="screen"/> names the screen it was left from.</summary>
    public void Home(string screen) => Guard(nameof(Home) + "(" + screen + ")", () =>
    {
        if (MainAudio != null) Tweens.Kill(MainAudio, complete: true);
        // The menu swaps its own music in without unloading what played before; the song's samples (tens of
        // megabytes) then go to the menu's preview of it instead of waiting for a full collection.
        mLevelClip?.UnloadAudioData();
        mLevelClip = null;
        TrackingButtonClick("Home at " + screen);
        SetState(STATE.NULL);
    });

    // ==================================================================== pause

    /// <summary>Freezes the level (time scale 0); the music is left alone before the first touch.</summary>
    public void Pause(bool isShowTutorial)
    {
        if (mState != STATE.INGAME_TOUCH_TO_PLAY) MainAudio?.Pause();
        mIsGamePause = true;
        Time.TimeScale = 0f;
        if (isShowTutorial) Ingame?.ShowTutorial();
    }

    /// <summary>Unfreezes the level.</summary>
    public void Resume(bool isHideTutorial)
    {
        if (mState != STATE.INGAME_TOUCH_TO_PLAY) MainAudio?.UnPause();
        mIsGamePause = false;
        Time.TimeScale = 1f;
        if (isHideTutorial) Ingame?.HideTutorial();
    }

    public bool IsGamePause() => mIsGamePause;

    public bool IsTutorial() => Profile.IsTutorial;

    /// <summary>The tutorial popup was confirmed: the tutorial is over and the level waits for the first touch.</summary>
    public void HideTutorial()
    {
        Profile.IsTutorial = false;
        SetState(STATE.INGAME_TOUCH_TO_PLAY);
    }

    // ==================================================================== song choice

    /// <summary>Selects a song and remembers it as the last one played.</summary>
    public void SetSongIndex(int index)
    {
        mSongIndex = index;
        if (HasSong(index)) Profile.LastSongId = Songs.GetSong(index).ID;
    }

    public void SetSongIndexByInfo(SongInfo? songInfo)
    {
        if (songInfo != null) mSongIndex = Songs.GetSongIndexById(songInfo.ID);
    }

    public SongInfo GetCurrentSong() => Songs.GetSong(mSongIndex);

    public void SetSongLocation(string location) => mSongLocation = location ?? "";

    public List<SongInfo> GetSongList() => Songs.SongList;

    public int GetLastSongIndex() => Songs.GetSongIndexById(Profile.LastSongId);

    public string GetNotificationSong() => Songs.GetSuggestSongs(-1)?.Name ?? "";

    /// <summary>Plays the catalogue's next song.</summary>
    public void NextSong() => Guard(nameof(NextSong), () =>
    {
        TrackingButtonClick("Next Song");
        SetSongIndexByInfo(Songs.GetNextSong(mSongIndex));
        GameEventMgr.SendEventWithLocation("select_song", "Result Next");
    });

    public void DeleteSong() => Guard(nameof(DeleteSong), () => MainMenu?.DeleteSong());

    public void SetLanguage(string id, string value)
    {
        (Settings as Velmora.Game.UI.Settings)?.SetLanguage(id, value);
        MainMenu?.RefreshTabList();
    }

    public void ShowChallenge() => Guard(nameof(ShowChallenge), () =>
    {
        TrackingChallengeClick();
        MainMenu?.SetChallengeBadge(false);
        ShowPopupIfBuilt("Challenge");
    });

    public int GetLockedBall() => Balls.GetLockedBall();

    /// <summary>A ball gift is available: more skins locked than gift bars filled.</summary>
    public bool IsBallAvailableForUnlock() => Balls.GetLockedBall() - Profile.RewardCompleteCount > 0;

    public void RefreshSkin() => ObjectMgr?.RefreshSkin();

    /// <summary>Offers the rating popup every second played song, up to 11 played songs.</summary>
    public void ShowRateForUs()
    {
        var profile = Profile;
        int played = Songs.GetPlayedSongCount();
        if (played != profile.RateForUsSongCount || played > 11) return;
        profile.RateForUsSongCount += 2;
        if (!profile.IsAlreadyRate) ShowPopupIfBuilt("Rate");
    }

    public void Share() => Guard(nameof(Share), () =>
    {
        TrackingButtonClick("Share at Result");
        Singleton<SocialShare>.Instance.Share(YouWin?.GetScore() ?? mScore);
    });

    /// <summary>The app's permission settings page, the one the import flow opens when storage was refused for good.</summary>
    public void OpenGameSetting() => Guard(nameof(OpenGameSetting),
        () =>
        {
            if (ViewKit.FindView(Velmora.Game.Services.PermissionSettingsPage.VIEW_NAME) is not Velmora.Game.Services.PermissionSettingsPage page) return;
            // From the file browser the page goes back to it; from anywhere else, to the menu.
            page.OpenedFromGame = ViewKit.CurrentView?.ViewName != FileBrowserControl.VIEW_NAME;
            GameEventMgr.SendEvent(FileBrowserControl.EVENT_OPEN_SETTINGS);
        });

    // ==================================================================== helpers

    /// <summary>Stars reached by the HUD's progress bar.</summary>
    private int Stars => Ingame?.GetStars() ?? 0;

    /// <summary>The completed share as a whole percent, truncated.</summary>
    private int PercentWhole => (int)(mPercentCompleted * 100f);

    private bool HasSong(int index) => index >= 0 && index < Songs.SongList.Count;

    private SongInfo? CurrentSongOrNull() => HasSong(mSongIndex) ? Songs.GetSong(mSongIndex) : null;

    private bool IsCurrentSongCompleted() => HasSong(mSongIndex) && Songs.IsSongCompleted(mSongIndex);

    private static void ShowPopupIfBuilt(string name)
    {
        if (ViewKit.FindView(name) is Popup) ViewKit.ShowPopup(name);
        else Development.Log("GameMgr: no popup \"" + name + "\" in this scene", LogLevel.Information);
    }

    private int mCallDepth;

    // Operations reached from the screens record their call and keep a failure inside the controller.
    private void Guard(string call, Action body)
    {
        if (mCallDepth == 0) Called?.Invoke(call);
        Development.Log("GameMgr." + call, LogLevel.Information);
        mCallDepth++;
        try { body(); }
        catch (Exception e) { EngineLog.Exception(e, "GameMgr." + call); }
        finally { mCallDepth--; }
    }
}
