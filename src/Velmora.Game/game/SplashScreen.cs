using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The splash: shows the artwork of the day while the main scene loads in the background, and lets the main scene in
/// once it is ready and the artwork has been up for at least <see cref="MIN_SHOW_SECONDS"/>.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>What the splash is doing.</summary>
    public enum STATE
    {
        /// <summary>Idle (also after the switch).</summary>
        NONE = 0,
        /// <summary>The main scene is loading.</summary>
        INIT_SCENE = 1,
        /// <summary>The main scene is ready; waiting for the shortest showing to pass.</summary>
        WAITING = 2,
    }

    /// <summary>The scene the splash leads to.</summary>
    public const string SCENE_MAIN = "Main";
    /// <summary>Shortest time the splash is shown, in seconds.</summary>
    public const float MIN_SHOW_SECONDS = 2f;
    /// <summary>2020-06-06 00:00:00 UTC in seconds since 1970: before it the second artwork shows, from it on the first.</summary>
    public const long ARTWORK_SWITCH_UNIX_SECONDS = 1591401600;
    /// <summary>Progress a load with held-back activation reports once it is ready.</summary>
    public const float READY_PROGRESS = 0.9f;

    /// <summary>The artwork shown from the switch date on.</summary>
    public GameObject? ArtworkFirst;
    /// <summary>The artwork shown before the switch date.</summary>
    public GameObject? ArtworkSecond;

    /// <summary>Work the main scene needs done before it comes in, running in the background meanwhile; none for no such work.</summary>
    public Task? Preload;

    public STATE mState = STATE.NONE;
    public readonly Timer mTimer = new();
    /// <summary>The main scene's load, held back until the splash lets it in.</summary>
    public SceneLoad? mAsync;

    /// <summary>True when the clock reads a moment before the switch date.</summary>
    public static bool IsBeforeArtworkSwitch(DateTime utc) => utc < DateTime.UnixEpoch.AddSeconds(ARTWORK_SWITCH_UNIX_SECONDS);

    protected override void Start()
    {
        bool second = IsBeforeArtworkSwitch(Clock.UtcNow);
        ArtworkFirst?.SetActive(!second);
        ArtworkSecond?.SetActive(second);
        mTimer.SetDuration(MIN_SHOW_SECONDS);
        SetState(STATE.INIT_SCENE);
        StartRoutine(LoadScene());
    }

    /// <summary>Stores the state.</summary>
    public void SetState(STATE state) => mState = state;

    protected override void Update()
    {
        // Unscaled: the shortest showing is real time, whatever the time scale says.
        mTimer.Update(Time.UnscaledDeltaTime);
        if (mState == STATE.WAITING && mTimer.IsDone()) ActivateScene();
    }

    /// <summary>Lets the engine switch to the main scene (at its next frame) and goes idle.</summary>
    public void ActivateScene()
    {
        if (mAsync != null) mAsync.AllowActivation = true;
        SetState(STATE.NONE);
    }

    /// <summary>
    /// Starts loading the main scene with activation held back and waits, frame by frame, until it is ready: loaded,
    /// and its background work (<see cref="Preload"/>) done, whatever that work's outcome.
    /// </summary>
    public IEnumerator LoadScene()
    {
        mAsync = SceneManager.LoadAsync(SCENE_MAIN);
        mAsync.AllowActivation = false;
        while (mAsync.Progress < READY_PROGRESS || Preload is { IsCompleted: false }) yield return null;
        if (mState == STATE.INIT_SCENE) SetState(STATE.WAITING);
    }
}
