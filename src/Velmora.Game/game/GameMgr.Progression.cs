using Defines;
using Velmora.Engine;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>The gift earned by won levels, the ball skins it unlocks, the shop, and the ways back into play with a new ball.</summary>
public partial class GameMgr
{
    /// <summary>Where a song started from the new-ball popup is played from.</summary>
    public const string LOCATION_NEW_BALL = "New Ball";

    private UI.Shop? ShopView => Shop as UI.Shop;

    /// <summary>Builds the shop's items from the ball collection (start-up, and again after the profile was cleared).</summary>
    public void CreateShopItem()
    {
        if (ShopView is { } shop) shop.CreateItems(Balls.mBallShop);
        else Development.Log("GameMgr.CreateShopItem: no shop screen in this scene", LogLevel.Information);
    }

    /// <summary>Unlocks a ball skin in the profile and lets the shop show it (its unlock effect plays while the shop is shown).</summary>
    public void UnlockBallById(string ballId)
    {
        Profile.UnlockShopBall(Balls.GetBallIndexById(ballId));
        Profile.Save();
        ShopView?.Sync();
        ShopView?.UnlockBall(ballId);
    }

    /// <summary>Opens the gift: a random locked ball, free or after a video. With no ball left locked there is nothing to give.</summary>
    public void OpenReward() => Guard(nameof(OpenReward), () =>
    {
        if (Balls.GetLockedBall() <= 0)
        {
            // The collection's pick would be a ball the player already has; an earned gift is not spent on it.
            Development.Log("GameMgr.OpenReward: every ball is unlocked already", LogLevel.Information);
            return;
        }
        mIsRewardOpen = true;
        ShowRewardVideoForUnlockBall(Balls.GetRandomUnlockBallId());
    });

    /// <summary>Plays on with the ball just unlocked: it becomes the ball in use, then the result follows.</summary>
    public void UseReward() => Guard(nameof(UseReward), () =>
    {
        if (!string.IsNullOrEmpty(mCurrentRewardBallId))
        {
            Profile.BallID = mCurrentRewardBallId;
            ShopView?.UnlockBall(mCurrentRewardBallId);
            ObjectMgr?.RefreshSkin();
            Profile.Save();
        }
        NextReward();
        TrackingButtonClick("Use Reward");
    });

    /// <summary>Leaves the gift screen for the result: fills the win view as the result state does; the state stays.</summary>
    public void NextReward() => Guard(nameof(NextReward), () =>
    {
        var song = CurrentSongOrNull();
        YouWin?.SetInfo(mSongIndex, song?.Name ?? "", mScore, Stars, mDiamondReward, Songs.GetSuggestSongs(mSongIndex));
        if (song != null) TrackingSongResult(song, PercentWhole, mScore);
        if (Basket != null)
        {
            Basket.GameObject.SetActive(true);
            Basket.SetStateWin();
        }
        if (Config.Firebase.Ads.FreeFSWhenUnlockBall && !mIsRewardOpen) ShowInterstitial();
        Profile.FirstLaunch = false;
        Profile.Save();
    });

    /// <summary>Offers the next song with the ball just won (the lucky event's grand prize).</summary>
    public void ShowPlayWithNewBall()
    {
        if (ViewKit.FindView(PopupNewBall.POPUP_NAME) is PopupNewBall popup) popup.SetBall(Balls.GetBallSprite(Profile.BallID));
        ShowPopupIfBuilt(PopupNewBall.POPUP_NAME);
    }

    /// <summary>Plays the catalogue's next song, started from <paramref name="location"/>.</summary>
    public void PlayNextSong(string location)
    {
        SetSongIndexByInfo(Songs.GetNextSong(mSongIndex));
        GameEventMgr.SendEventWithLocation("select_song", location);
    }
}
