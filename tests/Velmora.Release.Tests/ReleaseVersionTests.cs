/*
 * Pins the rules for release names with three independent tables. They cover turning a tag into a
 * version, cutting a version down to three numbers, and reading target and version out of an
 * archive name. Input that does not fit is expected to give null rather than an exception.
 */
namespace Velmora.Release.Tests;

public class ReleaseVersionTests
{
    [Theory]
    [InlineData("v1.2.0", "1.2.0")]
    [InlineData("1.2.0\n", "1.2.0")]
    [InlineData("V2.0", "2.0")]
    [InlineData("v1.0.0-beta.2", "1.0.0-beta.2")]
    [InlineData("1.2.3.4", "1.2.3.4")]
    // A tag goes into file names: anything but a plain version falls back.
    [InlineData("v1.0/../../etc", null)]
    [InlineData("release candidate", null)]
    [InlineData("v1.0 beta", null)]
    [InlineData("1.2.3.4.5", null)]
    [InlineData("latest", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_tag_gives_its_plain_version_or_none(string? tag, string? expected)
    {
        Assert.Equal(expected, ReleaseVersion.FromTag(tag));
    }

    [Theory]
    [InlineData("1.2.0", "1.2.0")]
    [InlineData("2", "2.0.0")]
    [InlineData("1.4", "1.4.0")]
    [InlineData("1.0.0-beta.2", "1.0.0")]
    [InlineData("0.0.0-dev", "0.0.0")]
    [InlineData("1.2.3.4", "1.2.3")]
    public void The_bundle_short_version_is_three_numbers(string version, string expected)
    {
        Assert.Equal(expected, ReleaseVersion.Numeric(version));
    }

    [Theory]
    [InlineData("velmora-1.2.0-linux-x64.tar.gz", "linux-x64", "1.2.0")]
    [InlineData("velmora-0.0.0-dev-osx-arm64.zip", "osx-arm64", "0.0.0-dev")]
    [InlineData("/tmp/out/velmora-1.0.0-beta.1-win-x64.zip", "win-x64", "1.0.0-beta.1")]
    [InlineData("velmora-1.2.0-linux-arm64.tar.gz", null, null)]
    [InlineData("velmora-1.2.0-win-x64.tar.gz", null, null)]
    [InlineData("game.zip", null, null)]
    public void An_archive_name_states_its_target_and_version(string file, string? rid, string? version)
    {
        // A refused name gives null, so both expectations are null. The version may itself hold
        // hyphens, as in 1.0.0-beta.1, and the extension must suit the target: win-x64 is accepted
        // with .zip but not with .tar.gz.
        var named = Program.FromFileName(file);

        Assert.Equal(rid, named?.Target.Rid);
        Assert.Equal(version, named?.Version);
    }
}
