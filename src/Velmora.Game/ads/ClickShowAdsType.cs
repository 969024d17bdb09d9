namespace Velmora.Utils;

/// <summary>What triggered an ad.</summary>
public enum ClickShowAdsType
{
    IntertitialAds = 0,
    RewardVideoAds = 1,
    NoRewardCallIntertitial = 2,
}
