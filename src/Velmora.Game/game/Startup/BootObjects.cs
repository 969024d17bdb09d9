using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Songs;

namespace Velmora.Game;

/// <summary>
/// The start-up objects of a scene: the catalogue, the ball collection, the profile store, the Firebase wrapper and
/// the start-up driver, wired to each other. Managers that already exist (kept from an earlier scene) are reused.
/// </summary>
public static class BootObjects
{
    /// <summary>Name of the start-up driver's object.</summary>
    public const string DriverName = "Init";

    private static string? sScene;

    /// <summary>Adds the start-up objects to the scene of this name each time it is loaded (one scene at a time).</summary>
    public static void AddTo(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        sScene = sceneName;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Builds the start-up objects in the current scene and returns the driver.</summary>
    public static StartupDriver Build()
    {
        using (Objects.Build())
        {
            ShopMgr shop = Objects.FindObjectOfType<ShopMgr>() ?? new GameObject(nameof(ShopMgr)).AddComponent<ShopMgr>();
            SongMgr songs = Objects.FindObjectOfType<SongMgr>() ?? new GameObject(nameof(SongMgr)).AddComponent<SongMgr>();
            ProfileMgr profile = Objects.FindObjectOfType<ProfileMgr>() ?? new GameObject(nameof(ProfileMgr)).AddComponent<ProfileMgr>();
            profile.SongMgr ??= songs;
            profile.ShopMgr ??= shop;
            if (Objects.FindObjectOfType<FirebaseManager>() == null) new GameObject(nameof(FirebaseManager)).AddComponent<FirebaseManager>();

            var driver = new GameObject(DriverName).AddComponent<StartupDriver>();
            driver.SongMgr = songs;
            driver.ProfileMgr = profile;
            return driver;
        }
    }

    private static void OnSceneLoaded(string name)
    {
        if (name == sScene) Build();
    }
}
