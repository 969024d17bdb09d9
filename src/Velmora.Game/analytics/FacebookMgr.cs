using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Analytics;

/// <summary>Starts the Facebook SDK when its object is created and reports app activation; the game freezes while a Facebook screen covers it.</summary>
public sealed class FacebookMgr : Component
{
    protected override void Awake()
    {
        try
        {
            if (FacebookSdk.IsInitialized) FacebookSdk.ActivateApp();
            else FacebookSdk.Init(InitCallback, OnHideUnity);
        }
        catch (Exception e)
        {
            EngineLog.Error("FacebookMgr: " + e.Message);
        }
    }

    private static void InitCallback()
    {
        if (FacebookSdk.IsInitialized)
        {
            FacebookSdk.ActivateApp();
            EngineLog.Info("FB initialized");
        }
        else EngineLog.Info("Failed to Initialize the Facebook SDK");
    }

    private static void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}
