/*
 * Checks the songs and catalogue texts stored with the repository, rather than data built by a
 * test. ContentFactAttribute decides whether a test runs, by looking for the named file or for any
 * song that AllSongs finds. The song test reads each song's notes in every tab and compares them
 * with the length of its audio; the catalogue test loads the same songs from JSON and from text
 * and expects equal lists.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;

namespace Velmora.Game.Tests.Songs;

/// <summary>
/// A test over committed content: skipped, with the reason, while the repository does not hold the named file
/// under content/ (or, without a name, any song yet).
/// </summary>
public sealed class ContentFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip left null lets the test run. The constructor runs when the attribute is read, before
    /// any test, so AllSongs has to cope with missing files and folders rather than throw.
    /// </summary>
    public ContentFactAttribute(string? file = null)
    {
        if (file != null && !File.Exists(Path.Combine(RepoFiles.Content, file))) Skip = $"content/{file} is not there yet";
        else if (file == null && CommittedContentTests.AllSongs().Count == 0) Skip = "no committed songs yet (content/Audios/Varnel.bin, content/server/tresvik/*.bin)";
    }
}

public sealed class CommittedContentTests
{
    /// <summary>Closest two easy notes may come; a player cannot catch two balls closer than this.</summary>
    private const float EasyMinimumGap = 0.15f;

    /// <summary>Every committed song as (name, note content, audio): the packaged song and the catalogue songs.</summary>
    public static List<(string Name, string Notes, string Audio)> AllSongs()
    {
        // The audio path is only derived from the note file's name and not checked here; callers
        // have to test that it exists. Ordinal sorting keeps the order the same under every
        // culture.
        var songs = new List<(string, string, string)>();
        string packaged = Path.Combine(RepoFiles.Content, "Audios", "Varnel.bin");
        if (File.Exists(packaged)) songs.Add(("Varnel", packaged, Path.ChangeExtension(packaged, ".mp3")));
        string catalogue = Path.Combine(RepoFiles.Content, "server", "tresvik");
        if (Directory.Exists(catalogue))
            foreach (string bin in Directory.EnumerateFiles(catalogue, "*.bin").Order(StringComparer.Ordinal))
                songs.Add((Path.GetFileNameWithoutExtension(bin), bin, Path.ChangeExtension(bin, ".mp3")));
        return songs;
    }

    [ContentFact]
    public void Every_note_lies_within_its_audio_and_easy_notes_are_catchable()
    {
        // Problems are gathered and asserted once at the end, so one run lists every faulty song
        // instead of stopping at the first.
        var problems = new List<string>();
        foreach (var (name, notesPath, audioPath) in AllSongs())
        {
            AudioClip? clip = File.Exists(audioPath) ? AudioClip.FromMp3(name, File.ReadAllBytes(audioPath)) : null;
            if (clip == null)
            {
                problems.Add($"{name}: no playable audio beside the note content");
                continue;
            }
            byte[] bytes = File.ReadAllBytes(notesPath);
            int tabs = 0;
            foreach (NoteTab tab in Enum.GetValues<NoteTab>())
            {
                List<NoteData> notes;
                // A tab the file does not offer is reported by InvalidDataException and passed
                // over; any other exception fails the test.
                try { notes = NoteReader.Read(bytes, tab).Notes; }
                catch (InvalidDataException) { continue; }
                tabs++;
                foreach (NoteData n in notes)
                    if (n.timeAppear < 0 || n.timeAppear > clip.Length)
                        problems.Add($"{name} {tab}: note {n.noteOrder} at {n.timeAppear:0.###} s, the audio lasts {clip.Length:0.###} s");
                // The gap rule holds for the easy tab alone. Easy notes at 1.00 s and 1.10 s are
                // 0.10 s apart, less than 0.15 s, and would be listed.
                if (tab != NoteTab.Easy) continue;
                for (int i = 1; i < notes.Count; i++)
                    if (notes[i].timeAppear - notes[i - 1].timeAppear < EasyMinimumGap)
                        problems.Add($"{name} Easy: notes {i - 1} and {i} only {notes[i].timeAppear - notes[i - 1].timeAppear:0.###} s apart at {notes[i].timeAppear:0.###} s");
            }
            // The loop above passes over an unreadable easy tab like any other, so it is read once
            // more to turn that case into a problem.
            try { NoteReader.Read(bytes, NoteTab.Easy); }
            catch (InvalidDataException e) { problems.Add($"{name}: the easy tab is unreadable: {e.Message}"); }
            // Zero means that the read failed for every tab.
            if (tabs == 0) problems.Add($"{name}: no tab holds a note");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>
/// Derives from LoopTest for its log capture, which shows whether the loader skipped an entry.
/// </summary>
public sealed class PackagedCatalogueTests : LoopTest
{
    [ContentFact("Texts/TarnSongs.txt")]
    public void Both_packaged_catalogue_texts_load_the_same_songs()
    {
        var mgr = SongMgr.Instance;
        Assert.True(mgr.LoadSong(File.ReadAllText(Path.Combine(RepoFiles.Content, "Texts", "Songs.json"))));
        // ToList takes the values now, because the second load goes into the same SongMgr and the
        // lazy query would then read the new songs.
        var fromJson = mgr.SongListDefault.Select(s => (s.ID, s.Name, s.Locked, s.Diamond, mgr.GetSongKind(s.ID))).ToList();

        Assert.True(mgr.LoadSong(SongMgr.Csv2Json(File.ReadAllText(Path.Combine(RepoFiles.Content, "Texts", "TarnSongs.txt")))));
        var fromText = mgr.SongListDefault.Select(s => (s.ID, s.Name, s.Locked, s.Diamond, mgr.GetSongKind(s.ID))).ToList();

        // The lists are compared in order, so the two texts have to agree on the sequence of songs
        // as well as on their fields.
        Assert.Equal(fromJson, fromText);
        Assert.Equal(SongMgr.PACKAGED_SONG_ID, fromJson[0].ID);
        Assert.DoesNotContain(LogLines, l => l.StartsWith("SongMgr skips", StringComparison.Ordinal));
    }
}
