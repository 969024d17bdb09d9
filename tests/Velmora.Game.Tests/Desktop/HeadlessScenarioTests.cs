using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Desktop;

/// <summary>
/// The headless twins of the end-to-end scenarios: each tests/e2e/scripts/*.steps file runs headless with --script.
/// A line "# run with: ARGS" gives further options ("{here}" stands for the scripts' folder); "# data: FILE TEXT" writes a file into the data folder first;
/// "# home: PATH = REPO_FILE" copies a file of the repository into the run's own HOME; "# env: NAME=VALUE" sets an
/// environment variable for the run.
/// </summary>
public sealed class HeadlessScenarioTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(300);
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-twin-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    private static string Folder => Path.Combine(RepoFiles.Root ?? throw new InvalidOperationException("repository not found"), "tests", "e2e", "scripts");

    public static TheoryData<string> Scenarios()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*.steps").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void The_scenario_passes_headless(string name)
    {
        string script = Path.Combine(Folder, name);
        string data = Path.Combine(mDir, "data");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(mDir, "home"));
        var env = new Dictionary<string, string> { ["HOME"] = Path.Combine(mDir, "home") };
        var args = new List<string> { "--headless", "--seed", "1", "--script", script, "--data-dir", data };
        foreach (var line in File.ReadLines(script))
        {
            if (line.StartsWith("# run with:", StringComparison.Ordinal))
                args.AddRange(line["# run with:".Length..].Replace("{here}", Folder).Split(' ', StringSplitOptions.RemoveEmptyEntries));
            else if (line.StartsWith("# data:", StringComparison.Ordinal))
            {
                string[] parts = line["# data:".Length..].Trim().Split(' ', 2);
                File.WriteAllText(Path.Combine(data, Path.GetFileName(parts[0])), parts[1] + "\n");
            }
            else if (line.StartsWith("# env:", StringComparison.Ordinal))
            {
                string[] parts = line["# env:".Length..].Trim().Split('=', 2);
                env[parts[0]] = parts[1];
            }
            else if (line.StartsWith("# home:", StringComparison.Ordinal))
            {
                string[] parts = line["# home:".Length..].Split(" = ", 2, StringSplitOptions.TrimEntries);
                string target = Path.GetFullPath(Path.Combine(mDir, "home", parts[0]));
                Assert.StartsWith(Path.Combine(mDir, "home"), target);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(RepoFiles.Root!, parts[1]), target);
            }
        }
        var r = DesktopProcess.Run(mDir, Limit, false, env, args.ToArray());
        Assert.True(r.ExitCode == 0, $"{name}: exit {r.ExitCode}: {r.StdErr}");
    }
}
