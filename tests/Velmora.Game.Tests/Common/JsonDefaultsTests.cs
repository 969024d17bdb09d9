/*
 * Round-trips a small record through System.Text.Json with the shared option sets, to fix which
 * JSON forms the game's data may use. Most tests go through JsonDefaults.Options, which reads
 * numbers and booleans from plain values or strings; the last one contrasts it with
 * JsonDefaults.NonNull, which rejects null for a non-nullable member.
 */
using System.Text.Json;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common;

public class JsonDefaultsTests
{
    public class Row
    {
        /// <summary>
        /// The initial values differ from the type defaults, so a test can tell a member the JSON
        /// left out (Count stays 7) from one read as zero.
        /// </summary>
        public int Count = 7;
        public float Speed = 1.5f;
        public bool Locked = true;
        public string Name = "row";
    }

    [Theory]
    [InlineData("""{"Count":12,"Speed":0.25,"Locked":false}""")]
    [InlineData("""{"Count":"12","Speed":"0.25","Locked":"false"}""")]
    [InlineData("""{"Count":"12","Speed":"0.25","Locked":"False"}""")]
    [InlineData("""{"Count":"12","Speed":"0.25","Locked":" FALSE "}""")]
    public void Numbers_and_booleans_read_from_values_or_strings(string json)
    {
        var row = JsonSerializer.Deserialize<Row>(json, JsonDefaults.Options)!;

        Assert.Equal(12, row.Count);
        Assert.Equal(0.25f, row.Speed);
        Assert.False(row.Locked);
        Assert.Equal("row", row.Name);
    }

    /// <summary>
    /// Text is accepted only where it spells the member's own type: "False" passes for a boolean,
    /// but "1", an empty string and the number 0 do not.
    /// </summary>
    [Theory]
    [InlineData("""{"Locked":"yes"}""")]
    [InlineData("""{"Locked":"1"}""")]
    [InlineData("""{"Locked":""}""")]
    [InlineData("""{"Locked":0}""")]
    [InlineData("""{"Count":"twelve"}""")]
    [InlineData("""{"Count":true}""")]
    public void Other_texts_are_not_numbers_or_booleans(string json)
    {
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Row>(json, JsonDefaults.Options));
    }

    [Fact]
    public void Member_names_match_exactly()
    {
        // Names differing only in case are skipped without an error, so both members keep their
        // initial values.
        var row = JsonSerializer.Deserialize<Row>("""{"count":1,"LOCKED":false}""", JsonDefaults.Options)!;
        Assert.Equal(7, row.Count);
        Assert.True(row.Locked);
    }

    [Fact]
    public void Writing_gives_every_field_as_plain_json()
    {
        var json = JsonSerializer.Serialize(new Row(), JsonDefaults.Options);
        Assert.Equal("""{"Count":7,"Speed":1.5,"Locked":true,"Name":"row"}""", json);
    }

    [Fact]
    public void Null_for_a_non_nullable_member_is_an_error_only_where_asked()
    {
        const string json = """{"Name":null}""";
        Assert.Null(JsonSerializer.Deserialize<Row>(json, JsonDefaults.Options)!.Name);
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Row>(json, JsonDefaults.NonNull));
    }
}
