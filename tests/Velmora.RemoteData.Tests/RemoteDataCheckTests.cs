/*
 * Checks the reports that RemoteDataCheck gives for catalogues, delimited catalogues, game
 * configurations and whole sets of remote values. Each table pairs a text with the exact paths
 * expected, in order, where an empty path stands for the text as a whole. Two further tests call
 * the readers directly, to show that dropping one member leaves its neighbours in place.
 */
using Defines;

namespace Velmora.RemoteData.Tests;

public class RemoteDataCheckTests
{
    /// <summary>
    /// A path ending in a member means that only that member is lost, while a bare List[0] means
    /// the record is. Member drops come before record drops: with IDs "", null and 5, the null and
    /// the 5 are first reported as List[1].ID and List[2].ID, then all three records go for want of
    /// an ID. A null List is reported twice, once as a member and once because no catalogue
    /// remains.
    /// </summary>
    public static TheoryData<string, string[]> Catalogues => new()
    {
        { """{"List":[{"ID":"a","Category":null},{"ID":"b"}]}""", ["List[0].Category"] },
        { """{"List":[{"ID":"a","Diamond":"lots","Locked":"1"}]}""", ["List[0].Diamond"] },
        { """{"List":[{"Name":"no id"},{"ID":"b"}]}""", ["List[0]"] },
        { """{"List":[{"ID":""},{"ID":null},{"ID":5},{"ID":"b"}]}""", ["List[1].ID", "List[2].ID", "List[0]", "List[1]", "List[2]"] },
        { """{"List":[null,7,{"ID":"b"}]}""", ["List[0]", "List[1]"] },
        { """{"List":[{"ID":"a","NoteTab":"2.0","Background":" 3 "}]}""", [] },
        { """{"List":null}""", ["List", ""] },
        { """{"Songs":[]}""", [""] },
        { "[]", [""] },
        { "no json", [""] },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Catalogue_names_every_member_a_client_would_drop(string text, string[] paths)
    {
        Assert.Equal(paths, RemoteDataCheck.Catalogue(text).Select(d => d.Path));
    }

    [Fact]
    public void A_catalogue_record_keeps_every_readable_member()
    {
        var dropped = new List<DroppedMember>();
        var songs = CatalogueReader.ReadJson("""{"List":[{"ID":"a","Category":null,"Diamond":"80","Locked":1,"Tag":"new"},{"Name":"x"},{"ID":"b","Category":["all"]}]}""", dropped, out _)!;

        Assert.Equal(["a", "b"], songs.Select(s => s.ID));
        // The null Category falls back to All, "80" is read as a number and 1 as true. The record
        // without an ID is gone, so "b" sits at index 1.
        Assert.Equal((SongCategory.All, 80, true, "new"), (songs[0].Category, songs[0].Diamond, songs[0].Locked, songs[0].Tag));
        Assert.Equal(SongCategory.All, songs[1].Category);
    }

    /// <summary>
    /// Records are split by "||" and fields by commas, with the first record naming the columns. In
    /// the third case "a,Alpha" has two fields for three columns, so the row is refused as "record
    /// 1" before it has a place in the list. Faults in rows that do split are named from zero, as
    /// List[0].
    /// </summary>
    [Theory]
    // Blanks around a number or boolean are read, not a reason to drop the catalogue.
    [InlineData("ID,Diamond,Locked||a, 80,1||b,5 , true ", new string[0])]
    [InlineData("ID,Diamond||a,lots||b,5", new[] { "List[0].Diamond" })]
    [InlineData("ID,Name,Diamond||a,Alpha||b,Beta,5", new[] { "record 1" })]
    [InlineData("ID,Name||,Nameless||b,Beta", new[] { "List[0]" })]
    public void Delimited_catalogue_names_what_is_dropped(string text, string[] paths)
    {
        Assert.Equal(paths, RemoteDataCheck.DelimitedCatalogue(text).Select(d => d.Path));
    }

    /// <summary>
    /// Numbers and booleans in quotes pass, as does 5.0 for a whole number. One bad element costs
    /// the whole array, so the path is LuckyEvent.DiamondPercent without an index. Text that is cut
    /// short or empty gives the single empty path.
    /// </summary>
    public static TheoryData<string, string[]> GameConfigs => new()
    {
        { """{"Life":{"Max":5.0,"DeadOnMiss":"true"},"Ads":{"RevivalCountDown":"2"}}""", [] },
        { """{"Life":{"Max":"many","ComboBonus":4}}""", ["Life.Max"] },
        { """{"Life":null,"Gift":{"ProgressCount":4}}""", ["Life"] },
        { """{"Life":5}""", ["Life"] },
        { """{"SuggestSong":{"Order":null}}""", ["SuggestSong.Order"] },
        { """{"LuckyEvent":{"DiamondPercent":[100,"x"]}}""", ["LuckyEvent.DiamondPercent"] },
        { """{"Ads":{"FreeFSWhenUnlockBall":"maybe"}}""", ["Ads.FreeFSWhenUnlockBall"] },
        { "{\"Life\":{\"Max\":5}", [""] },
        { "", [""] },
    };

    [Theory]
    [MemberData(nameof(GameConfigs))]
    public void GameConfig_names_every_member_a_client_would_drop(string text, string[] paths)
    {
        Assert.Equal(paths, RemoteDataCheck.GameConfig(text).Select(d => d.Path));
    }

    [Fact]
    public void A_wrong_GameConfig_member_leaves_the_others_applied()
    {
        var dropped = new List<DroppedMember>();
        var config = GameConfigReader.Read("""{"Life":{"Max":"many","ComboBonus":4},"Gift":{"ProgressCount":"6"}}""", dropped, out _)!;

        // Max is compared with a new ConfigLife, so changing that default does not break the test.
        Assert.Equal((new ConfigLife().Max, 4, 6), (config.Life.Max, config.Life.ComboBonus, config.Gift.ProgressCount));
    }

    [Fact]
    public void Remote_values_are_prefixed_by_their_key_and_other_keys_ignored()
    {
        // "Other" holds broken JSON and "fetchTime" plain text. Either would add a path if it were
        // parsed, so the exact list below shows that they are skipped.
        var found = RemoteDataCheck.RemoteValues(new Dictionary<string, string?>
        {
            ["GameConfig"] = """{"Life":{"Max":"many"}}""",
            ["Songs"] = """{"List":[{"ID":"a","Category":null}]}""",
            ["TarnSongs"] = "ID,Diamond||a,x",
            ["fetchTime"] = "whatever",
            ["Other"] = "{",
        });

        Assert.Equal(["GameConfig.Life.Max", "Songs.List[0].Category", "TarnSongs.List[0].Diamond"], found.Select(d => d.Path));
    }
}
