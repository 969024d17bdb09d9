/*
 * Feeds awkward JSON to GameConfigReader and CatalogueReader and requires a usable result or a
 * reported error, never an exception. Members lists the record fields by reflection, and the main
 * test splices each Hostile value into each of them, next to a known good value that must still be
 * read. The other tests cover member names with broken surrogates and nesting too deep to accept.
 */
using System.Reflection;
using Defines;

namespace Velmora.RemoteData.Tests;

/// <summary>Whatever a hostile or broken sender puts in any member of the remote records, the readers never throw.</summary>
public class HostileValueTests
{
    /// <summary>
    /// These are raw JSON fragments put into the text unquoted, so the string cases carry their own
    /// quotes.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "null", "true", "0", "-0", "1e309", "-1e309", "4.9e-324", new string('9', 400), "[]", "{}", "[null]", "[[1]]",
        "\"\"", "\" \"", "\"-\"", "\"1e400\"", "\"0x10\"", "\"1,000\"", "\"NaN\"", "\"-Infinity\"", "\"\\u0000\"",
        "\"\\ud800\"", "{\"List\":null}", "[{\"ID\":null}]", "\"" + new string('x', 100_000) + "\"",
    ];

    // Every member of the configuration tree, as "Record.Field", and every member of a catalogue record.
    public static TheoryData<string, string> Members()
    {
        var data = new TheoryData<string, string>();
        // GetFields sees public fields only. A field added to a record is therefore tested without
        // touching this list, but a property would not be.
        foreach (FieldInfo record in typeof(FirebaseConfig).GetFields())
            foreach (FieldInfo field in record.FieldType.GetFields())
                data.Add("GameConfig", $"{record.Name}.{field.Name}");
        foreach (FieldInfo field in typeof(SongInfo).GetFields())
            data.Add("Songs", field.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void No_value_in_any_member_makes_a_reader_throw_and_the_rest_always_reads(string kind, string member)
    {
        foreach (string value in Hostile)
        {
            string text;
            if (kind == "GameConfig")
            {
                string[] parts = member.Split('.');
                // The trailing Gift object is the control value. When the member under test is in
                // Gift as well, the text holds two Gift objects, and the later FrenzyCombo must
                // still be applied.
                text = $"{{\"{parts[0]}\":{{\"{parts[1]}\":{value}}},\"Gift\":{{\"FrenzyCombo\":11}}}}";
                var dropped = new List<DroppedMember>();
                FirebaseConfig? config = GameConfigReader.Read(text, dropped, out string? error);
                Assert.True(config != null, $"{member} = {Short(value)}: {error}");
                if (member != "Gift.FrenzyCombo") Assert.Equal(11, config.Gift.FrenzyCombo);
                // A bad value may only be blamed on its own record, so a reported path outside it
                // fails the test.
                Assert.All(dropped, d => Assert.StartsWith(parts[0], d.Path));
            }
            else
            {
                // The second record is the control. It is looked up by ID, not by position,
                // because a bad ID can remove the first record and shift the list.
                text = $"{{\"List\":[{{\"ID\":\"x\",\"{member}\":{value}}},{{\"ID\":\"y\",\"Diamond\":7}}]}}";
                var dropped = new List<DroppedMember>();
                List<SongInfo>? songs = CatalogueReader.ReadJson(text, dropped, out string? error);
                Assert.True(songs != null, $"{member} = {Short(value)}: {error}");
                Assert.Equal(7, songs.Single(s => s.ID == "y").Diamond);
                Assert.All(songs, s => Assert.NotNull(s.Category));
            }
        }
    }

    [Theory]
    [InlineData("{\"\\ud800\":1,\"Life\":{\"Max\":4}}")]
    [InlineData("{\"Life\":{\"\\udfff\\ud800\":1,\"Max\":4}}")]
    public void A_member_name_that_is_not_valid_unicode_is_passed_over(string text)
    {
        // The escapes are a lone high surrogate and a reversed pair, neither of which forms a
        // character. Such a name is not reported as dropped, and Max after it is still read.
        var dropped = new List<DroppedMember>();

        FirebaseConfig config = GameConfigReader.Read(text, dropped, out _)!;

        Assert.Equal(4, config.Life.Max);
        Assert.Empty(dropped);
    }

    [Fact]
    public void Nesting_deeper_than_any_record_is_refused_as_a_whole_not_thrown()
    {
        // The brackets balance, so depth is what gets this refused. A shallow array in Life would
        // only lose that member, whereas here the result is null with an error.
        string deep = new string('[', 200) + new string(']', 200);
        var dropped = new List<DroppedMember>();

        Assert.Null(GameConfigReader.Read($"{{\"Life\":{deep}}}", dropped, out string? error));
        Assert.NotNull(error);
        Assert.Null(CatalogueReader.ReadJson($"{{\"List\":{deep}}}", dropped, out error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// Keeps failure messages readable, as one of the values is over 100,000 characters long.
    /// </summary>
    private static string Short(string value) => value.Length > 40 ? value[..40] + "…" : value;
}
