/*
 * Checks how BeatDetector gets the notes of a song: from its save file when that holds usable
 * notes, otherwise by an analysis that runs while frames pass and is then saved. Generate starts a
 * request and returns a Request that records progress, answers and the save file's text at the
 * moment of the answer. Tests then step the loop with WaitFor and StepFor, and tell the two
 * sources apart by counting log lines. Several tests overlap two requests to settle who is
 * answered and which song is saved.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;

namespace Velmora.Game.Tests.RhythmAnalysis;

public sealed class BeatDetectorTests : LoopTest
{
    private const string SongA = "3f786850e387550fdab836ed7e6dc881de23001b";
    private const string SongB = "89e6c98d92887913cadf06b2adb97f26cde4849b";
    private const string ByAnalysis = "BeatDetector load notes by Analyze";
    private const string FromSave = "BeatDetector load notes from save file";

    /// <summary>
    /// One hundred clicks from 0.4 s to 0.4 + 99 * 0.55 = 54.85 s, which fit the 56 s clips. The
    /// length keeps an analysis busy while a test makes its next request.
    /// </summary>
    private static readonly double[] sLongClicks = Enumerable.Range(0, 100).Select(i => 0.4 + i * 0.55).ToArray();

    private readonly BeatDetector mDetector;

    // Made after the base constructor has reset the loop, so the component is part of this test's scene.
    public BeatDetectorTests() => mDetector = new GameObject("BeatDetector").AddComponent<BeatDetector>();

    public override void Dispose()
    {
        // The loop's reset drops objects without destroying them; nothing of this test may report into the next.
        mDetector.analyzer?.Cancel();
        base.Dispose();
    }

    /// <summary>
    /// Records what one caller of GenerateNotes receives, with frame numbers, so that order and
    /// repeated answers can be checked afterwards.
    /// </summary>
    private sealed class Request
    {
        public readonly List<(int Frame, float Value)> Progress = new();
        public int Calls;
        /// <summary>
        /// Stays -1 until an answer comes.
        /// </summary>
        public int Frame = -1;
        public List<NoteData>? Notes;
        /// <summary>
        /// Read inside the callback itself, which shows whether the file was written before the
        /// answer and not merely soon after it.
        /// </summary>
        public string? SavedAtCallback;
        public readonly Func<string?> ReadSave;

        public Request(Func<string?> readSave) => ReadSave = readSave;

        public void Report(float p) => Progress.Add((Time.FrameCount, p));

        public void Complete(List<NoteData>? notes)
        {
            Calls++;
            Notes = notes;
            Frame = Time.FrameCount;
            SavedAtCallback = ReadSave();
        }
    }

    /// <summary>
    /// The id must have at least six characters, or the slices throw.
    /// </summary>
    private static SongInfo Song(string id) => new() { ID = id, Name = "imported " + id[..6], Path = "file:///music/" + id[..6] };

    /// <summary>
    /// Null means that no file exists, which differs from an empty file.
    /// </summary>
    private string? SaveText(string id)
    {
        string path = mDetector.GetPath(id);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    private Request Generate(AudioClip clip, string id)
    {
        var request = new Request(() => SaveText(id));
        mDetector.GenerateNotes(clip, Song(id), request.Report, request.Complete);
        return request;
    }

    /// <summary>
    /// Compares by position, so the notes must be in the order of the times, with none extra or
    /// missing and each within 10 ms.
    /// </summary>
    private static void AssertNotesAt(IReadOnlyList<double> times, List<NoteData>? notes)
    {
        Assert.NotNull(notes);
        Assert.Equal(times.Count, notes!.Count);
        for (int i = 0; i < times.Count; i++) Assert.InRange(notes[i].timeAppear, times[i] - 0.01, times[i] + 0.01);
    }

    private int Count(string line) => LogLines.Count(l => l == line);

    [Fact]
    public void The_first_play_analyses_and_saves_before_answering_and_the_second_reads_the_save_file()
    {
        AudioClip clip = ClickTrack.Clip("imported", 56, sLongClicks);

        Request first = Generate(clip, SongA);
        WaitFor(() => first.Calls > 0);
        // Extra time after the answer, in which a second answer or late progress would show up.
        StepFor(0.05);

        Assert.Equal(1, Count(ByAnalysis));
        Assert.Equal(1, first.Calls);
        AssertNotesAt(sLongClicks, first.Notes);
        Assert.Equal(BeatDetector.NoteToData(first.Notes!), first.SavedAtCallback);
        // Progress once a frame while the analysis runs, rising within 0..1, and none after the answer.
        Assert.NotEmpty(first.Progress);
        // As many distinct frames as reports means that no frame had two.
        Assert.Equal(first.Progress.Count, first.Progress.Select(p => p.Frame).Distinct().Count());
        Assert.All(first.Progress, p => Assert.InRange(p.Value, 0f, 1f));
        Assert.All(first.Progress, p => Assert.True(p.Frame <= first.Frame));
        for (int i = 1; i < first.Progress.Count; i++) Assert.True(first.Progress[i].Value >= first.Progress[i - 1].Value);

        // Kept to compare by identity: a second analysis would put another object in Current.
        OnsetAnalysis? analysed = mDetector.analyzer!.Current;
        Request second = Generate(clip, SongA);

        Assert.Equal(1, second.Calls);                       // at once, without a frame
        Assert.Equal(1, Count(FromSave));
        Assert.Same(analysed, mDetector.analyzer.Current);   // no second analysis
        // The same notes, to the 7 significant digits the file keeps.
        Assert.Equal(first.Notes!.Count, second.Notes!.Count);
        // Near 54.85 s, seven significant digits leave five decimals, hence the tolerance of 1e-5.
        for (int i = 0; i < first.Notes.Count; i++) Assert.Equal(first.Notes[i].timeAppear, second.Notes[i].timeAppear, 1e-5f);
        StepFor(0.05);
        Assert.Empty(second.Progress);
        Assert.Equal(1, first.Calls);
    }

    /// <summary>
    /// A usable file looks like "1.5,2.5,", with a comma after each time. The third row lacks the
    /// final comma, and the fourth has it but its times fall.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("0.5,1.25")]
    [InlineData("2,1,")]
    public void A_save_file_that_does_not_parse_or_holds_no_note_is_analysed_again(string text)
    {
        File.WriteAllText(mDetector.GetPath(SongA), text);

        Request request = Generate(ClickTrack.Clip("imported", 4.5, ClickTrack.Times), SongA);
        WaitFor(() => request.Calls > 0);

        Assert.Equal(1, Count(ByAnalysis));
        Assert.Equal(0, Count(FromSave));
        AssertNotesAt(ClickTrack.Times, request.Notes);
        // The rejected text must have been replaced by the new notes, or the next play would have
        // to analyse again.
        Assert.Equal(BeatDetector.NoteToData(request.Notes!), SaveText(SongA));
    }

    public static TheoryData<string> Silent => new() { "silent mp3", "released clip" };

    [Theory]
    [MemberData(nameof(Silent))]
    public void An_analysis_without_onsets_answers_with_nothing_and_writes_no_save_file(string kind)
    {
        AudioClip clip = kind == "silent mp3"
            ? AudioClip.FromMp3("silence", ClickTrack.Fixture("silence-3s.mp3")) ?? throw new InvalidOperationException("fixture")
            : ClickTrack.Clip("released", 3, [1.0]);
        // Releasing the samples before the request leaves the analysis nothing to read, although
        // the clip was made with a click at 1 s.
        if (kind == "released clip") clip.UnloadAudioData();

        Request request = Generate(clip, SongA);
        WaitFor(() => request.Calls > 0);
        StepFor(0.05);

        Assert.Equal(1, request.Calls);
        Assert.Null(request.Notes);
        Assert.Null(SaveText(SongA));
        Assert.Contains(LogLines, l => l.StartsWith("BeatDetector found no notes in ", StringComparison.Ordinal));

        // Nothing was kept, so the next play analyses again.
        Request again = Generate(clip, SongA);
        WaitFor(() => again.Calls > 0);
        Assert.Equal(2, Count(ByAnalysis));
    }

    /// <summary>
    /// The two cases catch the first analysis at different points: the 56 s clip is replaced while
    /// still running, the 3 s clip after it has finished but before its result is delivered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_analysis_replaced_by_a_newer_song_answers_nobody_and_saves_nothing_under_the_newer_name(bool finishedBeforeReplaced)
    {
        AudioClip clipA = ClickTrack.Clip("a", finishedBeforeReplaced ? 3 : 56, finishedBeforeReplaced ? [0.3, 0.9, 2.2] : sLongClicks);
        AudioClip clipB = ClickTrack.Clip("b", 4.5, ClickTrack.Times);

        Request a = Generate(clipA, SongA);
        if (finishedBeforeReplaced)
        {
            // Done on its worker, its report waiting for the next frame.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!mDetector.analyzer!.IsDone && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
            // The loop above also ends after 20 seconds, so this makes sure that it ended because
            // the work was done.
            Assert.True(mDetector.analyzer.IsDone);
        }
        Request b = Generate(clipB, SongB);
        WaitFor(() => b.Calls > 0);
        // Gives a late result of the first song time to appear, as an answer or as a file under
        // either name.
        StepFor(0.2);

        Assert.Equal(0, a.Calls);
        Assert.Equal(1, b.Calls);
        AssertNotesAt(ClickTrack.Times, b.Notes);
        Assert.Equal(BeatDetector.NoteToData(b.Notes!), SaveText(SongB));
        Assert.Null(SaveText(SongA));
    }

    [Fact]
    public void A_newer_song_read_from_its_save_file_leaves_the_running_analysis_to_save_its_own_song()
    {
        // Written before the requests, so the second song is answered at once and needs no
        // analysis of its own.
        File.WriteAllText(mDetector.GetPath(SongB), "1.5,2.5,");

        Request a = Generate(ClickTrack.Clip("a", 56, sLongClicks), SongA);
        Request b = Generate(ClickTrack.Clip("b", 4, [1.5]), SongB);
        Assert.Equal(1, b.Calls);
        // The first caller gets no answer to wait for, so the wait is on the finished analysis and
        // its file.
        WaitFor(() => mDetector.analyzer!.IsDone && SaveText(SongA) != null);
        StepFor(0.1);

        Assert.Equal(0, a.Calls);
        // Once the second song is answered, progress of the first must no longer reach its caller,
        // though the analysis goes on.
        Assert.DoesNotContain(a.Progress, p => p.Frame > b.Frame);
        Assert.Equal("1.5,2.5,", SaveText(SongB));
        AssertNotesAt(sLongClicks, BeatDetector.DataToNote(SaveText(SongA)!));
    }

    [Fact]
    public void The_same_song_asked_again_while_it_is_analysed_is_answered_once_by_the_one_analysis()
    {
        AudioClip clip = ClickTrack.Clip("a", 56, sLongClicks);

        Request first = Generate(clip, SongA);
        // Taken between the two requests; finding the same object afterwards shows that the second
        // joined the running analysis. The answer goes to the latest caller alone.
        OnsetAnalysis? running = mDetector.analyzer!.Current;
        Request second = Generate(clip, SongA);
        WaitFor(() => second.Calls > 0);
        StepFor(0.1);

        Assert.Same(running, mDetector.analyzer.Current);
        Assert.Equal(0, first.Calls);
        Assert.Equal(1, second.Calls);
        AssertNotesAt(sLongClicks, second.Notes);
    }

    [Theory]
    [InlineData(SongA)]
    [InlineData("varnel")]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b\\c")]
    [InlineData("..")]
    public void Save_files_stay_in_the_data_folder_whatever_the_id(string id)
    {
        string path = mDetector.GetPath(id);

        // The parent must be the data folder itself, so neither a climb out of it nor a subfolder
        // passes.
        Assert.Equal(Path.GetFullPath(AppPaths.PersistentData), Path.GetDirectoryName(path));
        Assert.EndsWith(".dat", path);
        // Ids of plain ASCII letters and digits keep their name as the file name; "varnel" gives
        // varnel.dat.
        if (id.All(char.IsAsciiLetterOrDigit)) Assert.Equal(Path.Combine(AppPaths.PersistentData, id + ".dat"), path);
        // One more character in the id must give another file, so that two songs do not share a
        // save.
        Assert.NotEqual(mDetector.GetPath(id + "x"), path);
    }
}
