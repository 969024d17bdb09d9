namespace Velmora.RemoteData;

/// <summary>
/// What a client would have to drop from the remote values a server is about to give it, found with the game's
/// own readers. An empty list means every member reaches the game.
/// </summary>
public static class RemoteDataCheck
{
    /// <summary>Remote key of the configuration tree.</summary>
    public const string GameConfigKey = "GameConfig";
    /// <summary>Remote key of the catalogue's JSON form.</summary>
    public const string SongsKey = "Songs";
    /// <summary>Remote key of the catalogue's delimited form.</summary>
    public const string TarnSongsKey = "TarnSongs";

    /// <summary>The members of a "GameConfig" text that would keep their defaults; the whole text ("") when it is unreadable.</summary>
    public static IReadOnlyList<DroppedMember> GameConfig(string? text)
    {
        var dropped = new List<DroppedMember>();
        if (GameConfigReader.Read(text, dropped, out string? error) == null) dropped.Add(new DroppedMember("", error!));
        return dropped;
    }

    /// <summary>The members and records of a catalogue JSON text that would be dropped; the whole text ("") when it is unreadable.</summary>
    public static IReadOnlyList<DroppedMember> Catalogue(string? json)
    {
        var dropped = new List<DroppedMember>();
        if (CatalogueReader.ReadJson(json, dropped, out string? error) == null) dropped.Add(new DroppedMember("", error!));
        return dropped;
    }

    /// <summary>As <see cref="Catalogue"/>, for the delimited form.</summary>
    public static IReadOnlyList<DroppedMember> DelimitedCatalogue(string? text)
    {
        var dropped = new List<DroppedMember>();
        string json = CatalogueReader.DelimitedToJson(text, dropped);
        if (CatalogueReader.ReadJson(json, dropped, out string? error) == null) dropped.Add(new DroppedMember("", error!));
        return dropped;
    }

    /// <summary>
    /// Checks each known remote value present in <paramref name="values"/> ("GameConfig", "Songs", "TarnSongs");
    /// paths start with the key ("GameConfig.Life.Max", "Songs.List[3].Category"). Other keys are not the game's to read.
    /// </summary>
    public static IReadOnlyList<DroppedMember> RemoteValues(IEnumerable<KeyValuePair<string, string?>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var all = new List<DroppedMember>();
        foreach ((string key, string? text) in values)
        {
            IReadOnlyList<DroppedMember> found = key switch
            {
                GameConfigKey => GameConfig(text),
                SongsKey => Catalogue(text),
                TarnSongsKey => DelimitedCatalogue(text),
                _ => [],
            };
            foreach (DroppedMember member in found)
                all.Add(member with { Path = member.Path.Length == 0 ? key : key + "." + member.Path });
        }
        return all;
    }
}
