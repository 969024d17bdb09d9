namespace Velmora.Utils;

/// <summary>What triggered an ad; the values are fixed and reach analytics as <see cref="ClickShowAdsTypeText.ToText"/>.</summary>
public enum ClickShowAdsType
{
    IntertitialAds = 0,
    RewardVideoAds = 1,
    NoRewardCallIntertitial = 2,
}

public static class ClickShowAdsTypeText
{
    /// <summary>The analytics text of a click type; empty for a value outside the enumeration.</summary>
    public static string ToText(this ClickShowAdsType type) => type switch
    {
        ClickShowAdsType.IntertitialAds => "Intertitial",
        ClickShowAdsType.RewardVideoAds => "RewardAds",
        ClickShowAdsType.NoRewardCallIntertitial => "NoRewardCallIntertitial",
        _ => "",
    };
}
