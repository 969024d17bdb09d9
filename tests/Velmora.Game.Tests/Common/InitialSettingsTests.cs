/*
 * Covers reading the settings file: the packaged one, a missing one, damaged ones and a partial
 * one. Read returns the data and hands its error flag to the caller, while Load also publishes
 * both through InitialSettings.Data and ErrorConfig. A file that cannot be used yields the
 * complete defaults, never a mix, and each test captures the log lines to check what is said about
 * it.
 */
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common;

public class InitialSettingsTests : GameTest
{
    private readonly List<string> mLog = new();

    public InitialSettingsTests()
    {
        EngineLog.Sink = (_, line) => mLog.Add(line);
    }

    [Fact]
    public void The_packaged_file_holds_our_service_settings()
    {
        var data = InitialSettings.Data;

        Assert.False(InitialSettings.ErrorConfig);
        Assert.Equal("velmora-desktop-ads", data.ironsrc_android_key);
        Assert.Equal("velmora-dev-key", data.appsflyer_dev_key);
        Assert.Equal("https://velmora.example/", data.site_url);
        Assert.True(data.enable_log_analytics);
    }

    [Fact]
    public void A_missing_file_sets_ErrorConfig_and_gives_the_defaults()
    {
        using var dir = new TempDir();

        // The temporary directory is empty, so the path is valid but nothing is there. One log
        // line is expected for it.
        var data = InitialSettings.Read(dir.PathOf("absent.json"), out var errorConfig);

        Assert.True(errorConfig);
        AssertDefaults(data);
        Assert.Single(mLog);
    }

    /// <summary>
    /// The cases run from broken or empty text, through valid JSON that is not an object, to
    /// objects with a null or wrongly typed member. One bad member spoils the whole file: in the
    /// last case the well-formed appsflyer_dev_key is dropped too.
    /// </summary>
    [Theory]
    [InlineData("{\"ironsrc_android_key\": \"secret-key-1\", ")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"ironsrc_android_key\": null}")]
    [InlineData("{\"is_banner_active\": \"secret-key-1\"}")]
    [InlineData("{\"enable_log_analytics\": 1, \"appsflyer_dev_key\": \"secret-key-1\"}")]
    public void A_damaged_file_sets_ErrorConfig_without_logging_its_values(string text)
    {
        using var dir = new TempDir();

        var data = InitialSettings.Load(dir.Write("settings.json", text));

        Assert.True(InitialSettings.ErrorConfig);
        AssertDefaults(data);
        Assert.Same(data, InitialSettings.Data);
        Assert.NotEmpty(mLog);
        // The marker text stands in several inputs, once as the very value that fails to convert,
        // so an error message quoting the input would be caught here.
        Assert.All(mLog, line => Assert.DoesNotContain("secret-key-1", line));
    }

    [Fact]
    public void A_partial_file_keeps_the_defaults_of_absent_members()
    {
        using var dir = new TempDir();

        // Absent members are no error, unlike null ones. The false given here must replace a
        // default of true, which shows that it was really read.
        var data = InitialSettings.Read(dir.Write("settings.json", """{"appsflyer_dev_key":"k","is_banner_active":false}"""), out var errorConfig);

        Assert.False(errorConfig);
        Assert.Equal("k", data.appsflyer_dev_key);
        Assert.False(data.is_banner_active);
        Assert.Equal("", data.ironsrc_android_key);
        Assert.True(data.is_intertitial_reward_active);
        Assert.True(data.enable_appsflyer);
        Assert.True(data.enable_log_analytics);
        Assert.Equal("https://velmora.example/", data.site_url);
        Assert.Empty(mLog);
    }

    private static void AssertDefaults(InitialSettingData data)
    {
        Assert.Equal("", data.ironsrc_android_key);
        Assert.Equal("", data.appsflyer_dev_key);
        Assert.True(data.is_banner_active);
        Assert.True(data.enable_log_analytics);
        Assert.Equal("https://velmora.example/", data.site_url);
    }
}
