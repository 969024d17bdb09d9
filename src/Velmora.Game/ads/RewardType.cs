namespace Velmora.Utils;

/// <summary>What a rewarded video is for; the values are fixed and reach analytics by name.</summary>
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
