namespace Velmora.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Folder for preferences, cache, saves and the log; null for the user's data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>No window and no audio device; fixed 1/60 s steps as fast as possible.</summary>
    public bool Headless { get; init; }
    /// <summary>PNG of the last frame, written at exit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Seconds of unscaled game time after which the run ends.</summary>
    public double? QuitAfter { get; init; }
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    public string? PlaySong { get; init; }
    /// <summary>Levels a --play run plays one after another (each next one from the result with "retry").</summary>
    public int Levels { get; init; } = 1;
    /// <summary>JSON report written at exit.</summary>
    public string? Report { get; init; }
    /// <summary>One-line JSON status rewritten whenever it changes.</summary>
    public string? Status { get; init; }
    /// <summary>Song and configuration server address, or "off".</summary>
    public string? ContentServer { get; init; }
    /// <summary>JSON file whose members the embedded server lays over the remote configuration it serves, or null.</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>Audio file to run the onset analysis on.</summary>
    public string? Analyze { get; init; }
    /// <summary>No frame-rate cap, for benchmarks.</summary>
    public bool Bench { get; init; }
    /// <summary>Multi-sample anti-aliasing (costly on a software rasteriser).</summary>
    public bool Msaa { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The size came from --size (it then wins over the size remembered from the last run).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Print the options and exit.</summary>
    public bool Help { get; init; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }
    /// <summary>A developer console command to run; its text is printed and the program exits.</summary>
    public string? Gm { get; init; }

    /// <summary>A script of steps to play through the input path (see Driving/Script.cs); the run ends with it.</summary>
    public string? Script { get; init; }
    /// <summary>Random inputs to throw at the game (seeded by --seed); the run ends after them.</summary>
    public int? Monkey { get; init; }
}
