/*
 * Checks the key-value store for whole numbers, floats and texts that is kept in one JSON file.
 * The store is static and loads its file on first access, so the tests write a file or set values,
 * call Save, then unload the store to make the next access read the disk again. Besides round
 * trips they cover damaged files and entries, saves that fail and are retried, a moved data folder
 * and use from several threads. Copies of damaged files are reported through an event, whose paths
 * the tests collect.
 */
using System.Text;

namespace Velmora.Engine.Tests.Storage;

public class PreferencesTests : EngineTest
{
    private readonly TempDirectory mData = new();
    /// <summary>
    /// Paths of the copies set aside, one for each Damaged event raised during the test.
    /// </summary>
    private readonly List<string> mDamaged = new();

    /// <summary>
    /// The folder is set before the store is unloaded, so the first access in the test loads from
    /// the empty temporary folder and not from values another test left in memory.
    /// </summary>
    public PreferencesTests()
    {
        AppPaths.Configure(mData.Path, mData.Path);
        Preferences.Unload();
        Preferences.Damaged += OnDamaged;
    }

    /// <summary>
    /// The handler goes first, since the event is static and would otherwise keep calling into a
    /// finished test. The system clock is put back because some tests install a stepped one.
    /// </summary>
    public override void Dispose()
    {
        Preferences.Damaged -= OnDamaged;
        Preferences.Unload();
        Clock.Use(new SystemClock());
        mData.Dispose();
        base.Dispose();
    }

    private void OnDamaged(string path) => mDamaged.Add(path);

    private string PrefsFile => mData.File(Preferences.FileName);

    /// <summary>What a restart does to the store: memory forgotten, the file read again.</summary>
    private static void Restart() => Preferences.Unload();

    /// <summary>
    /// The values are typed as object so that one test serves the three kinds. NaN and infinity
    /// matter because JSON has no number literal for them, and the empty string must work both as a
    /// value and as a key.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 42 },
        { "int.min", int.MinValue },
        { "int.max", int.MaxValue },
        { "float", 0.1f },
        { "float.tiny", float.Epsilon },
        { "float.big", -3.4e38f },
        { "float.nan", float.NaN },
        { "float.inf", float.PositiveInfinity },
        { "string", "profiles {\"a\": [1, 2]}" },
        { "string.unicode", "Ünïcødé ♪ 日本語\n\ttabs \\ slashes \u0001" },
        { "string.empty", "" },
        { "", "an empty key" },
        { "key with \"quotes\" and ünicode", 7 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_through_the_file(string key, object value)
    {
        Set(key, value);
        Assert.True(Preferences.Save());
        Restart();

        // The expected value is passed along only to pick the getter by its type. The fallbacks
        // there, -1 and "missing", differ from the stored values, so a lost entry cannot pass for
        // a kept one.
        Assert.Equal(value, Get(key, value));
        Assert.True(Preferences.HasKey(key));
    }

    [Fact]
    public void Many_keys_survive_a_restart_together()
    {
        Preferences.SetString("profiles", "{\"diamond\":10}");
        Preferences.SetInt("session", 3);
        Preferences.SetFloat("total_time", 12.5f);
        Preferences.Save();
        Restart();

        Assert.Equal(("{\"diamond\":10}", 3, 12.5f),
            (Preferences.GetString("profiles"), Preferences.GetInt("session"), Preferences.GetFloat("total_time")));
        // Loading sound data does not count as a change, so nothing is waiting to be saved.
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void Changes_not_saved_are_not_on_disk()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Assert.True(Preferences.IsDirty);
        // Unloading drops the unsaved 2 without writing it, which leaves the 1 from the earlier
        // save.
        Restart();

        Assert.Equal(1, Preferences.GetInt("a"));
    }

    // stored as, read as
    [Theory]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData("int", "float")]
    [InlineData("float", "int")]
    [InlineData("int", "string")]
    public void Reading_a_key_as_another_type_gives_the_default(string storedAs, string readAs)
    {
        // The value 5 could be converted in each of these pairs, yet the getter must return its
        // default. The defaults of -1 and "default" show that neither a conversion nor a plain
        // zero came back.
        switch (storedAs)
        {
            case "int": Preferences.SetInt("k", 5); break;
            case "float": Preferences.SetFloat("k", 5f); break;
            default: Preferences.SetString("k", "5"); break;
        }

        object read = readAs switch
        {
            "int" => Preferences.GetInt("k", -1),
            "float" => Preferences.GetFloat("k", -1f),
            _ => Preferences.GetString("k", "default"),
        };

        // The cast gives the switch the type object; int, float and string have no common type of
        // their own.
        Assert.Equal(readAs switch { "int" => (object)(-1), "float" => -1f, _ => "default" }, read);
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_it()
    {
        Preferences.SetInt("k", 5);
        Preferences.SetString("k", "five");
        Preferences.Save();
        Restart();

        // GetInt falls back to 0, which shows that the older number did not survive in the file
        // next to the text of the same key.
        Assert.Equal(("five", 0), (Preferences.GetString("k"), Preferences.GetInt("k")));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.SetInt("c", 3);
        Preferences.DeleteKey("a");
        Preferences.Save();
        Restart();
        // Taken now, because DeleteAll below removes "b" as well.
        var afterDelete = (Preferences.HasKey("a"), Preferences.HasKey("b"));

        Preferences.DeleteAll();
        Preferences.Save();
        Restart();

        Assert.Equal((false, true), afterDelete);
        Assert.False(Preferences.HasKey("b"));
        Assert.False(Preferences.HasKey("c"));
    }

    /// <summary>
    /// Contents that cannot be used at all. "[1, 2, 3]" is valid JSON but has no sections, since
    /// its root is not an object, and the cut-off text loses even its complete "session" entry.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "profiles=abc" },
        { "empty", "" },
        { "cut off", "{\"int\": {\"session\": 3}, \"string\": {\"profiles\": \"{\\\"dia" },
        { "an array", "[1, 2, 3]" },
        { "binary junk", "\u0000\u0001\u00ff\u00fe PK" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_intact_reported_and_the_store_starts_empty(string what, string content)
    {
        // The text only labels the case in the test results.
        _ = what;
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsFile, bytes);
        // A fixed time makes the copy's name predictable: 5:06:07 UTC on 4 March 2025 becomes
        // 20250304T050607Z.
        Clock.Use(new SteppedClock(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc)));
        // The counter may already hold errors from before, so only its growth by one is checked.
        int errors = EngineLog.ErrorCount;

        // This first access is what loads the file, sets it aside and raises the event.
        bool has = Preferences.HasKey("session");

        Assert.False(has);
        string kept = Assert.Single(mDamaged);
        Assert.Equal(PrefsFile + ".damaged-20250304T050607Z", kept);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        // The damaged file is moved, not copied: its old name is free until the next save. A file
        // with only single bad entries stays in place instead, as the next test shows.
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(errors + 1, EngineLog.ErrorCount);
        Assert.Contains(kept, EngineLog.LastError);
    }

    // One damaged entry of each stored kind; every other entry of the file must survive it.
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { "text where a whole number belongs", "session", "\"three\"" },
        { "a fraction where a whole number belongs", "session", "3.5" },
        { "a whole number out of range", "session", "3000000000" },
        { "null for a counter", "session", "null" },
        { "an object for a counter", "session", "{\"n\": 1}" },
        { "text where a number belongs", "total_time", "\"long\"" },
        { "a list where a number belongs", "total_time", "[1.5]" },
        { "a number where text belongs", "profiles", "12" },
        { "null where text belongs", "profiles", "null" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_keeps_its_default_and_every_other_entry_is_kept(string what, string key, string json)
    {
        _ = what;
        // The values are raw JSON text, two keys for each of the three sections, so the damaged
        // entry has a sound neighbour in its own section as well as in the others.
        var sound = new Dictionary<string, string> { ["session"] = "4", ["song_start"] = "9", ["total_time"] = "12.5", ["play_time"] = "3.25", ["profiles"] = "\"{}\"", ["NotifyID"] = "\"x\"" };
        string Section(string k) => k is "total_time" or "play_time" ? "float" : k is "profiles" or "NotifyID" ? "string" : "int";
        sound[key] = json;
        // Groups the entries by section and writes them out as nested objects. With "session"
        // damaged by 3.5 the text begins {"int": {"session": 3.5,"song_start": 9}, followed by the
        // float and string sections.
        string file = "{" + string.Join(",", sound.GroupBy(e => Section(e.Key)).Select(g =>
            $"\"{g.Key}\": {{{string.Join(",", g.Select(e => $"\"{e.Key}\": {e.Value}"))}}}")) + "}";
        File.WriteAllText(PrefsFile, file);
        Clock.Use(new SteppedClock(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc)));

        Assert.False(Preferences.HasKey(key));
        Assert.Equal(new[] { key }, Preferences.DroppedKeys);
        Assert.False(Preferences.WholeFileReset);
        var expected = new Dictionary<string, object> { ["session"] = 4, ["song_start"] = 9, ["total_time"] = 12.5f, ["play_time"] = 3.25f, ["profiles"] = "{}", ["NotifyID"] = "x" };
        foreach (var (k, v) in expected)
            if (k != key) Assert.Equal(v, Get(k, v));
        // The file as found is kept beside; the store itself still loads from the file until the next save.
        string kept = Assert.Single(mDamaged);
        Assert.Equal(file, File.ReadAllText(kept));
        Assert.True(File.Exists(PrefsFile));
        // Memory no longer matches the file once an entry has been dropped, so the store asks to
        // be saved although nobody set a value.
        Assert.True(Preferences.IsDirty);

        Assert.True(Preferences.Save());
        Restart();
        // The save wrote only sound entries, so this load drops nothing and sets no second copy
        // aside. Five of the six keys remain.
        Assert.Empty(Preferences.DroppedKeys);
        Assert.Single(mDamaged);
        Assert.Equal(expected.Count - 1, expected.Keys.Count(Preferences.HasKey));
    }

    /// <summary>
    /// The doubled backslashes put the escape itself into the file, so the file is valid UTF-8 and
    /// only the decoded text is broken. A key that cannot be decoded is reported as "?", while an
    /// unknown section with such a name is passed over without a report.
    /// </summary>
    [Theory]
    [InlineData("{\"string\": {\"profiles\": \"p\", \"bad\": \"\\ud800\"}, \"int\": {\"session\": 3}}", "bad")]
    [InlineData("{\"string\": {\"profiles\": \"p\", \"\\udc00\": \"x\"}, \"int\": {\"session\": 3}}", "?")]
    [InlineData("{\"string\": {\"profiles\": \"p\"}, \"int\": {\"session\": 3, \"n\": \"\\ud800\"}}", "n")]
    [InlineData("{\"string\": {\"profiles\": \"p\"}, \"\\ud800\": {}, \"int\": {\"session\": 3}}", null)]
    public void Escapes_that_are_not_valid_unicode_cost_only_their_entry(string file, string? dropped)
    {
        File.WriteAllText(PrefsFile, file);

        Assert.Equal(("p", 3), (Preferences.GetString("profiles"), Preferences.GetInt("session")));
        Assert.Equal(dropped == null ? [] : new[] { dropped }, Preferences.DroppedKeys);
    }

    [Fact]
    public void A_text_with_a_lone_surrogate_is_saved_and_read_back_without_losing_the_store()
    {
        // Here the lone surrogate is a real character in memory, which UTF-8 cannot encode. Only
        // the text before it is compared, because the character itself need not come back
        // unchanged.
        Preferences.SetString("name", "broken \ud800 name");
        Preferences.SetInt("session", 5);

        bool saved = Preferences.Save();
        Restart();

        Assert.True(saved);
        Assert.Equal(5, Preferences.GetInt("session"));
        Assert.StartsWith("broken ", Preferences.GetString("name"));
        Assert.Empty(mDamaged);
    }

    [Fact]
    public void A_section_that_is_not_an_object_costs_only_that_section()
    {
        File.WriteAllText(PrefsFile, "{\"int\": 5, \"float\": {\"total_time\": 2}, \"string\": {\"profiles\": \"p\"}}");

        Assert.Equal((2f, "p"), (Preferences.GetFloat("total_time"), Preferences.GetString("profiles")));
        // The section's own name is reported, since its value 5 holds no keys to name. The 2 in
        // the float section is read as 2.0 although it has no fraction.
        Assert.Equal(new[] { "int" }, Preferences.DroppedKeys);
    }

    /// <summary>
    /// These forms are accepted and not treated as damage: numbers in quotes, with spaces around
    /// them or with a zero fraction, and booleans as 1 and 0. A real fraction such as 3.5 is
    /// dropped instead, as the damaged entries above show.
    /// </summary>
    [Theory]
    [InlineData("\"7\"", 7)]
    [InlineData("\" 7 \"", 7)]
    [InlineData("7.0", 7)]
    [InlineData("\"7.0\"", 7)]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    [InlineData("-2", -2)]
    public void Counters_written_by_hand_or_an_older_build_are_read(string json, int expected)
    {
        File.WriteAllText(PrefsFile, $"{{\"int\": {{\"session\": {json}}}, \"float\": {{\"play_time\": \" 1.5 \"}}}}");

        Assert.Equal(expected, Preferences.GetInt("session"));
        Assert.Equal(1.5f, Preferences.GetFloat("play_time"));
        Assert.Empty(mDamaged);
        Assert.Empty(Preferences.DroppedKeys);
    }

    public static TheoryData<string> SaveBlockers => new() { "a file where the data folder belongs", "a folder where the file belongs" };

    [Theory]
    [MemberData(nameof(SaveBlockers))]
    public void A_failed_save_is_reported_once_kept_in_memory_and_retried(string blocker)
    {
        var failures = new List<string>();
        void OnFailed(string why) => failures.Add(why);
        Preferences.SaveFailed += OnFailed;
        try
        {
            Preferences.SetInt("session", 1);
            Assert.True(Preferences.Save());
            using var blocked = new TempDirectory();
            string dataFolder = Path.Combine(blocked.Path, "data");
            Directory.CreateDirectory(dataFolder);
            // Moving the data folder makes the store read from the new place, so the 2 below goes
            // into an empty store whose folder is then blocked.
            AppPaths.PersistentData = dataFolder;
            Preferences.SetInt("session", 2);
            // The folder's place taken by a file, or the file's by a folder: either way the write cannot land.
            if (blocker == "a file where the data folder belongs")
            {
                Directory.Delete(dataFolder);
                File.WriteAllText(dataFolder, "in the way");
            }
            else
            {
                Directory.CreateDirectory(Path.Combine(dataFolder, Preferences.FileName));
            }

            Assert.False(Preferences.Save());
            Preferences.SetInt("session", 3);
            Assert.False(Preferences.Save());

            // Two saves failed but the event came once: a run of failures is announced at its
            // start, not at each attempt.
            Assert.Single(failures);
            Assert.NotNull(Preferences.LastSaveError);
            Assert.Equal(3, Preferences.GetInt("session"));
            Assert.True(Preferences.IsDirty);

            if (blocker == "a file where the data folder belongs")
            {
                File.Delete(dataFolder);
                Directory.CreateDirectory(dataFolder);
            }
            else
            {
                Directory.Delete(Path.Combine(dataFolder, Preferences.FileName));
            }
            // With the obstacle gone, the same call writes the 3 that was kept in memory, and
            // success clears the stored error.
            Assert.True(Preferences.Save());
            Assert.Null(Preferences.LastSaveError);
            Restart();
            Assert.Equal(3, Preferences.GetInt("session"));
            // Set back before the temporary folder it points to is deleted at the end of the try
            // block.
            AppPaths.PersistentData = mData.Path;
        }
        finally
        {
            Preferences.SaveFailed -= OnFailed;
        }
    }

    [Fact]
    public void Temporary_files_of_an_interrupted_save_are_removed_at_the_next_load()
    {
        // The ending of 32 hexadecimal digits marks the first file as an interrupted save; "mine"
        // does not fit that form, so the second file must stay.
        string leftover = mData.File("." + Preferences.FileName + ".tmp-" + new string('a', 32));
        string notOurs = mData.File("." + Preferences.FileName + ".tmp-mine");
        File.WriteAllText(leftover, "{\"int\": {\"session\": 9}}");
        File.WriteAllText(notOurs, "keep");

        // The answer does not matter; the call is there to trigger the load, which does the
        // cleaning.
        Preferences.HasKey("session");

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(notOurs));
    }

    [Fact]
    public void A_store_started_after_damage_saves_beside_the_kept_copy()
    {
        File.WriteAllText(PrefsFile, "garbage");
        // Setting a value is the first access here, so the damaged file is loaded and moved away
        // before the 1 is stored. The save then writes a new file and cannot overwrite the
        // garbage.
        Preferences.SetInt("session", 1);
        Preferences.Save();
        Restart();

        Assert.Equal(1, Preferences.GetInt("session"));
        Assert.Equal("garbage", File.ReadAllText(Assert.Single(mDamaged)));
        Assert.Single(mDamaged);   // the new file is sound: nothing more set aside
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        // Nothing in the test advances this clock, so both copies would get the same time stamp
        // and the second needs a name of its own to keep the first from being overwritten.
        Clock.Use(new SteppedClock(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        File.WriteAllText(PrefsFile, "first damage");
        Preferences.HasKey("x");
        Restart();
        File.WriteAllText(PrefsFile, "second damage");

        Preferences.HasKey("x");

        Assert.Equal(2, mDamaged.Count);
        Assert.NotEqual(mDamaged[0], mDamaged[1]);
        Assert.Equal("first damage", File.ReadAllText(mDamaged[0]));
        Assert.Equal("second damage", File.ReadAllText(mDamaged[1]));
    }

    [Fact]
    public void Unknown_sections_are_ignored_so_a_newer_file_still_loads()
    {
        // "format" is not an object either, but unlike a bad "int" section it is not known to the
        // store and does not count as damage.
        File.WriteAllText(PrefsFile, "{\"int\": {\"a\": 1}, \"bool\": {\"b\": true}, \"format\": 2}");

        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.Empty(mDamaged);
    }

    [Fact]
    public void Saving_leaves_only_the_preferences_file_in_the_folder()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Preferences.Save();

        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(mData.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Moving_the_data_folder_reads_the_preferences_of_the_new_one()
    {
        Preferences.SetInt("where", 1);
        Preferences.Save();
        using var other = new TempDirectory();

        // No Unload is needed: changing the folder is enough for the next access to read the other
        // file, and changing it back finds the saved 1 again.
        AppPaths.PersistentData = other.Path;
        bool inOther = Preferences.HasKey("where");
        AppPaths.PersistentData = mData.Path;

        Assert.False(inOther);
        Assert.Equal(1, Preferences.GetInt("where"));
    }

    [Fact]
    public async Task Background_readers_and_main_thread_writers_do_not_corrupt_the_store()
    {
        using var stop = new CancellationTokenSource();
        // The readers run until cancelled, while the loop below adds 100 text keys and changes the
        // counter 20,000 times. An exception in a reader surfaces when the tasks are awaited.
        var readers = Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Preferences.GetInt("counter");
                Preferences.HasKey("other");
            }
        })).ToArray();

        for (int i = 0; i < 20000; i++)
        {
            Preferences.SetInt("counter", i);
            Preferences.SetString($"key{i % 100}", "v");
        }
        stop.Cancel();
        await Task.WhenAll(readers);

        Assert.Equal(19999, Preferences.GetInt("counter"));
        Assert.True(Preferences.Save());
    }

    [Fact]
    public async Task Saves_from_several_threads_leave_the_newest_store_on_the_disk()
    {
        // Each thread changes its own key and saves; whichever save writes last, the file must hold every last value.
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 1; i <= 200; i++)
            {
                Preferences.SetInt($"writer{t}", i);
                Assert.True(Preferences.Save());
            }
        })).ToArray();
        await Task.WhenAll(writers);
        // Runs after all writers have ended, so the file must hold the last value of each key,
        // 200, whatever order their own saves finished in.
        Assert.True(Preferences.Save());

        Restart();
        for (int t = 0; t < 4; t++) Assert.Equal(200, Preferences.GetInt($"writer{t}"));
        // The pattern matches names that begin with a dot, as the temporary files of a save do.
        Assert.Empty(Directory.GetFiles(mData.Path, ".*"));
    }

    /// <summary>
    /// Picks the setter by the value's runtime type. Anything that is neither int nor float must be
    /// a string, or the cast throws.
    /// </summary>
    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: Preferences.SetInt(key, i); break;
            case float f: Preferences.SetFloat(key, f); break;
            default: Preferences.SetString(key, (string)value); break;
        }
    }

    private static object Get(string key, object like) => like switch
    {
        int => Preferences.GetInt(key, -1),
        float => Preferences.GetFloat(key, -1f),
        _ => Preferences.GetString(key, "missing"),
    };
}
