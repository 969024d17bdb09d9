/*
 * Makes the record and state files unwritable or unreadable and checks that callers of the
 * clipboard, share sheet and notification service still get their results. Block puts a folder in
 * a file's place, and the log sink set in the constructor sorts warnings and errors into lists.
 * The in-memory state must stay right while the log receives a warning and no error.
 */
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Common.Notifications;

/// <summary>The clipboard, share and notification stand-ins go on quietly when their files cannot be written.</summary>
public sealed class StandInFailureTests : GameTest
{
    private readonly List<string> mWarnings = new();
    private readonly List<string> mErrors = new();

    public StandInFailureTests() => EngineLog.Sink = (level, line) =>
    {
        if (level == EngineLog.Level.Warning) mWarnings.Add(line);
        if (level == EngineLog.Level.Error) mErrors.Add(line);
    };

    // A folder where the file should be: every write to it fails, as on a read-only or full disk.
    private static void Block(string fileName) => Directory.CreateDirectory(ServiceRecord.PathOf(fileName));

    /// <summary>
    /// Each case blocks one file, so the other services can be checked for working records in the
    /// same run.
    /// </summary>
    public static TheoryData<string> Files() => new()
    {
        Clipboard.RECORD_FILE,
        ShareSheet.RECORD_FILE,
        NotificationService.RECORD_FILE,
        NotificationService.STATE_FILE,
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_cannot_be_written_costs_its_record_and_one_warning_and_nothing_else(string blocked)
    {
        Block(blocked);

        // Two rounds make the blocked file fail more than once, which shows that the warning is
        // given once and not per write.
        for (int round = 0; round < 2; round++)
        {
            Clipboard.SetText("copied " + round, "test");
            ShareSheet.Open("Velmora", "shared " + round);
            int id = NotificationService.SendNotification(new GameNotification { Title = "t", FireTime = Clock.UtcNow.AddDays(1) }, "tresvik");
            // In the second round id - 1 is the reminder sent in the first, so one of the two
            // remains scheduled at the end.
            NotificationService.CancelNotification(id - 1);
            Assert.True(id > 0);
        }

        // The share comes after the copy in each round and also lands on the clipboard, so its
        // text is the last one there.
        Assert.Equal("shared 1", Clipboard.Text);
        Assert.Single(NotificationService.Scheduled);
        Assert.Single(mWarnings, w => w.Contains(blocked, StringComparison.Ordinal));
        Assert.Empty(mErrors);
        // The files that could be written have their records.
        foreach (var file in new[] { Clipboard.RECORD_FILE, ShareSheet.RECORD_FILE, NotificationService.RECORD_FILE })
            if (file != blocked) Assert.NotEmpty(ServiceRecord.ReadLines(file));
    }

    [Fact]
    public void A_damaged_schedule_file_is_an_empty_schedule()
    {
        File.WriteAllText(ServiceRecord.PathOf(NotificationService.STATE_FILE), "{ not json");
        Assert.Empty(NotificationService.Scheduled);
        // Numbering starts at 1 because no earlier reminder could be read. The fire time is the
        // current time, so ShowDue counts this one as due.
        int id = NotificationService.SendNotification(new GameNotification { FireTime = Clock.UtcNow }, "tresvik");
        Assert.Equal(1, id);
        Assert.Equal(1, NotificationService.ShowDue(Clock.UtcNow));
    }

    [Fact]
    public void A_window_clipboard_that_throws_does_not_reach_the_caller()
    {
        // The text is still held in the game's own clipboard when the window's backend throws; the
        // exception's message ends up in a warning.
        Clipboard.SystemBackend = _ => throw new InvalidOperationException("no display");
        Clipboard.SetText("token", "test");
        Assert.Equal("token", Clipboard.Text);
        Assert.Contains(mWarnings, w => w.Contains("no display", StringComparison.Ordinal));
    }
}
