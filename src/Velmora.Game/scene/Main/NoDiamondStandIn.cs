using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Scene;

/// <summary>A plain form of the popup "NoDiamond" (the main scene builds <see cref="PopupNoDiamond"/>): offers the rewarded video that unlocks the song the player could not afford.</summary>
public sealed class NoDiamondStandIn : StandInPopup, INoDiamondPopup
{
    public const string POPUP_NAME = "NoDiamond";

    private SelectSong? mSong;
    private string mLocation = "";

    public static NoDiamondStandIn Build(Transform canvas) => Build<NoDiamondStandIn>(canvas, POPUP_NAME, "TEXT_NO_DIAMOND_TITLE",
        "TEXT_NO_DIAMOND_MESSAGE", "TEXT_WATCH_VIDEO", closeKey: "TEXT_BACK");

    /// <summary>Remembers the row and where it was tapped.</summary>
    public void SetInfo(SelectSong selectSong, string location)
    {
        mSong = selectSong;
        mLocation = location ?? "";
    }

    protected override void OnConfirm()
    {
        var song = mSong?.GetSongInfo();
        if (song != null) Singleton<GameMgr>.Instance.ShowRewardVideoForUnlock(song, mLocation);
    }
}
