using SongForge.Styles;

namespace SongForge.Catalogue;

/// <summary>
/// One song of the game: how the forge makes it (style, tempo, length, seed) and how the
/// catalogue presents it (title, lock, price, badge, category, per-song overrides).
/// </summary>
public sealed record SongEntry
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required IStyle Style { get; init; }
    public required double Bpm { get; init; }
    public required double TargetSeconds { get; init; }
    public required ulong Seed { get; init; }

    public bool Locked { get; init; }
    public int Diamond { get; init; }
    public string Tag { get; init; } = "hidden";
    public string Category { get; init; } = "all";
    public int Background { get; init; } = -1;
    public float MaxDuration { get; init; }
    public string NoteTab { get; init; } = "Easy";
    public string NoteLine { get; init; } = "All";
    public string GridSnap { get; init; } = "OneBySixTeen";
    public float BallFlyTimeMin { get; init; }
    public float BallFlyTimeMax { get; init; }
    public float BasketScale { get; init; }
    public float BallAlignmentDuration { get; init; }

    /// <summary>The packaged song ships with the app; the others are served by the song server.</summary>
    public bool IsPackaged => Id == SongList.PackagedId;

    public string LockKind => !Locked ? "free" : Diamond > 0 ? $"{Diamond} diamonds" : "video";
}
