/*
 * Runs one scripted session against a running back office, from sign-in to a published price
 * change, and leaves numbered screenshots in the output folder. Main holds the whole sequence, and
 * its steps depend on the page state left by the one before. Start builds the browser with an
 * implicit wait, which lets a lookup follow a click without a separate pause. Check turns a failed
 * expectation into CheckFailed, which Main catches to take a last screenshot and return 1. A wrong
 * number of arguments returns 2 before any browser starts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Velmora.Tools.BackOfficeBrowser;

/// <summary>
/// Drives the back office in a real headless Chromium, as an operator would: signs in with the token, reads the
/// funnel chart's bars, changes one song's diamond price in the catalogue editor and publishes it.
/// usage: BackOfficeBrowser BASE_URL TOKEN_FILE OUT_DIR EXPECTED_FUNNEL SONG_ID NEW_PRICE
///   EXPECTED_FUNNEL: step=installs,... as the seeded runs' own analytics files count them
/// Exit 0 when every check held; 1 with a line naming the failed check.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 6)
        {
            Console.Error.WriteLine("usage: BackOfficeBrowser BASE_URL TOKEN_FILE OUT_DIR EXPECTED_FUNNEL SONG_ID NEW_PRICE");
            return 2;
        }
        // "/admin/" is appended later, so a trailing slash here would double up.
        string baseUrl = args[0].TrimEnd('/');
        string token = File.ReadAllText(args[1]).Trim();
        string outDir = args[2];
        // "open=12,play=5" becomes open -> 12 and play -> 5. A step given twice throws in
        // ToDictionary.
        var expected = args[3].Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=')).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
        string songId = args[4];
        int price = int.Parse(args[5], CultureInfo.InvariantCulture);
        Directory.CreateDirectory(outDir);

        using ChromeDriver driver = Start();
        try
        {
            driver.Navigate().GoToUrl(baseUrl + "/admin/");
            // FindElements returns an empty list where FindElement would throw. With nothing to
            // find, it uses up the full implicit wait, so this check takes about five seconds when
            // it passes.
            Check(driver.FindElements(By.Id("funnel-chart")).Count == 0, "the dashboard showed before signing in");
            driver.FindElement(By.Id("token")).SendKeys(token);
            Shot(driver, outDir, "1-sign-in");
            driver.FindElement(By.Id("sign-in")).Click();

            // Retries until the chart appears after the click. If sign-in fails, this throws a
            // WebDriverException and the run ends with 1.
            IWebElement chart = driver.FindElement(By.Id("funnel-chart"));
            var bars = chart.FindElements(By.CssSelector("g.bar")).ToDictionary(
                b => b.GetAttribute("data-label") ?? "", b => long.Parse(b.GetAttribute("data-value") ?? "0", CultureInfo.InvariantCulture));
            Console.WriteLine("funnel chart: " + string.Join(", ", bars.Select(b => $"{b.Key}={b.Value}")));
            // A missing bar fails just like a wrong count, and is shown as -1 in the message.
            foreach ((string step, long installs) in expected)
                Check(bars.TryGetValue(step, out long shown) && shown == installs, $"funnel bar {step}: expected {installs}, shown {(bars.TryGetValue(step, out long s) ? s : -1)}");
            // The loop has already found each expected step, so equal counts also rule out extra
            // bars.
            Check(bars.Count == expected.Count, $"funnel chart has {bars.Count} bars, the runs reached {expected.Count} steps");
            Shot(driver, outDir, "2-dashboard");

            driver.FindElement(By.Id("nav-values")).Click();
            IWebElement editor = driver.FindElement(By.Id("text-Songs"));
            // The "value" attribute gives the field's current content as the browser holds it.
            var catalogue = JsonNode.Parse(editor.GetAttribute("value") ?? "")!.AsObject();
            // First throws InvalidOperationException when no song has this ID, which the catch
            // below reports as a failed check.
            JsonObject song = catalogue["List"]!.AsArray().OfType<JsonObject>().First(s => (string?)s["ID"] == songId);
            Console.WriteLine($"{songId}: diamond price {song["Diamond"]} -> {price}");
            // Changes one member in the parsed tree, so the other songs and members go back with
            // the values they came with.
            song["Diamond"] = price;
            // The catalogue is long: setting the field's value is what a paste does, without typing it key by key.
            driver.ExecuteScript("arguments[0].value = arguments[1];", editor, catalogue.ToJsonString(new() { WriteIndented = true }));
            Shot(driver, outDir, "3-edited");
            driver.FindElement(By.Id("publish-Songs")).Click();
            string notice = driver.FindElement(By.Id("notice")).Text;
            Check(notice.Contains("Songs published", StringComparison.Ordinal), "no publish notice: " + notice);
            Check(driver.FindElements(By.CssSelector("#versions-Songs tr")).Count >= 2, "the published version is not listed");
            Shot(driver, outDir, "4-published");
            return 0;
        }
        catch (Exception e) when (e is WebDriverException or CheckFailed or InvalidOperationException or FormatException)
        {
            // Taken while the browser is still open, as the driver is only disposed on leaving
            // Main.
            Shot(driver, outDir, "failed");
            Console.Error.WriteLine("back office check failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// A type of its own lets the catch filter pick out failed checks while unexpected exceptions
    /// still surface.
    /// </summary>
    private sealed class CheckFailed(string message) : Exception(message);

    private static void Check(bool holds, string what)
    {
        if (!holds)
            throw new CheckFailed(what);
    }

    private static ChromeDriver Start()
    {
        // The environment variable wins over the PATH search, and "chromium" is tried before
        // "chromium-browser".
        string chromium = Environment.GetEnvironmentVariable("CHROMIUM") ?? FindOnPath("chromium") ?? FindOnPath("chromium-browser")
            ?? throw new InvalidOperationException("no chromium on PATH (set CHROMIUM)");
        string driverPath = Environment.GetEnvironmentVariable("CHROMEDRIVER") ?? FindOnPath("chromedriver")
            ?? throw new InvalidOperationException("no chromedriver on PATH (set CHROMEDRIVER)");
        var options = new ChromeOptions { BinaryLocation = chromium };
        // The profile folder has a new GUID in its name on each run, so no cookies or sign-in
        // carry over and parallel runs do not compete for one profile.
        options.AddArguments("--headless=new", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1200,1400",
            "--user-data-dir=" + Path.Combine(Path.GetTempPath(), "velmora-bo-" + Guid.NewGuid().ToString("N")));
        // Chromium refuses to start as root with its sandbox; players and operators are not root.
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root")
            options.AddArgument("--no-sandbox");
        // The service takes the driver's folder and file name separately, so a renamed driver
        // works too.
        ChromeDriverService service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driverPath)!, Path.GetFileName(driverPath));
        service.SuppressInitialDiagnosticInformation = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        // Lookups keep trying for up to five seconds. Main relies on this after each click, so
        // removing it would make lookups fail on pages that are still loading.
        driver.Manage().Timeouts().ImplicitWait = TimeSpan.FromSeconds(5);
        return driver;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null so that the caller can try the next name or
    /// stop with its own message.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static void Shot(ChromeDriver driver, string dir, string name)
    {
        // A screenshot is only an aid. If the browser has died, swallowing the error here keeps
        // Main's catch block able to print the real cause and return 1.
        try { driver.GetScreenshot().SaveAsFile(Path.Combine(dir, name + ".png")); }
        catch (WebDriverException) { }
    }
}
