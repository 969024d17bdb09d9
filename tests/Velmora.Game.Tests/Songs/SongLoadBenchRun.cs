using Xunit.Abstractions;

namespace Velmora.Game.Tests.Songs;

/// <summary>Runs only when asked for: prints the song-load measurements and checks nothing about time.</summary>
public sealed class BenchFactAttribute : FactAttribute
{
    public BenchFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH") != "1") Skip = "a benchmark: set VELMORA_BENCH=1 to run it";
    }
}

public sealed class SongLoadBenchRun(ITestOutputHelper output)
{
    [BenchFact]
    public async Task Song_load_times()
    {
        var text = new StringWriter();
        await SongLoadBench.RunAsync(text, RepoFiles.Content);
        output.WriteLine(text.ToString());
        Console.WriteLine(text.ToString());
    }
}
