using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Settings;

/// <summary>
/// The sound rows of the settings (music and effects volumes, mute, the audio offset), the mute key, what is stored and
/// how a damaged stored value is read, and the calibration popup with scripted taps.
/// </summary>
public sealed class SoundSettingsTests : SettingsTest
{
    private static ProfileMgr Profile => Game.ProfileMgr!;

    private static string StoredSettings()
    {
        SavesWritten();
        string data = AppPaths.PersistentData;
        AppPaths.PersistentData = data + "-elsewhere";
        AppPaths.PersistentData = data;
        return Preferences.GetString(ProfileMgr.KEY_SETTINGS);
    }

    [Theory]
    [InlineData(UI.Settings.ID_MUSIC)]
    [InlineData(UI.Settings.ID_EFFECTS)]
    public void A_volume_row_steps_by_ten_wraps_to_silence_and_is_heard_and_kept_at_once(string id)
    {
        LaunchWithSettings();
        OpenSettings();
        bool music = id == UI.Settings.ID_MUSIC;
        int Percent() => music ? Profile.MusicVolume : Profile.EffectsVolume;
        float Heard() => music ? AudioSystem.MusicVolume : AudioSystem.EffectsVolume;

        SettingsView.OnSelect(id);   // 100 → 0
        Assert.Equal(0, Percent());
        Assert.Equal(0f, Heard());
        Assert.Equal("0 %", Row(id).ValueText);
        for (int i = 0; i < 7; i++) SettingsView.OnSelect(id);
        Assert.Equal(70, Percent());
        Assert.Equal(0.7f, Heard(), 4);
        Assert.Equal("70 %", Row(id).ValueText);
        Assert.Contains($"\"{(music ? "MusicVolume" : "EffectsVolume")}\":70", StoredSettings());
        // The other channel is untouched.
        Assert.Equal(1f, music ? AudioSystem.EffectsVolume : AudioSystem.MusicVolume);

        Profile.MusicVolume = Profile.EffectsVolume = 100;
        Profile.InitSettings();
        Assert.Equal(70, Percent());
        Assert.Equal(0.7f, Heard(), 4);
    }

    [Fact]
    public void The_mute_key_silences_everything_from_any_view_and_the_settings_show_it()
    {
        LaunchWithSettings();
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
        Pointer.Mute();
        Step();
        Assert.True(Profile.Muted);
        Assert.True(AudioSystem.Muted);
        Assert.Equal(0f, AudioSystem.VolumeFor(music: true));
        Assert.Contains("\"Muted\":true", StoredSettings());

        OpenSettings();
        Assert.Equal("On", Row(UI.Settings.ID_MUTE).ValueText);
        Pointer.Mute();
        Step();
        Assert.False(AudioSystem.Muted);
        Assert.Equal("Off", Row(UI.Settings.ID_MUTE).ValueText);
        // The volumes came through the mute unchanged.
        Assert.Equal(1f, AudioSystem.VolumeFor(music: false));
    }

    // A stored settings text with damaged or hand-edited sound values → what is read. The language always survives.
    public static TheoryData<string, string, int, int, bool, int> Damaged => new()
    {
        { "words for numbers", "\"MusicVolume\":\"loud\",\"EffectsVolume\":\"40\",\"AudioOffsetMs\":\"late\",\"Muted\":\"maybe\"", 100, 40, false, 0 },
        { "out of range", "\"MusicVolume\":250,\"EffectsVolume\":-30,\"AudioOffsetMs\":999", 100, 0, false, 200 },
        // A whole number off the steps is rounded onto them; a fraction is not a whole number and keeps its default.
        { "off the steps", "\"MusicVolume\":44,\"EffectsVolume\":65.2,\"AudioOffsetMs\":-87.6", 40, 100, false, 0 },
        { "wrong shapes", "\"MusicVolume\":[1,2],\"EffectsVolume\":{\"a\":1},\"AudioOffsetMs\":null,\"Muted\":[true]", 100, 100, false, 0 },
        { "a huge number", "\"MusicVolume\":1e300,\"AudioOffsetMs\":-1e300,\"Muted\":true", 100, 100, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_sound_values_cost_only_themselves(string what, string members, int music, int effects, bool muted, int offset)
    {
        LaunchWithSettings();
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, "{\"Language\":\"TEXT_SETTING_LANGUAGE_JA\",\"Vibrate\":false," + members + "}");
        Profile.InitSettings();
        Assert.True(("TEXT_SETTING_LANGUAGE_JA", false) == (Profile.Language, Profile.Vibrate), what);
        Assert.True((music, effects, muted, offset) == (Profile.MusicVolume, Profile.EffectsVolume, Profile.Muted, Profile.AudioOffsetMs),
            $"{what}: read {(Profile.MusicVolume, Profile.EffectsVolume, Profile.Muted, Profile.AudioOffsetMs)}");
        Assert.Equal(offset / 1000.0, LevelClock.PlayerOffset, 9);
        Assert.Equal(muted, AudioSystem.Muted);
    }

    /// <summary>Opens the calibration from its row and taps every beat <paramref name="late"/> seconds after it (a scripted player).</summary>
    private PopupCalibration Calibrate(Func<int, double> late, bool tapCountIn = false)
    {
        OpenSettings();
        SettingsView.OnSelect(UI.Settings.ID_OFFSET);
        Step();
        var popup = Objects.FindObjectOfType<PopupCalibration>(includeInactive: true)!;
        Assert.True(popup.IsVisible);
        Assert.True(popup.Running, $"not running: track playing {popup.Track!.IsPlaying}, clip {popup.Track.Clip?.Length}, at {popup.Track.Time}");
        int first = tapCountIn ? -CalibrationTrack.CountIn : 0;
        int next = first;
        StepUntil(() =>
        {
            double t = popup.Track!.Time;
            if (next < CalibrationTrack.ScoredBeats)
            {
                double target = CalibrationTrack.BeatAt(next) + late(next);
                if (t >= target)
                {
                    // The tap is read in the next frame, with how long ago it happened: that frame's input stands for
                    // the track moved on by the frame's time.
                    Pointer.AnyKey();
                    Pointer.NextPressAge = (float)(t + Frame - target);
                    next++;
                }
            }
            return !popup.Running;
        }, 60 * 30);
        return popup;
    }

    [Theory]
    [InlineData(0.080)]
    [InlineData(-0.045)]
    [InlineData(0.150)]
    public void Steady_taps_measure_their_lateness_within_a_millisecond_and_only_keep_kept_offsets(double late)
    {
        LaunchWithSettings();
        var popup = Calibrate(_ => late, tapCountIn: true);
        Assert.NotNull(popup.Measured);
        Assert.InRange(popup.Measured!.Value, late * 1000 - 1, late * 1000 + 1);
        Assert.Equal(0, Profile.AudioOffsetMs);

        popup.Keep();
        Step();
        Assert.False(popup.IsVisible);
        Assert.Equal(popup.Measured, Profile.AudioOffsetMs);
        Assert.Equal(Profile.AudioOffsetMs / 1000.0, LevelClock.PlayerOffset, 9);
        Assert.Contains($"\"AudioOffsetMs\":{Profile.AudioOffsetMs}", StoredSettings());
        Assert.Equal($"{(late > 0 ? "+" : "")}{Profile.AudioOffsetMs} ms", Row(UI.Settings.ID_OFFSET).ValueText);
    }

    [Fact]
    public void Closing_the_result_keeps_the_old_offset_and_a_few_stray_taps_do_not_move_the_median()
    {
        LaunchWithSettings();
        Profile.AudioOffsetMs = 30;
        // Three wild taps among sixteen.
        var popup = Calibrate(beat => beat is 2 or 9 or 13 ? 0.28 : 0.060);
        Assert.Equal(60, popup.Measured);
        popup.Close();
        Step();
        Assert.Equal(30, Profile.AudioOffsetMs);
    }

    [Fact]
    public void Too_few_taps_offer_no_offset()
    {
        LaunchWithSettings();
        var track = new CalibrationTrack();
        for (int i = 0; i < CalibrationTrack.MinTaps - 1; i++) track.Tap(CalibrationTrack.BeatAt(i) + 0.05);
        Assert.Null(track.OffsetMs());
        // Two taps on one beat count once; a tap on the count-in or after the last beat counts for none.
        track.Tap(CalibrationTrack.BeatAt(0) + 0.06);
        track.Tap(CalibrationTrack.BeatAt(0) - CalibrationTrack.Period * 0.8);
        track.Tap(CalibrationTrack.BeatAt(CalibrationTrack.ScoredBeats - 1) + CalibrationTrack.Period * 0.8);
        Assert.Equal(CalibrationTrack.MinTaps - 1, track.Taps);
    }
}
