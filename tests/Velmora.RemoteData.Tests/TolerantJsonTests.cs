/*
 * Pins what TolerantJson.Read accepts, what it drops and what it refuses, using the small Row and
 * Inner records. Readable values in loose forms are converted, and a wrong member keeps its
 * default and is listed in dropped. Only text that is not a JSON object gives null with an error.
 * The tests find fields by name through reflection, so the names in the tables must match those in
 * Row.
 */
using System.Text.Json;

namespace Velmora.RemoteData.Tests;

public class TolerantJsonTests
{
    public class Inner
    {
        public int Count = 7;
        public float Speed = 1.5f;
    }

    /// <summary>
    /// The defaults differ from the plain zero, false or null of their types wherever possible, so
    /// a kept default can be told from a field that was cleared.
    /// </summary>
    public class Row
    {
        public int Count = 7;
        public float Speed = 1.5f;
        public bool Locked = true;
        public string Name = "row";
        public int[] Chances = { 1, 2, 3 };
        public Inner Inner = new();
        public List<Inner> Items = new();
    }

    /// <summary>
    /// Each row is a field name, raw JSON and the expected boxed value. The boxed type counts too,
    /// so a float field needs 2f and not 2.
    /// </summary>
    public static TheoryData<string, string, object> Lenient => new()
    {
        { "Count", "\"12\"", 12 },
        { "Count", "\" 12 \"", 12 },
        { "Count", "5.0", 5 },
        { "Count", "\"5.0\"", 5 },
        { "Count", "1e3", 1000 },
        { "Count", "-3", -3 },
        { "Speed", "\" 0.25\"", 0.25f },
        { "Speed", "2", 2f },
        { "Locked", "0", false },
        { "Locked", "\"1\"", true },
        { "Locked", "\" FALSE \"", false },
        { "Locked", "\"true\"", true },
        { "Locked", "false", false },
    };

    [Theory]
    [MemberData(nameof(Lenient))]
    public void Values_a_person_or_an_older_build_wrote_are_read(string member, string json, object expected)
    {
        var dropped = new List<DroppedMember>();
        var row = TolerantJson.Read<Row>($"{{\"{member}\":{json}}}", dropped, out string? error)!;

        Assert.Null(error);
        Assert.Empty(dropped);
        Assert.Equal(expected, typeof(Row).GetField(member)!.GetValue(row));
    }

    /// <summary>
    /// Some cases turn on range or wholeness: 3000000000 is above the int limit of 2147483647, 1e39
    /// is above the float limit of about 3.4e38, and 5.5 is not whole although 5.0 is accepted.
    /// Null is wrong for every kind of member listed here.
    /// </summary>
    [Theory]
    [InlineData("Count", "\"abc\"")]
    [InlineData("Count", "5.5")]
    [InlineData("Count", "3000000000")]
    [InlineData("Count", "true")]
    [InlineData("Count", "null")]
    [InlineData("Count", "\"\"")]
    [InlineData("Count", "\"NaN\"")]
    [InlineData("Speed", "\"Infinity\"")]
    [InlineData("Speed", "1e39")]
    [InlineData("Speed", "[1]")]
    [InlineData("Locked", "\"yes\"")]
    [InlineData("Locked", "2")]
    [InlineData("Locked", "null")]
    [InlineData("Name", "5")]
    [InlineData("Name", "null")]
    [InlineData("Name", "{}")]
    [InlineData("Chances", "[1,\"x\",3]")]
    [InlineData("Chances", "[1,null]")]
    [InlineData("Chances", "7")]
    [InlineData("Inner", "5")]
    [InlineData("Inner", "null")]
    [InlineData("Items", "{}")]
    public void A_wrong_member_keeps_its_default_and_the_others_are_kept(string member, string json)
    {
        var dropped = new List<DroppedMember>();
        // Each value must differ from the default in Row, such as 9 against 7 for Count, or the
        // NotEqual check below would fail for a member that was read correctly. The member under
        // test is then overwritten with its bad value.
        var members = new Dictionary<string, string>
        {
            ["Count"] = "9", ["Speed"] = "4", ["Locked"] = "false", ["Name"] = "\"kept\"",
            ["Chances"] = "[5]", ["Inner"] = "{\"Count\":2}", ["Items"] = "[{}]",
        };
        members[member] = json;
        string text = "{" + string.Join(",", members.Select(m => $"\"{m.Key}\":{m.Value}")) + "}";

        var row = TolerantJson.Read<Row>(text, dropped, out string? error)!;

        Assert.Null(error);
        // Exactly one drop is allowed, under the member's own name. A bad element in Chances is
        // therefore reported as "Chances", with no index.
        Assert.Equal(member, Assert.Single(dropped).Path);
        var fresh = new Row();
        foreach (var field in typeof(Row).GetFields())
        {
            object? got = field.GetValue(row);
            // Compared as JSON because Inner and the list items are class instances without value
            // equality.
            if (field.Name == member)
                Assert.Equal(Json(field.GetValue(fresh)), Json(got));
            else
                Assert.NotEqual(Json(field.GetValue(fresh)), Json(got));
        }
    }

    [Fact]
    public void Nested_and_listed_records_are_read_member_by_member()
    {
        var dropped = new List<DroppedMember>();
        var row = TolerantJson.Read<Row>("""{"Inner":{"Count":"x","Speed":3},"Items":[{"Count":4},null,5,{"Speed":"y"}]}""", dropped, out _)!;

        Assert.Equal((7, 3f), (row.Inner.Count, row.Inner.Speed));
        // The null and the 5 are left out, while the last record stays with its default Count of
        // 7. Paths keep the position in the source text, so that record is Items[3] in the report
        // but index 1 in the list.
        Assert.Equal([4, 7], row.Items.Select(i => i.Count));
        Assert.Equal(["Inner.Count", "Items[1]", "Items[2]", "Items[3].Speed"], dropped.Select(d => d.Path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"Count\":5")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    public void Text_that_is_no_object_gives_null_and_the_reason(string? text)
    {
        var row = TolerantJson.Read<Row>(text, new List<DroppedMember>(), out string? error);

        Assert.Null(row);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Unknown_members_and_other_cases_are_ignored()
    {
        var dropped = new List<DroppedMember>();
        var row = TolerantJson.Read<Row>("""{"count":1,"Extra":{"a":[1]},"Count":2}""", dropped, out _)!;

        // Names match by exact case, so "count" is an unknown member and only "Count" sets the
        // field.
        Assert.Equal(2, row.Count);
        Assert.Empty(dropped);
    }

    [Fact]
    public void Reasons_never_hold_the_value()
    {
        var dropped = new List<DroppedMember>();
        TolerantJson.Read<Row>("""{"Name":12345,"Count":"secret-key-value","Chances":["hidden-token"]}""", dropped, out _);

        Assert.Equal(3, dropped.Count);
        // The reasons may be shown or logged, so they must not repeat what was sent. The count of
        // three first makes sure there are reasons to inspect.
        Assert.DoesNotContain(dropped, d => d.Reason.Contains("secret") || d.Reason.Contains("12345") || d.Reason.Contains("hidden-token"));
    }

    /// <summary>
    /// The serializer skips fields by default. Without this option every Inner would be written as
    /// {} and differences would go unseen.
    /// </summary>
    private static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true };

    private static string Json(object? value) => JsonSerializer.Serialize(value, WithFields);
}
