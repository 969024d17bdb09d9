/*
 * Checks how the game's configuration is written to JSON, read back and replaced by remotely
 * served text. ConfigJson.TryParse lays the members it can read over default values, lists the
 * ones it had to drop, and gives null with a reason when the text as a whole is unusable.
 * Config.ApplyRemote builds on the same rules and replaces both static copies, Firebase and
 * FirebaseDefault, or neither. Many tests compare written JSON with DefaultJson, so that a change
 * to any written field shows up.
 */
using System.Reflection;
using System.Text.Json;
using Defines;
using Velmora.Engine;

namespace Velmora.Game.Tests.Configuration;

public class ConfigJsonTests : GameTest
{
    /// <summary>
    /// The baseline is written from a new record rather than from the static Config copies, so
    /// tests that change those do not affect it.
    /// </summary>
    private static readonly string DefaultJson = ConfigJson.Write(new FirebaseConfig());

    [Fact]
    public void One_member_present_keeps_every_other_default()
    {
        // The served value is derived from the built-in one, so the two always differ and a parser
        // that ignored the member would be caught.
        int builtIn = new ConfigLife().Max, served = builtIn + 2;
        var parsed = ConfigJson.TryParse("{\"Life\":{\"Max\":" + served + "}}", out var error);

        Assert.Null(error);
        Assert.NotNull(parsed);
        Assert.Equal(served, parsed.Life.Max);
        Assert.Equal(9999, parsed.Life.ComboBonus);
        Assert.Equal(5f, parsed.Life.DelayBonus);
        Assert.False(parsed.Life.DeadOnMiss);
        // Everything apart from that one value reads back exactly as the built-in record.
        parsed.Life.Max = builtIn;
        Assert.Equal(DefaultJson, ConfigJson.Write(parsed));
    }

    [Fact]
    public void Written_json_has_every_record_and_field_by_its_name()
    {
        using var doc = JsonDocument.Parse(DefaultJson);
        // Reflection walks the public instance fields of the root and of each record, so a newly
        // added field is checked without editing this test. The message names the missing one.
        foreach (var member in typeof(FirebaseConfig).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Assert.True(doc.RootElement.TryGetProperty(member.Name, out var record), member.Name);
            foreach (var field in member.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance))
                Assert.True(record.TryGetProperty(field.Name, out _), member.Name + "." + field.Name);
        }
    }

    [Fact]
    public void Written_json_uses_plain_json_values()
    {
        using var doc = JsonDocument.Parse(DefaultJson);
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Number, root.GetProperty("Ads").GetProperty("RevivalCountDown").ValueKind);
        Assert.Equal(JsonValueKind.True, root.GetProperty("Challenge").GetProperty("Enable").ValueKind);
        Assert.Equal("video_new,video,diamond_new,diamond,uncomplete", root.GetProperty("SuggestSong").GetProperty("Order").GetString());
        // Arrays are written as JSON arrays of numbers, in order, while the song order above stays
        // one comma-separated string.
        Assert.Equal(new[] { 100, 95, 95, 75, 75, 75, 50, 50, 0 },
            root.GetProperty("LuckyEvent").GetProperty("DiamondPercent").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(0.015f, root.GetProperty("General").GetProperty("NewControlSensity").GetSingle());
    }

    [Fact]
    public void Written_defaults_read_back_unchanged()
    {
        var parsed = ConfigJson.TryParse(DefaultJson, out var error);
        Assert.Null(error);
        Assert.Equal(DefaultJson, ConfigJson.Write(parsed!));
    }

    /// <summary>
    /// The second case lacks its last closing brace. The array and null are valid JSON but not an
    /// object, so they are refused as a whole as well.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Life\":{\"Max\":5}")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("")]
    public void Unreadable_text_gives_null_and_the_reason(string text)
    {
        var parsed = ConfigJson.TryParse(text, out var error);

        Assert.Null(parsed);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Each text puts a good Gift.ProgressCount after the bad member, so reading must go on past
    /// the error. 5.5 does not fit an integer, a record given as 5 or null is dropped whole under
    /// its own name, and one bad element drops its whole array.
    /// </summary>
    [Theory]
    [InlineData("{\"Life\":{\"Max\":\"many\"},\"Gift\":{\"ProgressCount\":4}}", "Life.Max")]
    [InlineData("{\"Life\":{\"Max\":5.5},\"Gift\":{\"ProgressCount\":4}}", "Life.Max")]
    [InlineData("{\"Life\":5,\"Gift\":{\"ProgressCount\":4}}", "Life")]
    [InlineData("{\"Life\":null,\"Gift\":{\"ProgressCount\":4}}", "Life")]
    [InlineData("{\"SuggestSong\":{\"Order\":null},\"Gift\":{\"ProgressCount\":4}}", "SuggestSong.Order")]
    [InlineData("{\"LuckyEvent\":{\"DiamondPercent\":[100,\"x\"]},\"Gift\":{\"ProgressCount\":4}}", "LuckyEvent.DiamondPercent")]
    [InlineData("{\"Ads\":{\"FreeFSWhenUnlockBall\":\"maybe\"},\"Gift\":{\"ProgressCount\":4}}", "Ads.FreeFSWhenUnlockBall")]
    public void A_wrong_member_keeps_its_default_and_is_named_while_the_others_apply(string text, string member)
    {
        var dropped = new List<Velmora.RemoteData.DroppedMember>();
        var parsed = ConfigJson.TryParse(text, out var error, dropped);

        Assert.Null(error);
        Assert.NotNull(parsed);
        Assert.Equal(member, Assert.Single(dropped).Path);
        Assert.Equal(4, parsed.Gift.ProgressCount);
        // Undo the one value that was meant to apply; what is left must then equal the defaults,
        // which proves the bad member changed nothing.
        parsed.Gift.ProgressCount = new FirebaseConfig().Gift.ProgressCount;
        Assert.Equal(DefaultJson, ConfigJson.Write(parsed));
    }

    [Fact]
    public void ApplyRemote_keeps_the_current_value_of_a_wrong_member_and_applies_the_rest()
    {
        // Only the default copy is changed, to tell its current value from the built-in one. Both
        // copies hold 7 afterwards, so a dropped member falls back to FirebaseDefault as it stood
        // before the call.
        Config.FirebaseDefault.Life.Max = 7;
        var warnings = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == EngineLog.Level.Warning) warnings.Add(line); };

        // Max is a boolean and is dropped, ComboBonus is a number in a string and is accepted as
        // 12, and the null element rejects the whole array. The result is still true, because the
        // text itself could be read.
        Assert.True(Config.ApplyRemote("""{"Life":{"Max":true,"ComboBonus":"12"},"LuckyEvent":{"DiamondPercent":[1,null]}}"""));

        Assert.Equal((7, 12), (Config.Firebase.Life.Max, Config.Firebase.Life.ComboBonus));
        Assert.Equal((7, 12), (Config.FirebaseDefault.Life.Max, Config.FirebaseDefault.Life.ComboBonus));
        // Even an array kept from the current values must be a separate object in each copy, or a
        // write to one would change both.
        Assert.NotSame(Config.Firebase.LuckyEvent.DiamondPercent, Config.FirebaseDefault.LuckyEvent.DiamondPercent);
        Assert.Equal(new FirebaseConfig().LuckyEvent.DiamondPercent, Config.Firebase.LuckyEvent.DiamondPercent);
        Assert.Contains(warnings, w => w.Contains("Life.Max"));
        Assert.Contains(warnings, w => w.Contains("LuckyEvent.DiamondPercent"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[{\"Life\":{\"Max\":5}}]")]
    public void ApplyRemote_with_bad_text_keeps_both_copies_and_logs_the_reason(string text)
    {
        // Hold the references first: the check afterwards is that neither object was swapped, not
        // merely that the values match.
        var working = Config.Firebase;
        var defaults = Config.FirebaseDefault;
        var errors = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == EngineLog.Level.Error) errors.Add(line); };

        Assert.False(Config.ApplyRemote(text));

        Assert.Same(working, Config.Firebase);
        Assert.Same(defaults, Config.FirebaseDefault);
        Assert.Equal(DefaultJson, ConfigJson.Write(Config.Firebase));
        // Text that cannot be used at all is logged as a single error, whereas a dropped member is
        // only a warning.
        Assert.Single(errors);
        Assert.Contains("GameConfig", errors[0]);
    }

    [Fact]
    public void ApplyRemote_gives_two_independent_copies()
    {
        Assert.True(Config.ApplyRemote("""{"Life":{"Max":5},"LuckyEvent":{"DiamondPercent":[1,2]}}"""));

        var working = Config.Firebase;
        var defaults = Config.FirebaseDefault;
        Assert.Equal(5, working.Life.Max);
        Assert.Equal(5, defaults.Life.Max);

        // Write to a served value, an untouched default and an array element of the working copy;
        // the default copy must show none of the three.
        working.Life.Max = 1;
        working.Difficult.BallFlyTimeMax = 0.7f;
        working.LuckyEvent.DiamondPercent[0] = 42;

        Assert.Equal(5, defaults.Life.Max);
        Assert.Equal(2f, defaults.Difficult.BallFlyTimeMax);
        Assert.Equal(new[] { 1, 2 }, defaults.LuckyEvent.DiamondPercent);
    }
}
