using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>Rewarded videos and what they grant, and the pacing of interstitials between levels.</summary>
public partial class GameMgr
{
    /// <summary>Moment of the last interstitial or rewarded video (or of scene start).</summary>
    public DateTime mAdsTime;
    /// <summary>Levels lost since <see cref="mAdsTime"/>.</summary>
    public int mAdsNumDead;
    /// <summary>A rewarded video was watched since the last interstitial.</summary>
    public bool mIsWatchedRV;
    /// <summary>Interstitial occasions skipped on the first launch.</summary>
    public int mFirstTimeDeadCount;
    /// <summary>What the pending rewarded video grants.</summary>
    public RewardType mCurrentRewardType;
    /// <summary>The song the pending video unlocks.</summary>
    public SongInfo? mCurrentRewardSong;
    /// <summary>The ball the pending video unlocks.</summary>
    public string mCurrentRewardBallId = "";

    private static AdHelper? Ads => AdHelper.Exists ? AdHelper.Instance : null;
    // Reached only for the share of requests it takes; made on first use when the scene has none.
    private static SecondAdNetwork SecondNetwork => Singleton<SecondAdNetwork>.Instance;

    // ---- rewarded actions ----

    public void ShowRewardVideoForContinue() => Guard(nameof(ShowRewardVideoForContinue), () =>
    {
        Development.Log("GameMgr: continue asked for at note " + (ObjectMgr?.mCurrentNoteIndex ?? 0), LogLevel.Information);
        mCurrentRewardType = RewardType.Continue;
        ShowRewardVideo();
    });

    public void ShowRewardVideoForUnlock(SongInfo selectSong, string location)
    {
        mCurrentRewardSong = selectSong;
        mSongLocation = location ?? "";
        mCurrentRewardType = RewardType.UnlockSong;
        ShowRewardVideo();
    }

    public void ShowRewardVideoForUnlockBall(string id)
    {
        mCurrentRewardBallId = id ?? "";
        mCurrentRewardType = RewardType.UnlockBall;
        if (Config.Firebase.General.UseUnlockBallFree) OnRewardVideoWatched();
        else ShowRewardVideo();
    }

    public void ShowRewardVideoForDiamond() => Guard(nameof(ShowRewardVideoForDiamond), () =>
    {
        mCurrentRewardType = RewardType.Diamond;
        ShowRewardVideo();
    });

    public void ShowRewardVideoForMultiplyDiamond() => Guard(nameof(ShowRewardVideoForMultiplyDiamond), () =>
    {
        mCurrentRewardType = RewardType.MutiplyDiamond;
        ShowRewardVideo();
    });

    public void ShowRewardVideoForImportSong()
    {
        mCurrentRewardType = RewardType.ImportSong;
        ShowRewardVideo();
    }

    public void ShowRewardVideoForKeys()
    {
        mCurrentRewardType = RewardType.AddKeys;
        ShowRewardVideo();
    }

    /// <summary>Opens the song import: at once while the free import is pending, else after a rewarded video.</summary>
    public void ImportSong() => Guard(nameof(ImportSong), () =>
    {
        mDroppedImportPath = null;
        TrackingButtonClick("song import");
        if (Profile.ImportSongFree) GameEventMgr.SendEvent("show_import_song");
        else
        {
            mCurrentRewardType = RewardType.ImportSong;
            ShowRewardVideo();
        }
    });

    // A file dropped on the menu while the free import was used: the import video's reward takes it in directly.
    private string? mDroppedImportPath;

    /// <summary>
    /// Takes in a file dropped on the main menu (already checked to decode), as if chosen in the browser: at once
    /// while the free import is pending, else after a rewarded video.
    /// </summary>
    public void ImportDroppedSong(string path) => Guard(nameof(ImportDroppedSong), () =>
    {
        TrackingButtonClick("song import");
        if (Profile.ImportSongFree)
        {
            mDroppedImportPath = null;
            MainMenu?.OnFileSelect(path);
            return;
        }
        mDroppedImportPath = path;
        mCurrentRewardType = RewardType.ImportSong;
        ShowRewardVideo();
    });

    /// <summary>Unlocks a song paid with diamonds, as the unlock video would.</summary>
    public void UnlockSongByDiamond(SongInfo selectSong, string location)
    {
        mCurrentRewardSong = selectSong;
        mSongLocation = location ?? "";
        GrantUnlockSong();
    }

    // ---- advertising ----

    /// <summary>
    /// Plays a rewarded video for <see cref="mCurrentRewardType"/>: a share of <c>GameDifficult</c> percent goes to
    /// the second network when it has one ready, the rest to the ad helper; with none ready the player is told.
    /// </summary>
    public void ShowRewardVideo()
    {
        int a = GameRandom.Range(0, 100);
        if (a < Working.Difficult.GameDifficult && SecondNetwork.RewardVideoAvailable())
        {
            SecondNetwork.ShowRewardVideo(mCurrentRewardType, OnRewardVideoWatched, OnRewardVideoFailed);
            return;
        }
        var ads = Ads;
        if (ads != null && ads.RewardVideoAvailable)
        {
            ads.ShowRewardVideo(mCurrentRewardType, OnRewardVideoWatched, OnRewardVideoFailed);
            return;
        }
        ViewKit.ShowPopup(PopupLoading.POPUP_NAME);
    }

    /// <summary>A rewarded video was watched to the end: grant what it was for.</summary>
    public void OnRewardVideoWatched()
    {
        switch (mCurrentRewardType)
        {
            case RewardType.Continue:
                Continue();
                Development.Log("GameMgr: the level goes on from note " + mNoteStartIndex, LogLevel.Information);
                break;
            case RewardType.UnlockBall:
                Reward?.OpenReward(Balls.GetBallTemplate(mCurrentRewardBallId));
                UnlockBallById(mCurrentRewardBallId);
                break;
            case RewardType.UnlockSong: GrantUnlockSong(); break;
            case RewardType.Diamond: Profile.AddDiamond(Config.Firebase.Diamond.VideoEarning); break;
            case RewardType.MutiplyDiamond:
                int multiply = Config.Firebase.Diamond.Multiply;
                Profile.AddDiamond(mDiamondReward * (multiply - 1));
                YouWin?.SetDiamondTarget(mDiamondReward * multiply);
                Development.Log("GameMgr: " + mDiamondReward + " diamonds multiplied by " + multiply + ", "
                    + mDiamondReward * (multiply - 1) + " added", LogLevel.Information);
                break;
            case RewardType.ImportSong:
                Profile.ImportSongFree = true;
                string? dropped = mDroppedImportPath;
                mDroppedImportPath = null;
                if (dropped != null && MainMenu != null) MainMenu.OnFileSelect(dropped);
                else GameEventMgr.SendEvent("show_import_song");
                break;
            case RewardType.AddKeys:
                var lucky = LuckyEvent as Velmora.Game.Profile.LuckyEvent ?? Objects.FindObjectOfType<Velmora.Game.Profile.LuckyEvent>();
                lucky?.AddKeys();
                break;
        }
        mIsWatchedRV = true;
        ResetAdsTimer();
        if (ViewKit.FindView(PopupLoading.POPUP_NAME) != null) ViewKit.HidePopup(PopupLoading.POPUP_NAME);
    }

    private void GrantUnlockSong()
    {
        var song = mCurrentRewardSong;
        if (song == null) return;
        int index = Songs.GetSongIndexById(song.ID);
        MainMenu?.UnLockSong(index, song, mSongLocation);
        UserPropertiesTracker.Instance.AddSongBuy();
    }

    /// <summary>A rewarded video failed or was closed early: nothing is granted.</summary>
    public void OnRewardVideoFailed() => ViewKit.ShowPopup(PopupLoading.POPUP_NAME);

    /// <summary>Whether an interstitial may be shown now (time since the last ad, levels lost, a video just watched).</summary>
    public bool CanShowInterstitial()
    {
        if (Config.IS_TEST_BUILD) return false;
        var ads = Config.Firebase.Ads;
        double e = (Clock.UtcNow - mAdsTime).TotalSeconds;
        if (e >= ads.DelayBeforeFirstFS || e >= ads.DelayBetweenFS || mAdsNumDead >= ads.MaxGamesBetweenFS) return true;
        if (mIsWatchedRV && e >= ads.DelayBetweenRVAndFS)
        {
            mIsWatchedRV = false;
            return true;
        }
        return false;
    }

    /// <summary>Shows an interstitial at the end of a level when the pacing allows it.</summary>
    public void ShowInterstitial()
    {
        if (!CanShowInterstitial()) return;
        int a = GameRandom.Range(0, 100);
        if (mFirstTimeDeadCount < Config.Firebase.Ads.MaxFailBetweenFS - 1)
        {
            mFirstTimeDeadCount += 1;
            return;
        }
        if (a < Config.Firebase.Difficult.GameDifficult)
        {
            // The second network reports nothing back, so the timer restarts as the ad is asked for.
            SecondNetwork.ShowInterstitial();
            ResetAdsTimer();
            return;
        }
        Ads?.ShowInterstitial(OnIntertitialWatched, OnIntertitialFailed, ClickShowAdsType.IntertitialAds);
    }

    public void OnIntertitialWatched() => ResetAdsTimer();

    /// <summary>A failed interstitial at the end of a level is tried once more with the next network.</summary>
    public void OnIntertitialFailed()
    {
        if (Config.IS_TEST_BUILD) return;
        if (mState is STATE.INGAME_RESULT or STATE.INGAME_REWARD) Ads?.ShowInterstitialWithNextProvider();
    }

    public void ResetAdsTimer()
    {
        mAdsTime = Clock.UtcNow;
        mAdsNumDead = 0;
    }

    public void IncreaseDeadCountAds() => mAdsNumDead += 1;

    private Action<string>? mProfileLoadedListener;

    // The stored profile is read only when start-up completes, after the scene has started; until then every
    // launch looks like the first. The first-launch grace is decided again once the real profile is in.
    private void DecideFirstLaunchGraceOnceLoaded()
    {
        mProfileLoadedListener = name =>
        {
            if (name != Velmora.Game.Init.EVENT_INIT_COMPLETED) return;
            ViewKit.RemoveListener(mProfileLoadedListener!);
            if (!IsDestroyed) mFirstTimeDeadCount = Profile.FirstLaunch ? 0 : 9999;
        };
        ViewKit.AddListener(mProfileLoadedListener);
    }

    /// <summary>Asks for the menu banner.</summary>
    public void ShowBanner() => Ads?.ShowBannerAds(RewardType.Ruby, AdsBannerPosition.BOTTOM, OnBannerWatched, OnBannerFailed);

    private static void OnBannerWatched() { }
    private static void OnBannerFailed() { }
}
