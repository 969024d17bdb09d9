using Velmora.Engine;
using Velmora.Game.Art;

namespace Velmora.Game.Scene;

/// <summary>
/// The splash scene as data: a canvas with the two artworks (the one of the day is chosen when the splash starts) and
/// the splash itself, which loads the main scene behind them. The canvas root is a view named "Splash", so tools that
/// ask the view kit what is on screen see the splash.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";
    /// <summary>The view name the splash's canvas root is known by.</summary>
    public const string VIEW_NAME = "Splash";

    private sealed class State
    {
        public SplashScreen? Splash;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>What the last build made, for tools and tests.</summary>
    public static SplashScreen? Splash { get => sState.Value.Splash; private set => sState.Value.Splash = value; }

    static SplashScene() => Velmora.Utils.SingletonRegistry.Register(static () => Splash = null);

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        var canvas = new GameObject("SplashCanvas").AddComponent<Canvas>();
        var root = new GameObject(VIEW_NAME, canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<View>().Transition = ViewTransition.None;
        // Both hidden: the splash shows the one of the day, and only that one draws its pictures.
        var first = SplashArt.Build(root.Transform, SplashLook.Current);
        var second = SplashArt.Build(root.Transform, SplashLook.Launch);
        first.SetActive(false);
        second.SetActive(false);

        var splash = new GameObject(nameof(SplashScreen)).AddComponent<SplashScreen>();
        splash.ArtworkFirst = first;
        splash.ArtworkSecond = second;
        Splash = splash;
        // The splash waits at least two seconds: time enough to prepare what the main scene's first frame needs.
        splash.Preload = BackgroundWork.Track("main scene preload", MainScenePreload.Start());
        // Not waited for: the fetch and the reads start-up needs get the splash's two seconds, a slow server included.
        _ = StartupPrefetch.Begin();
    }
}
