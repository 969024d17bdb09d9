using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Scene;

/// <summary>
/// The main scene's first moments: the HUD, built active so that its first activation is the scene load, is put
/// away; once start-up is ready the shop items are built and "init_completed" opens the main menu.
/// </summary>
public sealed class MainSceneStart : Component
{
    public GameMgr? Game;

    private Action? mOnReady;
    private Action<string>? mListener;
    private bool mReady;
    private bool mMenuOpened;

    protected override void Awake()
    {
        StartupDriver.Ready += mOnReady ??= OnReady;
        ViewKit.AddListener(mListener ??= OnGameEvent);
        if (StartupDriver.IsReady) mReady = true;
    }

    protected override void Start() => ViewKit.HideView(Ingame.VIEW_NAME);

    protected override void OnDestroy()
    {
        if (mOnReady != null) StartupDriver.Ready -= mOnReady;
        if (mListener != null) ViewKit.RemoveListener(mListener);
    }

    private void OnReady() => mReady = true;

    private void OnGameEvent(string name)
    {
        if (name == "init_completed") mMenuOpened = true;
    }

    protected override void Update()
    {
        if (!mReady || mMenuOpened) return;
        mMenuOpened = true;
        (Game ?? Singleton<GameMgr>.Instance).CreateShopItem();
        GameEventMgr.SendEvent("init_completed");
        Enabled = false;
    }
}
