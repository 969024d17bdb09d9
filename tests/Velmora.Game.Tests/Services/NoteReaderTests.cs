/*
 * Checks how note content in MIDI form becomes timed notes, and how those notes are filtered by
 * line and snapped to a beat grid. Most tests build bytes with MidiFixture and pass them through
 * ReadOnLoop, which starts the callback form of the reader, runs frames until it answers and
 * returns what was recorded. The SMPTE test calls the direct Read instead, and the Filter and
 * Translate tests work on hand-made lists. Expected times are worked out from ticks and tempo, so
 * a change to the fixture's notes or tempos changes the numbers here too.
 */
using Defines;
using Velmora.Game.Services;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Services;

public sealed class NoteReaderTests : LoopTest
{
    /// <summary>
    /// Record of one read. Both callbacks raise Calls, so a success followed by an error, or one
    /// callback run twice, shows as a count above 1.
    /// </summary>
    private sealed class Outcome
    {
        public int Calls;
        public List<NoteData>? Notes;
        public float Tempo;
        public string? Error;
        public int Thread;
    }

    /// <summary>
    /// Starts a read and runs frames until either callback has fired. It also holds the reader to
    /// two rules for every test that uses it: exactly one callback, and that callback on the thread
    /// that steps the loop.
    /// </summary>
    private static Outcome ReadOnLoop(byte[] bytes, NoteTab tab)
    {
        var outcome = new Outcome();
        NoteReader.GetNotes(bytes, tab,
            (notes, tempo) => { outcome.Calls++; outcome.Notes = notes; outcome.Tempo = tempo; outcome.Thread = Environment.CurrentManagedThreadId; },
            error => { outcome.Calls++; outcome.Error = error; outcome.Thread = Environment.CurrentManagedThreadId; });
        WaitFor(() => outcome.Calls > 0);
        // A few more frames give a second, unwanted callback the time to show up before the count
        // is checked.
        StepFor(0.05);
        Assert.Equal(1, outcome.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, outcome.Thread);
        return outcome;
    }

    [Fact]
    public void Easy_tab_follows_every_tempo_change_whichever_track_holds_it()
    {
        Outcome got = ReadOnLoop(MidiFixture.TwoTabs(), NoteTab.Easy);

        Assert.Null(got.Error);
        Assert.Equal(120f, got.Tempo);
        var notes = got.Notes!;
        // A beat is 480 ticks: 0.5 s at 120 BPM, 1 s at 60 BPM. Tick 1920 is beat 4, so 2.0 s;
        // tick 2400 is one slow beat later, 3.0 s. The tempo change in the Hard track falls at
        // tick 2880, 4.0 s, so tick 3360 comes at 4.5 s. Were that change ignored, the last note
        // would come at 5.0 s.
        Assert.Equal(new[] { 0f, 0.5f, 1.0f, 2.0f, 3.0f, 4.5f }, notes.Select(n => n.timeAppear).ToArray());
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 0 }, notes.Select(n => n.stringIndex).ToArray());
        Assert.Equal(Enumerable.Range(0, 6).ToArray(), notes.Select(n => n.noteOrder).ToArray());
        Assert.Equal(Enumerable.Range(0, 6).ToArray(), notes.Select(n => n.nodeID).ToArray());
        // Durations come from the note-off through the same tempo map: 480 ticks at 120 BPM, then at 60 BPM.
        Assert.Equal(0.5f, notes[2].duration, 4);
        // This note runs from tick 2400 to 2880, which ends just where the tempo returns to 120,
        // so its whole beat lasts 1 s.
        Assert.Equal(1.0f, notes[4].duration, 4);
    }

    [ContentFact("Audios/Varnel.bin")]
    public void The_packaged_song_reads_in_every_tab()
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(RepoFiles.Content, "Audios", "Varnel.bin"));
        // Starting at 0 makes the first tab hold at least one note; after that each tab must hold
        // more than the one before it in enum order.
        int previousCount = 0;

        foreach (NoteTab tab in Enum.GetValues<NoteTab>())
        {
            Outcome got = ReadOnLoop(bytes, tab);

            Assert.True(got.Error == null, got.Error);
            var notes = got.Notes!;
            Assert.InRange(got.Tempo, 80f, 160f);
            Assert.True(notes.Count > previousCount, $"{tab} holds {notes.Count} notes, the tab below {previousCount}");
            previousCount = notes.Count;
            for (int i = 0; i < notes.Count; i++)
            {
                Assert.Equal(i, notes[i].noteOrder);
                // MIDI has 16 channels, and the string index is the channel counted from 0.
                Assert.InRange(notes[i].stringIndex, 0, 15);
                if (i > 0) Assert.True(notes[i].timeAppear >= notes[i - 1].timeAppear, $"{tab}: note {i} goes back in time");
            }
        }
    }

    [Fact]
    public void Hard_tab_reads_its_own_track()
    {
        var notes = ReadOnLoop(MidiFixture.TwoTabs(), NoteTab.Hard).Notes!;

        Assert.Equal(12, notes.Count);
        Assert.All(notes, n => Assert.Equal(2, n.stringIndex));
        // Note 9 is at tick 2160, beat 4.5: 2.0 s for the first four beats plus half a slow beat
        // gives 2.5 s. Note 11 at beat 5.5 gives 3.5 s, still before the change at beat 6.
        Assert.Equal(2.5f, notes[9].timeAppear, 4);
        Assert.Equal(3.5f, notes[11].timeAppear, 4);
    }

    [Theory]
    [InlineData(NoteTab.SupperEasy)]
    [InlineData(NoteTab.Medium)]
    [InlineData(NoteTab.Expert)]
    public void A_tab_without_its_track_is_an_error(NoteTab tab)
    {
        Outcome got = ReadOnLoop(MidiFixture.TwoTabs(), tab);

        Assert.Null(got.Notes);
        // The message has to name the tab that was asked for, so that a failed read can be told
        // from one for another tab.
        Assert.Contains(tab.ToString(), got.Error);
    }

    [Theory]
    [InlineData(NoteTab.SupperEasy)]
    [InlineData(NoteTab.Easy)]
    [InlineData(NoteTab.Expert)]
    public void One_unnamed_note_track_serves_every_tab(NoteTab tab)
    {
        // At 96 BPM a beat lasts 60 / 96 = 0.625 s, and with 96 ticks a beat the second note falls
        // exactly one beat in. The track has no name, so there is nothing to match a tab against.
        byte[] bytes = new MidiFixture(96).Tempo(0, 0, 96).Note(0, 0, 3).Note(0, 96, 3).Build();

        Outcome got = ReadOnLoop(bytes, tab);

        Assert.Equal(96f, got.Tempo, 3);
        Assert.Equal(new[] { 0f, 0.625f }, got.Notes!.Select(n => n.timeAppear).ToArray());
        Assert.All(got.Notes!, n => Assert.Equal(3, n.stringIndex));
    }

    [Fact]
    public void A_file_without_tempo_runs_at_120_and_velocity_zero_is_no_note()
    {
        // In MIDI a note-on with velocity 0 counts as a note-off, so the event at tick 240 must
        // yield nothing. Tick 960 is two beats, 1 s at the default 120 BPM.
        byte[] bytes = new MidiFixture(480).Note(0, 0, 0).Note(0, 240, 0, velocity: 0).Note(0, 960, 0).Build();

        Outcome got = ReadOnLoop(bytes, NoteTab.Easy);

        Assert.Equal(120f, got.Tempo);
        Assert.Equal(new[] { 0f, 1f }, got.Notes!.Select(n => n.timeAppear).ToArray());
    }

    [Fact]
    public void Notes_sharing_a_tick_are_marked_multi_and_stay_in_written_order()
    {
        // Channel 4 is written before channel 1 on the shared tick, so a reader that sorted by
        // channel would swap the last two notes and fail.
        byte[] bytes = new MidiFixture(480).Note(0, 0, 0).Note(0, 480, 4, number: 40).Note(0, 480, 1, number: 41).Build();

        var notes = ReadOnLoop(bytes, NoteTab.Easy).Notes!;

        Assert.Equal(new[] { NoteDataType.Single, NoteDataType.Multi, NoteDataType.Multi }, notes.Select(n => n.type).ToArray());
        Assert.Equal(new[] { 0, 4, 1 }, notes.Select(n => n.stringIndex).ToArray());
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        byte[] good = MidiFixture.TwoTabs();
        var garbage = new byte[2048];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "garbage", garbage },
            { "text page", "<html><body>404 Not Found</body></html>"u8.ToArray() },
            { "header only", good[..14] },
        };
        // The cuts end inside the file header, inside the first track's 8-byte chunk header (bytes
        // 14 to 21), halfway through, and within the end-of-track event that closes the last
        // track.
        foreach (int cut in new[] { 4, 20, good.Length / 2, good.Length - 3 })
            data.Add($"cut at {cut}", good[..cut]);
        // A header whose time division is 0 cannot be timed.
        byte[] zeroDivision = (byte[])good.Clone();
        // Bytes 12 and 13 of a Standard MIDI File hold the time division, high byte first.
        zeroDivision[12] = 0;
        zeroDivision[13] = 0;
        data.Add("zero division", zeroDivision);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_bytes_give_exactly_one_error(string what, byte[] bytes)
    {
        Outcome got = ReadOnLoop(bytes, NoteTab.Easy);

        Assert.True(got.Error != null, what);
        Assert.Null(got.Notes);
    }

    [Fact]
    public void Null_bytes_give_an_error_too()
    {
        // Null has to reach the error callback like other bad input; an exception thrown to the
        // caller would fail the test.
        Outcome got = ReadOnLoop(null!, NoteTab.Easy);

        Assert.NotNull(got.Error);
    }

    [Fact]
    public void Completion_waits_for_the_main_loop()
    {
        int calls = 0;
        NoteReader.GetNotes(MidiFixture.TwoTabs(), NoteTab.Easy, (_, _) => calls++, _ => calls++);

        // No frame runs during the sleep, so the read has time to finish but no chance to report.
        // The count must stay 0 until WaitFor steps the loop.
        Thread.Sleep(200);
        Assert.Equal(0, calls);
        WaitFor(() => calls > 0);
    }

    [Fact]
    public void Smpte_time_counts_frames_not_beats()
    {
        // 25 frames a second, 40 ticks a frame: 1000 ticks a second, whatever the tempo says.
        byte[] bytes = new MidiFixture(480).Tempo(0, 0, 60).Note(0, 0, 0).Note(0, 500, 0).Build();
        // A negative high byte marks SMPTE timing, and the low byte gives the ticks per frame. The
        // fixture only writes ticks per beat, so the header is patched after the build. Tick 500
        // of 1000 a second is 0.5 s; read as beats at 60 BPM it would be about 1.04 s.
        bytes[12] = unchecked((byte)(sbyte)-25);
        bytes[13] = 40;

        var notes = NoteReader.Read(bytes, NoteTab.Easy).Notes;

        Assert.Equal(new[] { 0f, 0.5f }, notes.Select(n => n.timeAppear).ToArray());
    }

    /// <summary>
    /// Numbers the notes by their place in the list, so a test can tell from noteOrder which ones
    /// were kept.
    /// </summary>
    private static List<NoteData> Lined(params (float Time, int Channel)[] notes) =>
        notes.Select((n, i) => new NoteData { timeAppear = n.Time, stringIndex = n.Channel, noteOrder = i }).ToList();

    [Theory]
    [InlineData(NoteLine.All, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(NoteLine.LineOne, new[] { 0 })]
    [InlineData(NoteLine.LineTwo, new[] { 1, 5 })]
    [InlineData(NoteLine.LineFive, new[] { 4 })]
    public void Filter_keeps_the_channel_before_the_line_number(NoteLine line, int[] expectedOrders)
    {
        // Channel 1 occurs twice, so LineTwo has to keep orders 1 and 5, and in that order.
        var notes = Lined((0f, 0), (1f, 1), (2f, 2), (3f, 3), (4f, 4), (5f, 1));

        var kept = NoteReader.Filter(notes, line);

        Assert.Equal(expectedOrders, kept.Select(n => n.noteOrder).ToArray());
    }

    [Theory]
    [InlineData(GridSnap.OneByFour, 4)]
    [InlineData(GridSnap.OneByEight, 8)]
    [InlineData(GridSnap.OneByTwelve, 12)]
    [InlineData(GridSnap.OneBySixTeen, 16)]
    [InlineData(GridSnap.OneByTwentyFour, 24)]
    [InlineData(GridSnap.OneByThirtyTwo, 32)]
    [InlineData(GridSnap.OneByFortyEight, 48)]
    [InlineData(GridSnap.OneBySixtyFour, 64)]
    [InlineData(GridSnap.OneByNinetySix, 96)]
    public void Translate_rounds_to_the_nearest_fraction_of_a_beat(GridSnap snap, int perBeat)
    {
        const float tempo = 100f;
        // Length of one grid cell in seconds: at 100 BPM a beat lasts 0.6 s, so four cells a beat
        // give 0.15 s each.
        double step = 60.0 / tempo / perBeat;
        var random = new Random(perBeat);
        // The spacing of 0.0731 s is wider than the jitter of up to 0.01 s, so the times rise
        // throughout. On the coarse grids several notes share a cell, which brings the dropping of
        // duplicates into play.
        var notes = Enumerable.Range(0, 200).Select(i => new NoteData { timeAppear = (float)(i * 0.0731 + random.NextDouble() * 0.01), stringIndex = 0, noteOrder = i }).ToList();

        var snapped = NoteReader.Translate(tempo, notes, snap);

        foreach (NoteData n in snapped)
        {
            // noteOrder still points at the note's place in the input, even when notes before it
            // were dropped.
            NoteData original = notes[n.noteOrder];
            double cells = n.timeAppear / step;
            Assert.Equal(Math.Round(cells), cells, 3);
            // Rounding to the nearest cell moves a note by half a cell at most; the extra 1e-5
            // allows for float error.
            Assert.True(Math.Abs(n.timeAppear - original.timeAppear) <= step / 2 + 1e-5, $"{original.timeAppear} moved to {n.timeAppear}");
        }
        Assert.Equal(snapped.Select(n => n.noteOrder).Order().ToArray(), snapped.Select(n => n.noteOrder).ToArray());
        Assert.Equal(snapped.Count, snapped.Select(n => (n.timeAppear, n.stringIndex)).Distinct().Count());
    }

    [Fact]
    public void Translate_drops_notes_that_meet_on_one_line_and_leaves_the_input_alone()
    {
        // 120 BPM on a quarter-beat grid: 0.125 s cells.
        var notes = Lined((0.01f, 0), (0.05f, 0), (0.05f, 1), (0.07f, 0), (0.30f, 0));

        var snapped = NoteReader.Translate(120f, notes, GridSnap.OneByFour);

        Assert.Equal(new[] { (0f, 0), (0f, 1), (0.125f, 0), (0.25f, 0) }, snapped.Select(n => (n.timeAppear, n.stringIndex)).ToArray());
        Assert.Equal(0.01f, notes[0].timeAppear);
    }
}
