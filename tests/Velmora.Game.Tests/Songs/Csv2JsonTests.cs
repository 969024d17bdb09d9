/*
 * Checks how SongMgr.Csv2Json turns catalogue text, with fields split by commas and records by two
 * bars, into the JSON that SongMgr.LoadSong reads. The first theory compares the JSON as an exact
 * string. Later tests pass the JSON straight into LoadSong on SongMgr.Instance and look at
 * SongList, so they hold converter and reader to the same rules. Problems in single records or
 * cells do not stop a load; they show up in the inherited LogLines.
 */
using Defines;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;

namespace Velmora.Game.Tests.Songs;

public sealed class Csv2JsonTests : LoopTest
{
    /// <summary>
    /// The first record is the header, and each value comes out as a JSON string, numbers included.
    /// Enumeration names turn into their numbers with exact case: Hard gives 3, while hard and
    /// Legendary give 0, and a plain 4 passes through. In "ID||||b" the middle record holds one
    /// empty field, which is enough for a one-column header, so it becomes an empty object and is
    /// not skipped.
    /// </summary>
    [Theory]
    // An empty field is left out, so the song keeps the field's default.
    [InlineData("ID,Name,Diamond,Locked||a,Alpha,5,true||b,Beta,,false",
        "{\"List\":[{\"ID\":\"a\",\"Name\":\"Alpha\",\"Diamond\":\"5\",\"Locked\":\"true\"},{\"ID\":\"b\",\"Name\":\"Beta\",\"Locked\":\"false\"}]}")]
    [InlineData("ID,Name,Diamond", "{\"List\":[]}")]
    [InlineData("", "{\"List\":[]}")]
    [InlineData("ID,NoteTab||a,Hard", "{\"List\":[{\"ID\":\"a\",\"NoteTab\":\"3\"}]}")]
    [InlineData("ID,NoteTab||a,hard", "{\"List\":[{\"ID\":\"a\",\"NoteTab\":\"0\"}]}")]
    [InlineData("ID,NoteTab||a,Legendary", "{\"List\":[{\"ID\":\"a\",\"NoteTab\":\"0\"}]}")]
    [InlineData("ID,NoteTab||a,4", "{\"List\":[{\"ID\":\"a\",\"NoteTab\":\"4\"}]}")]
    [InlineData("ID,NoteLine,GridSnap||a,LineFive,OneBySixTeen", "{\"List\":[{\"ID\":\"a\",\"NoteLine\":\"5\",\"GridSnap\":\"3\"}]}")]
    [InlineData("ID,NoteLine,GridSnap||a,-1,OneByNinetySix", "{\"List\":[{\"ID\":\"a\",\"NoteLine\":\"-1\",\"GridSnap\":\"8\"}]}")]
    // A record shorter than the header is skipped; a longer one loses its extra fields.
    [InlineData("ID,Name||a||b,Beta,extra", "{\"List\":[{\"ID\":\"b\",\"Name\":\"Beta\"}]}")]
    [InlineData("ID||||b", "{\"List\":[{},{\"ID\":\"b\"}]}")]
    // Fields are taken as they stand, white space included.
    [InlineData("ID,Name||a, Two words ", "{\"List\":[{\"ID\":\"a\",\"Name\":\" Two words \"}]}")]
    public void Converts_records_to_the_json_form(string text, string expected)
    {
        Assert.Equal(expected, SongMgr.Csv2Json(text));
    }

    [Fact]
    public void A_short_record_is_logged()
    {
        // Three header fields against two in the record make it too short; the first record after
        // the header is reported as record 1.
        SongMgr.Csv2Json("ID,Name,Diamond||a,Alpha");

        Assert.Contains(LogLines, line => line.Contains("record 1"));
    }

    [Fact]
    public void Empty_enumeration_cells_keep_the_defaults()
    {
        var songs = SongMgr.Instance;

        // The cells after the ID are empty, a single blank, and empty again. NoteTab and GridSnap
        // must come out as 1, which tells a kept default from an unknown name, since that would
        // convert to 0.
        Assert.True(songs.LoadSong(SongMgr.Csv2Json("ID,NoteTab,NoteLine,GridSnap||a,, ,")));

        SongInfo song = songs.SongList.Single();
        Assert.Equal((1, 0, 1), (song.NoteTab, song.NoteLine, song.GridSnap));
    }

    /// <summary>
    /// Csv2Json passes blanks on untouched, so it is the JSON reader that must cope with them. It
    /// also has to take 1, true and TRUE as true, and 80.0 as the whole number 80.
    /// </summary>
    [Theory]
    [InlineData("ID,Diamond,Locked,MaxDuration||a, 80,1, 42.5 ")]
    [InlineData("ID,Diamond,Locked,MaxDuration||a,80 ,true , 42.5")]
    [InlineData("ID,Diamond,Locked,MaxDuration||a,80.0, TRUE,42.50")]
    public void Blanks_around_a_number_or_boolean_cell_are_read(string text)
    {
        var songs = SongMgr.Instance;

        Assert.True(songs.LoadSong(SongMgr.Csv2Json(text)));

        SongInfo song = songs.SongList.Single();
        Assert.Equal((80, true, 42.5f), (song.Diamond, song.Locked, song.MaxDuration));
    }

    [Fact]
    public void A_wrong_cell_keeps_its_default_and_the_rest_of_the_catalogue_loads()
    {
        var songs = SongMgr.Instance;

        Assert.True(songs.LoadSong(SongMgr.Csv2Json("ID,Name,Diamond,Locked||a,Alpha,lots,maybe||b,Beta,5,0")));

        // Song a stays in the list with 0 and false in place of the two unreadable cells, and the
        // 0 in song b is read as a proper false.
        Assert.Equal(new[] { ("a", 0, false), ("b", 5, false) }, songs.SongList.Select(s => (s.ID, s.Diamond, s.Locked)));
        Assert.Contains(LogLines, line => line.Contains("List[0].Diamond"));
        Assert.Contains(LogLines, line => line.Contains("List[0].Locked"));
    }

    [Fact]
    public void A_catalogue_row_with_names_loads_through_the_json_reader()
    {
        // Both records fill all eleven columns, since a shorter one would be skipped; the second
        // leaves most of them empty to show the defaults.
        const string text = "ID,TarnID,Name,Locked,Diamond,NoteTab,NoteLine,GridSnap,MaxDuration,Tag,Category||" +
                            "glasstide,T-77,Glasstide,true,30,Hard,LineTwo,OneByEight,42.5,HOT,xmas||" +
                            "drift,,Drift,false,,Easy,,,,,all";
        var songs = SongMgr.Instance;

        Assert.True(songs.LoadSong(SongMgr.Csv2Json(text)));

        SongInfo first = songs.SongList[0];
        Assert.Equal(("glasstide", "T-77", "Glasstide"), (first.ID, first.TarnID, first.Name));
        Assert.True(first.Locked);
        Assert.Equal(30, first.Diamond);
        Assert.Equal(((int)NoteTab.Hard, (int)NoteLine.LineTwo, (int)GridSnap.OneByEight), (first.NoteTab, first.NoteLine, first.GridSnap));
        Assert.Equal(42.5f, first.MaxDuration);
        Assert.Equal("HOT", first.Tag);
        Assert.Equal("xmas", first.Category);

        SongInfo second = songs.SongList[1];
        Assert.False(second.Locked);
        Assert.Equal(0, second.Diamond);
        // NoteTab 1 comes from the Easy cell, while hidden and GridSnap 1 are the defaults of
        // fields left out.
        Assert.Equal(("hidden", 1, 1), (second.Tag, second.NoteTab, second.GridSnap));
    }

    /// <summary>
    /// Quotes, backslashes and line breaks must be escaped in the JSON; unescaped, they would make
    /// the whole text unreadable and not just this one name.
    /// </summary>
    [Theory]
    [InlineData("Say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("Glasstide\n")]
    [InlineData("夜の海")]
    public void Odd_characters_in_a_value_do_not_spoil_the_catalogue(string name)
    {
        var songs = SongMgr.Instance;

        Assert.True(songs.LoadSong(SongMgr.Csv2Json("ID,Name||a," + name)));

        Assert.Equal(name, songs.SongList.Single().Name);
    }
}
