namespace Velmora.Utils;

/// <summary>One ad the stand-in was asked to show: its kind ("interstitial", "reward", "banner") and purpose.</summary>
public sealed record AdRequest(string Kind, RewardType Reward, ClickShowAdsType Click, int Frame);
