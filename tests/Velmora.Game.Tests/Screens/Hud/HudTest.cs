using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Songs;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Hud;

/// <summary>
/// The HUD, the loading view and their popups built on a canvas of their own with the real controller and profile,
/// the packaged text table in English, a scripted pointer and fixed 1/60 s frames. The first frame runs the view
/// graph's start (every popup put away), as the scene load does.
/// </summary>
public abstract class HudTest : GameTest
{
    protected readonly ScriptedInput Pointer = new(new Vector2(540, 960));
    protected GameMgr Game = null!;
    protected ProfileMgr Profile = null!;
    protected Ingame Hud = null!;
    protected Loading LoadingView = null!;
    protected PopupGiveUp GiveUpPopup = null!;
    protected PopupTutorial TutorialPopup = null!;
    protected PopupLoading NoVideoPopup = null!;

    protected HudTest()
    {
        Input.Source = Pointer;
        AudioSystem.Backend = NullAudioBackend.Instance;
        Assert.True(Localization.LoadFile(Path.Combine(RepoFiles.Content, "Texts", "Localization.csv")));
        Localization.Language = Localization.English;
    }

    /// <summary>Builds the views and runs the first frame; <paramref name="profile"/> sets the profile up before the views wake.</summary>
    protected void BuildViews(Action<ProfileMgr>? profile = null)
    {
        using (Objects.Build())
        {
            var controller = new GameObject(nameof(GameMgr));
            controller.AddComponent<AudioSource>();
            Game = controller.AddComponent<GameMgr>();
            Profile = new GameObject(nameof(ProfileMgr)).AddComponent<ProfileMgr>();
            new GameObject(nameof(UserPropertiesTracker)).AddComponent<UserPropertiesTracker>();
            new GameObject(nameof(AnalyticService)).AddComponent<AnalyticService>();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var ui = UiParts.Fill("UI", canvas.Transform);
            Hud = Ingame.Build(ui.Transform);
            LoadingView = Loading.Build(ui.Transform);
            TutorialPopup = PopupTutorial.Build(ui.Transform);
            GiveUpPopup = PopupGiveUp.Build(ui.Transform);
            NoVideoPopup = PopupLoading.Build(ui.Transform);
            Game.Ingame = Hud;
            Game.Loading = LoadingView;
            Game.ProfileMgr = Profile;
            profile?.Invoke(Profile);
        }
        Step();
    }

    /// <summary>A player past the first launch and the tutorial: the pause button is offered.</summary>
    protected static void Seasoned(ProfileMgr profile)
    {
        profile.FirstLaunch = false;
        profile.IsTutorial = false;
    }

    /// <summary>Hides the HUD and shows it again, as a level start does after the scene load.</summary>
    protected void ShowHudForLevel()
    {
        ViewKit.HideView(Ingame.VIEW_NAME);
        ViewKit.ShowView(Ingame.VIEW_NAME);
        Step();
    }

    protected static List<string> Clicks(string eventName, string parameter) =>
        AnalyticService.Instance.EventsNamed(eventName)
            .Select(e => e.Parameters.First(p => p.Key == parameter).Value.ToString()!)
            .ToList();

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        Localization.Clear();
        Localization.Language = Localization.English;
        base.Dispose();
    }
}
