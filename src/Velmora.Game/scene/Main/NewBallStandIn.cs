using Velmora.Engine;

namespace Velmora.Game.Scene;

/// <summary>A plain form of the popup "NewBall" (the main scene builds <see cref="Velmora.Game.UI.PopupNewBall"/>): either button plays the next song with the new ball.</summary>
public sealed class NewBallStandIn : StandInPopup
{
    public const string POPUP_NAME = "NewBall";
    public const string LOCATION = "New Ball";

    public static NewBallStandIn Build(Transform canvas) => Build<NewBallStandIn>(canvas, POPUP_NAME, "TEXT_NEW_BALL",
        "TEXT_NEW_BALL_MESSAGE", "TEXT_PLAY_NOW");

    protected override void OnConfirm() => Singleton<GameMgr>.Instance.PlayNextSong(LOCATION);

    protected override void OnClose() => Singleton<GameMgr>.Instance.PlayNextSong(LOCATION);
}
