namespace Velmora.Utils;

/// <summary>What a rewarded video is for; the values are fixed and reach analytics as <see cref="RewardTypeText.ToText"/>.</summary>
public enum RewardType
{
    Ruby = 0,
    Energy = 1,
    Continue = 2,
    MultiplyRewards = 3,
    Custom = 4,
    UnlockBall = 5,
    UnlockSong = 6,
    Diamond = 7,
    MutiplyDiamond = 8,
    ImportSong = 9,
    AddKeys = 10,
}

/// <summary>A side of the screen; declared for the ad kinds' callers and used by nothing yet.</summary>
public enum PositionType
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
}

public static class RewardTypeText
{
    /// <summary>The analytics text of a reward type; empty for a value outside the enumeration.</summary>
    public static string ToText(this RewardType type) => type switch
    {
        RewardType.Ruby => "Ruby",
        RewardType.Energy => "Energy",
        RewardType.Continue => "Continue",
        RewardType.MultiplyRewards => "MultiplyRewards",
        RewardType.Custom => "Custom",
        RewardType.UnlockBall => "UnlockBall",
        RewardType.UnlockSong => "UnlockSong",
        RewardType.Diamond => "Diamond",
        RewardType.MutiplyDiamond => "MutiplyDiamond",
        RewardType.ImportSong => "ImportSong",
        RewardType.AddKeys => "AddKeys",
        _ => "",
    };
}
