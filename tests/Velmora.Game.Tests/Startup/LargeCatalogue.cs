using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Game.Tests.Startup;

/// <summary>
/// Served values holding a catalogue of any length in the packaged record shape: "Songs" as indented JSON, "TarnSongs"
/// in the delimited form, the packaged song first, then generated songs with names as long as the longest packaged ones.
/// </summary>
public static class LargeCatalogue
{
    public const string SongsKey = "Songs", TarnSongsKey = "TarnSongs";

    private static readonly Dictionary<int, Dictionary<string, string>> sMade = new();

    /// <summary>The two catalogue values for <paramref name="count"/> songs (made once per count).</summary>
    public static Dictionary<string, string> Values(int count)
    {
        lock (sMade)
        {
            if (sMade.TryGetValue(count, out var made)) return made;
            var json = new StringBuilder("{\n  \"List\": [\n");
            var tarn = new StringBuilder("ID,TarnID,Name,NoteTab,NoteLine,GridSnap,Locked,Diamond,Tag,Category,Background,MaxDuration," +
                                         "BallFlyTimeMin,BallFlyTimeMax,BasketScale,BallAlignmentDuration");
            for (int i = 0; i < count; i++)
            {
                string id = i == 0 ? "varnel" : "song-" + i.ToString("00000", CultureInfo.InvariantCulture);
                string name = i == 0 ? "Neon Varnel" : "Catalogue Song Number " + i.ToString(CultureInfo.InvariantCulture);
                bool locked = i % 3 == 1;
                int diamond = locked && i % 2 == 0 ? 80 : 0;
                string tag = i % 7 == 0 ? "new" : "hidden";
                json.Append(CultureInfo.InvariantCulture,
                    $"    {{\n      \"ID\": \"{id}\",\n      \"Name\": \"{name}\",\n      \"NoteTab\": 1,\n      \"NoteLine\": 0,\n" +
                    $"      \"GridSnap\": 3,\n      \"Locked\": {(locked ? "true" : "false")},\n      \"Diamond\": {diamond},\n" +
                    $"      \"Tag\": \"{tag}\",\n      \"Category\": \"all\"\n    }}{(i + 1 < count ? "," : "")}\n");
                tarn.Append(CultureInfo.InvariantCulture,
                    $"||{id},{(i == 0 ? "" : id)},{name},Easy,All,OneBySixTeen,{(locked ? "true" : "false")},{diamond},{tag},all,,,,,,");
            }
            json.Append("  ]\n}\n");
            made = new Dictionary<string, string> { [SongsKey] = json.ToString(), [TarnSongsKey] = tarn.ToString() };
            sMade[count] = made;
            return made;
        }
    }

    /// <summary>The values as a remote-configuration file (what <c>--remote-config FILE</c> takes).</summary>
    public static void Write(string path, int count) => File.WriteAllText(path, JsonSerializer.Serialize(Values(count)));
}
