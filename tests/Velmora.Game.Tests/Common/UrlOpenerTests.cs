/*
 * Tests how web addresses are checked, joined and handed to an outside program. ParseWebAddress
 * decides what counts as an address, and both openers refuse anything else. The system opener is
 * run against small shell scripts in a temporary folder, which leave a file behind as proof of
 * what was started and with which arguments. The recording opener keeps lists instead of starting
 * anything.
 */
using System.Runtime.Versioning;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common;

public class UrlOpenerTests : GameTest
{
    /// <summary>
    /// The scheme decides, in any letter case. An address with no scheme is refused even when it
    /// looks like a site name.
    /// </summary>
    [Theory]
    [InlineData("https://velmora.example/privacy-policy/", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("HTTPS://VELMORA.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("velmora.example/privacy-policy/", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_web_addresses(string url, bool accepted)
    {
        Assert.Equal(accepted, UrlOpener.ParseWebAddress(url) != null);
    }

    /// <summary>
    /// The slash may come from the site, the path, or both; a doubled one is reduced to one.
    /// </summary>
    [Theory]
    [InlineData("https://a.example", "/privacy-policy/", "https://a.example/privacy-policy/")]
    [InlineData("https://a.example/", "/privacy-policy/", "https://a.example/privacy-policy/")]
    [InlineData("https://a.example/", "terms-and-conditions/", "https://a.example/terms-and-conditions/")]
    public void Combine_puts_one_slash_between_site_and_path(string site, string path, string expected)
    {
        Assert.Equal(expected, UrlOpener.Combine(site, path));
    }

    // The stand-in opener is a shell script, so these two run where one can be made executable.
    [Fact]
    [SupportedOSPlatform("linux")]
    public void The_system_opener_passes_the_address_as_one_argument_without_a_shell()
    {
        using var dir = new TempDir();
        var output = dir.PathOf("args.txt");
        // A stand-in opener that writes each argument it receives on its own line.
        var script = dir.Write("opener.sh", "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + output + "'; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A shell would split this at the ampersand and semicolon and run the part in $(...), so
        // arriving as one unchanged line shows that no shell read it.
        const string address = "https://a.example/x?y=1&z=$(touch%20pwned);ls";

        Assert.True(new SystemUrlOpener { Program = script }.Open(address));

        // Open does not wait for the program to finish, so poll for its output, for up to 30
        // seconds.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(output) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The redirection creates the file before printf has written to it, so allow a moment
        // before reading.
        Thread.Sleep(50);
        var lines = File.ReadAllLines(output);
        Assert.Single(lines);
        // The expected text is the Uri class's normalised form, not the raw string.
        Assert.Equal(new Uri(address).AbsoluteUri, lines[0]);
        Assert.False(File.Exists(dir.PathOf("pwned")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("; rm -rf /")]
    [SupportedOSPlatform("linux")]
    public void The_system_opener_refuses_other_addresses_without_starting_anything(string url)
    {
        using var dir = new TempDir();
        var marker = dir.PathOf("started");
        var script = dir.Write("opener.sh", "#!/bin/sh\ntouch '" + marker + "'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The script exists and is executable, so a false result comes from the address and not
        // from a failed start.
        Assert.False(new SystemUrlOpener { Program = script }.Open(url));

        // Give a script started by mistake time to create its marker; checking at once could miss
        // it.
        Thread.Sleep(100);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        var warnings = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == EngineLog.Level.Warning) warnings.Add(line); };

        // The address is valid here, so the failure comes from starting the program. It must turn
        // into a false result and one warning.
        Assert.False(new SystemUrlOpener { Program = "/nonexistent/velmora-opener" }.Open("https://a.example/"));

        Assert.Single(warnings);
    }

    [Fact]
    public void The_recording_opener_notes_requests_and_accepts_only_web_addresses()
    {
        var opener = new RecordingUrlOpener();
        Assert.True(opener.Open("https://a.example/"));
        Assert.False(opener.Open("file:///x"));
        // Requested keeps refused addresses too, in call order; Opened holds only the accepted
        // ones.
        Assert.Equal(new[] { "https://a.example/", "file:///x" }, opener.Requested);
        Assert.Equal(new[] { "https://a.example/" }, opener.Opened);
    }
}
