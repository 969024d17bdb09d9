/*
 * Defines the fixed song table that CatalogueWriter turns into the catalogue texts, with a lookup
 * by id. Each entry joins the composing inputs with the catalogue settings, and whatever it leaves
 * out takes SongEntry's defaults. List order is the order of the written records.
 */
using SongForge.Styles;

namespace SongForge.Catalogue;

/// <summary>The songs of the game, packaged song first. Titles are our own inventions.</summary>
public static class SongList
{
    /// <summary>
    /// SongEntry.IsPackaged compares against this id, and the matching song gets an empty TarnID in
    /// the delimited form.
    /// </summary>
    public const string PackagedId = "varnel";

    /// <summary>
    /// NoteTab, NoteLine and GridSnap must match CatalogueWriter's names exactly or writing throws.
    /// A title may hold no comma, while a category's commas become semicolons. Locked with Diamond
    /// 80 reads as "80 diamonds"; locked with no price reads as "video".
    /// </summary>
    public static IReadOnlyList<SongEntry> All { get; } =
    [
        new()
        {
            Id = PackagedId, Title = "Neon Varnel", Style = new Synthwave(), Bpm = 108, TargetSeconds = 100, Seed = 0x5EED_0001,
        },
        new()
        {
            Id = "glasstide", Title = "Glasstide", Style = new House(), Bpm = 124, TargetSeconds = 104, Seed = 0x5EED_0002,
            Tag = "HOT",
        },
        new()
        {
            Id = "mossgrain", Title = "Mossgrain Afternoon", Style = new LoFi(), Bpm = 82, TargetSeconds = 100, Seed = 0x5EED_0003,
            Background = 1, NoteTab = "SupperEasy",
        },
        new()
        {
            Id = "skyprism", Title = "Prism Skyway", Style = new ElectroPop(), Bpm = 118, TargetSeconds = 98, Seed = 0x5EED_0004,
            Locked = true, Diamond = 80, Tag = "new",
        },
        new()
        {
            Id = "emberline", Title = "Emberline Rush", Style = new DrumAndBass(), Bpm = 160, TargetSeconds = 104, Seed = 0x5EED_0005,
            Locked = true, NoteTab = "Medium", BallFlyTimeMin = 1.6f, BallFlyTimeMax = 2.4f,
        },
        new()
        {
            Id = "duskvault", Title = "Dusk Vault", Style = new Trap(), Bpm = 140, TargetSeconds = 96, Seed = 0x5EED_0006,
            Locked = true, Diamond = 150,
        },
        new()
        {
            Id = "pixelbloom", Title = "Pixelbloom", Style = new Chiptune(), Bpm = 150, TargetSeconds = 90, Seed = 0x5EED_0007,
            Locked = true, Tag = "new", BasketScale = 1.5f, BallAlignmentDuration = 0.3f,
        },
        new()
        {
            Id = "frostbell", Title = "Frostbell Lane", Style = new Festive(), Bpm = 96, TargetSeconds = 92, Seed = 0x5EED_0008,
            Locked = true, Tag = "new", Category = "all,xmas",
        },
        new()
        {
            Id = "lumenrun", Title = "Lumen Circuit", Style = new Breakbeat(), Bpm = 132, TargetSeconds = 100, Seed = 0x5EED_0009,
            Locked = true, Diamond = 200, BallFlyTimeMin = 1.8f, BallFlyTimeMax = 2.2f,
        },
        new()
        {
            Id = "coralpulse", Title = "Coral Pulse", Style = new TropicalHouse(), Bpm = 100, TargetSeconds = 90, Seed = 0x5EED_000A,
            MaxDuration = 45,
        },
    ];

    /// <summary>
    /// The match is exact and case-sensitive, an unknown id gives null, and the first entry would
    /// win if two shared an id.
    /// </summary>
    public static SongEntry? Find(string id) => All.FirstOrDefault(s => s.Id == id);
}
