/*
 * Drives the simulated ad network through stepped frames and checks the ordered text events it
 * raises, the ad screen, and what an ad does to input, sound and time scale. ReadyInterstitial and
 * ReadyVideo bring a network to a loaded ad and then empty Events, so a test compares just what
 * follows. A format has to be initialised before it can load or show, and the outcome of a show is
 * read after a step, not right after the call. The closing tests cover the banner strip and how
 * build settings and an override file become network settings.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services.Ads;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Networks;

public sealed class SimulatedNetworkTests : NetworkTest
{
    private readonly ScriptedInput mPointer = new();

    /// <summary>
    /// Input.Source is shared by the whole engine, so the scripted pointer has to be in place
    /// before a test steps a frame; presses made on it are then seen as device input.
    /// </summary>
    public SimulatedNetworkTests() => Input.Source = mPointer;

    /// <summary>
    /// An interstitial needs an explicit load after Init, unlike the rewarded video below. The
    /// settings passed in must still let the load fill, or the assertion here stops the test before
    /// its own subject. Clearing Events drops the "interstitial ready" entry.
    /// </summary>
    private SimulatedAdNetwork ReadyInterstitial(AdNetworkSettings? settings = null)
    {
        var network = Recorded(settings ?? Certain());
        network.Init("key", AdUnit.INTERSTITIAL);
        network.LoadInterstitial();
        Seconds(LOAD);
        Assert.True(network.IsInterstitialReady());
        Events.Clear();
        return network;
    }

    /// <summary>
    /// Init alone starts the first video load, so there is no load call. Client-side callbacks are
    /// switched on because without them a watched video raises no "video rewarded" event.
    /// </summary>
    private SimulatedAdNetwork ReadyVideo(AdNetworkSettings? settings = null)
    {
        var network = Recorded(settings ?? Certain());
        network.SetClientSideCallbacks(true);
        network.Init("key", AdUnit.REWARDED_VIDEO);
        Seconds(LOAD);
        Assert.True(network.IsRewardedVideoAvailable());
        Events.Clear();
        return network;
    }

    /// <summary>
    /// With fill 1 and failure 0 the load succeeds; with fill 0 it ends in 509. The last row has
    /// fill 1 and failure 1 and ends in 520, so a failure takes precedence over an available fill.
    /// No answer may come at half of LOAD, and exactly one must be there once both halves have
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "interstitial ready")]
    [InlineData(0f, 0f, "interstitial load failed 509")]
    [InlineData(1f, 1f, "interstitial load failed 520")]
    public void A_load_answers_after_its_load_time_with_fill_or_failure(float fill, float failure, string answer)
    {
        var network = Recorded(Certain(fill, failure));
        network.Init("key", AdUnit.INTERSTITIAL);
        network.LoadInterstitial();
        Seconds(LOAD * 0.5f);
        Assert.Empty(Events);
        Seconds(LOAD * 0.5f);
        Assert.Equal(new[] { answer }, Events);
    }

    /// <summary>
    /// Init is left out on purpose. The 510 answer arrives after a single step, without waiting for
    /// LOAD.
    /// </summary>
    [Fact]
    public void A_load_before_the_format_is_set_up_fails()
    {
        var network = Recorded(Certain());
        network.LoadInterstitial();
        Step();
        Assert.Equal(new[] { "interstitial load failed 510" }, Events);
    }

    [Fact]
    public void An_interstitial_opens_on_a_later_frame_and_closes_only_after_its_wait()
    {
        var network = ReadyInterstitial();
        network.ShowInterstitial();
        Assert.Empty(Events);   // nothing is raised inside the call
        Step();
        Assert.Equal(new[] { "interstitial opened", "interstitial shown" }, Events);
        Assert.True(ScreenVisible);
        // Opening uses up the loaded interstitial, so readiness is already false while the ad is
        // still on screen.
        Assert.False(network.IsInterstitialReady());

        // Both ways out, the button on the screen and Close on the show itself, are refused until
        // CLOSE_WAIT has passed, and neither refusal may raise an event or hide the screen.
        Assert.False(Screen.CloseButton!.Click());
        Assert.False(network.Showing!.Close());
        Seconds(CLOSE_WAIT);
        Assert.True(Screen.CloseButton.Click());
        Step();
        Assert.Equal("interstitial closed", Events[^1]);
        Assert.False(ScreenVisible);
        Assert.Null(network.Showing);
    }

    /// <summary>
    /// The show takes the loaded video first, hence "video available False" ahead of "video
    /// opened". Closing at half of VIDEO goes from "video started" straight to "video closed", with
    /// neither the ended nor the rewarded event, so a reward depends on reaching the end.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "video available False", "video opened", "video started", "video ended", "video rewarded DefaultRewardedVideo", "video closed" })]
    [InlineData(true, new[] { "video available False", "video opened", "video started", "video closed" })]
    public void A_rewarded_video_reports_its_steps_and_closed_early_reports_only_the_close(bool closeEarly, string[] expected)
    {
        var network = ReadyVideo();
        network.ShowRewardedVideo();
        Step();
        Assert.True(ScreenVisible);
        Seconds(closeEarly ? VIDEO * 0.5f : VIDEO);
        if (!closeEarly) Assert.Equal(1f, Screen.VideoBar!.Value, 3);
        Assert.True(Screen.CloseButton!.Click());
        // Half of LOAD leaves time for the closing events but ends before the next video has
        // loaded. A full LOAD would append "video available True" and break the comparison.
        Seconds(LOAD * 0.5f);
        Assert.Equal(expected, Events);
    }

    [Fact]
    public void A_closed_video_is_followed_by_the_next_one_loading()
    {
        var network = ReadyVideo();
        network.ShowRewardedVideo();
        Step();
        Assert.False(network.IsRewardedVideoAvailable());
        // A video may be closed right after it opens, where an interstitial has to wait. The close
        // itself starts the next load, so the test never asks for one.
        Assert.True(network.Showing!.Close());
        Seconds(LOAD);
        Assert.True(network.IsRewardedVideoAvailable());
        Assert.Equal("video available True", Events[^1]);
    }

    [Fact]
    public void A_video_holds_while_the_application_is_in_the_background()
    {
        var network = ReadyVideo();
        network.ShowRewardedVideo();
        Step();
        Loop.RaiseApplicationPause(true);
        // Twice the video's length passes while paused and the video still has not ended, so its
        // progress stops with the application. After the resume a full VIDEO is stepped, enough
        // for the end whatever had played before the pause.
        Seconds(VIDEO * 2);
        Assert.False(network.Showing!.Ended);
        Assert.Equal("rewarded", AdNetworkHost.ShowingStatus);
        Loop.RaiseApplicationPause(false);
        Seconds(VIDEO);
        Assert.True(network.Showing!.Ended);
        Assert.Equal("rewarded-ended", AdNetworkHost.ShowingStatus);
    }

    /// <summary>
    /// ReadyVideo is not used because it would switch client-side callbacks on. Checking "video
    /// ended" first shows that the video ran through, so the missing reward event is not the result
    /// of an early stop.
    /// </summary>
    [Fact]
    public void Without_client_side_callbacks_a_watched_video_is_rewarded_elsewhere()
    {
        var network = Recorded(Certain());
        network.Init("key", AdUnit.REWARDED_VIDEO);
        Seconds(LOAD);
        network.ShowRewardedVideo();
        Seconds(VIDEO);
        Assert.Contains("video ended", Events);
        Assert.DoesNotContain(Events, e => e.StartsWith("video rewarded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 1f, "video show failed 1037")]
    [InlineData(true, 1f, "video show failed 524")]
    public void A_rewarded_show_that_cannot_happen_fails_without_a_view(bool loaded, float showFailure, string answer)
    {
        // The unloaded row ignores its showFailure of 1 and runs with 0, so its 1037 comes from
        // having no video. The loaded row keeps 1 and gets 524 although a video is ready.
        var settings = Certain(showFailure: loaded ? showFailure : 0f);
        var network = loaded ? ReadyVideo(settings) : Recorded(settings);
        network.ShowRewardedVideo();
        Step();
        Assert.Equal(answer, Events[0]);
        Assert.False(ScreenVisible);
        // A failed show must leave the pointer with the game, as there is no ad on screen whose
        // closing would give it back.
        Assert.False(Input.PointerBlocked);
    }

    [Fact]
    public void A_failed_show_spends_the_loaded_interstitial()
    {
        var network = ReadyInterstitial(Certain(showFailure: 1f));
        network.ShowInterstitial();
        Step();
        Assert.Equal(new[] { "interstitial show failed 524" }, Events);
        // The failure costs the loaded ad just as a successful show does, so another show needs a
        // new load.
        Assert.False(network.IsInterstitialReady());
    }

    [Fact]
    public void Only_one_full_screen_ad_shows_at_a_time_across_networks()
    {
        var first = ReadyInterstitial();
        var second = Recorded(Certain(), "Other");
        second.SetClientSideCallbacks(true);
        second.Init("key", AdUnit.REWARDED_VIDEO);
        // This wait loads the second network's video. Its refusal below is then 1036, for a screen
        // already taken, and not the 1037 of a missing video.
        Seconds(LOAD);
        first.ShowInterstitial();
        Step();
        Events.Clear();
        second.ShowRewardedVideo();
        Step();
        Assert.Equal(new[] { "video show failed 1036" }, Events);
        // The showing ad is held by the one AdNetworkHost instance that the networks share, and
        // the refused show must not replace it.
        Assert.Same(first, AdNetworkHost.Instance.Current!.Network);
    }

    // ---- what an ad does to the game ----

    private static Button GameButton(out Func<int> clicks)
    {
        var canvas = new GameObject("GameCanvas").AddComponent<Canvas>();
        // The button is as large as the 1080 by 1920 canvas and centred on it, so it lies under
        // every point tapped in these tests. A tap that the ad fails to take would count as a
        // click here.
        var button = UiParts.Button("Play", canvas.Transform, Vector2.Zero, new Vector2(1080f, 1920f), "PLAY");
        // A lambda cannot capture an out parameter, so the count lives in a local that both
        // lambdas share, and the caller reads its current value through clicks.
        int n = 0;
        button.OnClick += () => n++;
        clicks = () => n;
        return button;
    }

    /// <summary>
    /// Takes canvas coordinates and converts them to pointer coordinates. The press and the release
    /// are each followed by a step, so the input sees them on separate frames.
    /// </summary>
    private void Tap(Vector2 canvasPoint)
    {
        mPointer.Press(Canvas.CanvasToPointer(canvasPoint));
        Step();
        mPointer.Release();
        Step();
    }

    [Fact]
    public void While_an_ad_shows_the_game_gets_no_pointer_and_the_closing_press_starts_nothing()
    {
        GameButton(out var clicks);
        Step();
        // This tap without an ad proves that the point reaches the button. The count of 1 is the
        // baseline for the later checks.
        Tap(new Vector2(0f, -500f));
        Assert.Equal(1, clicks());

        var network = ReadyVideo();
        network.ShowRewardedVideo();
        Step();
        Assert.True(Input.PointerBlocked);
        // The pointer stays down from here until the Release further below, through the closing of
        // the ad.
        mPointer.Press(Canvas.CanvasToPointer(new Vector2(0f, -500f)));
        Step();
        Assert.True(Input.RawPointerHeld);
        Assert.False(Input.PointerHeld);     // what the touch-to-play state and the basket read
        Assert.Equal(0, Input.TouchCount);

        // Closed with the back key while the finger is still down: the game stays blind until it is lifted.
        mPointer.Back();
        Step();
        Assert.False(ScreenVisible);
        // Three more frames show that the block ends with the release and not some frames after
        // the close.
        Step(3);
        Assert.True(Input.PointerBlocked);
        Assert.False(Input.PointerHeld);
        mPointer.Release();
        Step();
        Assert.False(Input.PointerBlocked);
        // Releasing the blocked press must not finish a click, so the count is still 1; a fresh
        // tap then raises it to 2.
        Assert.Equal(1, clicks());

        Tap(new Vector2(0f, -500f));
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void The_ads_own_buttons_take_the_pointer_while_the_game_is_blocked()
    {
        GameButton(out var clicks);
        var network = ReadyInterstitial();
        network.ShowInterstitial();
        // The close button refuses clicks before this wait is over. The tap on the advertiser's
        // button does not close the ad, which is why the second tap still finds it.
        Seconds(CLOSE_WAIT);
        Tap(new Vector2(0f, -370f));            // the advertiser's button
        Assert.Contains("interstitial clicked", Events);
        Tap(new Vector2(430f, 860f));           // the close button
        Assert.False(ScreenVisible);
        Assert.Equal("interstitial closed", Events[^1]);
        Assert.False(Input.PointerBlocked);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Only_the_sounds_that_were_playing_are_paused_and_then_resumed()
    {
        // The clip is one second long: 44100 samples on one channel at 44100 per second.
        var clip = AudioClip.FromSamples("tone", new float[44100], 1, 44100)!;
        AudioSource Source(string name)
        {
            var source = new GameObject(name).AddComponent<AudioSource>();
            source.Clip = clip;
            return source;
        }
        var music = Source("music");
        var paused = Source("paused");
        var idle = Source("idle");
        music.Play();
        paused.Play();
        Step();
        // This source is stopped by the game itself before the ad opens. Resuming it with the
        // others would undo the game's own pause.
        paused.Pause();

        var network = ReadyVideo();
        network.ShowRewardedVideo();
        Step();
        Assert.False(music.IsPlaying);
        Assert.False(paused.IsPlaying);
        float heldAt = music.Time;
        // Half a second with an unchanged Time shows that the music is really held and not merely
        // silent.
        Seconds(0.5f);
        Assert.Equal(heldAt, music.Time);

        network.Showing!.Close();
        Step();
        Assert.True(music.IsPlaying);
        Assert.False(paused.IsPlaying);
        Assert.False(idle.IsPlaying);
    }

    /// <summary>
    /// In the first row the scale goes 1, 0, 1; in the second it is 0 throughout, so closing must
    /// not start time that the game had stopped. In the third it goes 1, 0, 0.5 and the close
    /// leaves 0.5 alone.
    /// </summary>
    [Theory]
    [InlineData(1f, null, 1f)]
    [InlineData(0f, null, 0f)]
    [InlineData(1f, 0.5f, 0.5f)]     // the game set its own scale while the ad showed (a reward resumed it): kept
    public void Scaled_time_is_held_while_an_ad_shows_as_a_paused_phone_app_is(float before, float? setDuring, float after)
    {
        Time.TimeScale = before;
        var network = ReadyInterstitial();
        network.ShowInterstitial();
        Step();
        Assert.Equal(0f, Time.TimeScale);
        if (setDuring is { } s) Time.TimeScale = s;
        // In the first row the scale is 0 during this wait and the close is still accepted
        // afterwards, so the ad's own wait does not run on scaled time. The scale is back as soon
        // as Close returns, without a step.
        Seconds(CLOSE_WAIT);
        network.Showing!.Close();
        Assert.Equal(after, Time.TimeScale);
    }

    // ---- banner ----

    [Fact]
    public void A_banner_once_shown_stays_whatever_view_shows()
    {
        var canvas = new GameObject("GameCanvas").AddComponent<Canvas>();
        foreach (var name in new[] { "Menu", "Result" })
        {
            var go = UiParts.Fill(name, canvas.Transform);
            go.AddComponent<View>();
        }
        var network = Recorded(Certain());
        network.Init("key", AdUnit.BANNER);
        network.LoadBanner(AdsBannerSize.BANNER, AdsBannerPosition.BOTTOM);
        // The inset stays 0 until the banner has loaded, so a layout reserves no room for a banner
        // that is still on its way.
        Assert.Equal(0f, AdNetworkHost.BannerInset(AdsBannerPosition.BOTTOM));
        Seconds(LOAD);
        Assert.Equal(new[] { "banner loaded" }, Events);

        foreach (var name in new[] { "Menu", "Result", "Menu" })
        {
            ViewKit.ShowView(name);
            Step();
            Assert.True(ViewKit.FindView(AdBanner.VIEW_NAME)!.IsVisible);
        }
        network.LoadBanner(AdsBannerSize.BANNER, AdsBannerPosition.BOTTOM);   // the menu asks again each time
        Seconds(LOAD);
        // The repeated request neither reloads the banner nor reports it again: after another full
        // LOAD the list still has its single entry.
        Assert.Equal(new[] { "banner loaded" }, Events);
        Assert.Equal(AdBanner.HEIGHT, AdNetworkHost.BannerInset(AdsBannerPosition.BOTTOM));
        Assert.Equal(0f, AdNetworkHost.BannerInset(AdsBannerPosition.TOP));

        // Still there behind and after a full-screen ad.
        network.Init("key", AdUnit.INTERSTITIAL);
        network.LoadInterstitial();
        Seconds(LOAD);
        network.ShowInterstitial();
        Seconds(CLOSE_WAIT);
        network.Showing!.Close();
        Step();
        Assert.True(ViewKit.FindView(AdBanner.VIEW_NAME)!.IsVisible);
    }

    [Fact]
    public void A_banner_sits_at_the_bottom_edge_and_a_tap_on_it_is_a_click()
    {
        var network = Recorded(Certain());
        network.Init("key", AdUnit.BANNER);
        network.LoadBanner(AdsBannerSize.BANNER, AdsBannerPosition.BOTTOM);
        Seconds(LOAD);
        var banner = (AdBanner)ViewKit.FindView(AdBanner.VIEW_NAME)!;
        var rect = banner.Strip!.CanvasRect;
        Assert.Equal(-960f, rect.Y, 1);
        Assert.Equal(AdBanner.HEIGHT, rect.Height, 1);
        // The canvas runs down to y = -960, so half the banner's height above that is the middle
        // of the strip.
        Tap(new Vector2(0f, -960f + AdBanner.HEIGHT * 0.5f));
        Assert.Equal("banner clicked", Events[^1]);
    }

    [Fact]
    public void A_banner_without_its_set_up_is_asked_for_but_never_shows()
    {
        var network = Recorded(Certain());
        network.LoadBanner(AdsBannerSize.SMART, AdsBannerPosition.TOP, "menu");
        Seconds(LOAD);
        // The request is recorded even though no banner was set up, with size, position and
        // placement compared by value.
        Assert.Equal(new BannerRequest(AdsBannerSize.SMART, AdsBannerPosition.TOP, "menu"), network.LastBannerRequest);
        Assert.Empty(Events);
        Assert.False(network.BannerShown);
    }

    // ---- settings ----

    [Theory]
    [InlineData(SimulatedAdNetworks.IRONSOURCE, 0.25f, 2f)]
    [InlineData(SimulatedAdNetworks.SECOND, 0.75f, 4f)]
    public void Each_network_takes_its_own_build_settings(string name, float fill, float load)
    {
        var data = new InitialSettingData
        {
            ads_ironsource_fill_rate = 0.25f, ads_ironsource_load_seconds = 2f, ads_ironsource_show_failure_rate = 0.1f,
            ads_second_fill_rate = 0.75f, ads_second_load_seconds = 4f, ads_second_load_failure_rate = 2f,
            ads_rewarded_video_seconds = 9f,
        };
        var settings = SimulatedAdNetworks.SettingsFor(name, data);
        Assert.Equal(fill, settings.FillRate);
        Assert.Equal(load, settings.LoadSeconds);
        Assert.Equal(9f, settings.VideoSeconds);
        Assert.InRange(settings.LoadFailureRate, 0f, 1f);   // out-of-range rates are clamped
    }

    /// <summary>
    /// The first row gives one rate as a number and one as a quoted string, and both are accepted.
    /// Text that is not JSON, and JSON that is an array and not an object, leave the rates at 1 and
    /// 0 without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"ads_second_fill_rate\": 0, \"ads_ironsource_show_failure_rate\": \"1\", \"ironsrc_android_key\": \"x\"}", 0f, 1f)]
    [InlineData("not json", 1f, 0f)]
    [InlineData("[1, 2]", 1f, 0f)]
    public void A_file_in_the_data_folder_overrides_the_ad_settings_only(string text, float secondFill, float ironShowFailure)
    {
        Directory.CreateDirectory(TestDataDir);
        // The file is written before the networks' settings are read, so that they are built with
        // the overrides in place.
        File.WriteAllText(Path.Combine(TestDataDir, SimulatedAdNetworks.OVERRIDE_FILE), text);
        Assert.Equal(secondFill, SimulatedAdNetworks.Second.Settings.FillRate);
        Assert.Equal(ironShowFailure, SimulatedAdNetworks.IronSource.Settings.ShowFailureRate);
        var merged = SimulatedAdNetworks.WithOverrides(InitialSettings.Data, Path.Combine(TestDataDir, SimulatedAdNetworks.OVERRIDE_FILE));
        // The first row's file also carries an ironsrc_android_key of "x"; it must not get
        // through, because the file may change ad settings alone.
        Assert.Equal(InitialSettings.Data.ironsrc_android_key, merged.ironsrc_android_key);
    }
}
