/*
 * Drives the main menu's reminder through a hand-stepped clock and checks what the notification
 * service schedules, cancels and shows. A menu made by NewMenu calls AddNotification, which
 * cancels the id kept in the preferences, schedules a new reminder and stores its id. Evidence
 * comes from the service's schedule, its Shown event and the lines of its record file. Restart
 * imitates a new process, so that only what was written to the data folder carries over.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common.Notifications;

/// <summary>The daily reminder: one scheduled a day after the last menu start, its id kept under "NotifyID".</summary>
public sealed class LocalNotificationTests : GameTest
{
    /// <summary>
    /// A fixed UTC start makes fire times exact: the first reminder is due on 7 May 2031 at
    /// 07:08:09.
    /// </summary>
    private static readonly DateTime Start = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private readonly SteppedClock mClock = new(Start);

    public LocalNotificationTests() => Clock.Use(mClock);

    /// <summary>
    /// Each call builds a fresh menu object, as a menu start would; nothing is scheduled until the
    /// test calls AddNotification.
    /// </summary>
    private static LocalNotification NewMenu() => new GameObject("MainMenu").AddComponent<LocalNotification>();

    // What a restart keeps: the data folder. Everything the run held in memory is gone.
    private void Restart()
    {
        // A process that ends waits for the profile's writer, which also writes the preferences.
        Assert.True(Velmora.Game.Profile.ProfileSaver.WaitForIdle(TimeSpan.FromSeconds(15)));
        // The resets come after the writer is idle, or preferences still waiting to be written
        // could be lost. The paths are then pointed at the same test folder, so the next run finds
        // the files of the last.
        Loop.Reset();
        SingletonRegistry.ResetAll();
        AppPaths.Configure(TestDataDir, null);
    }

    /// <summary>
    /// Each line of the record file is its own JSON object with an "op" member. Clone gives an
    /// element that does not depend on its JsonDocument's lifetime.
    /// </summary>
    private static List<JsonElement> Records()
        => ServiceRecord.ReadLines(NotificationService.RECORD_FILE).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void The_first_start_cancels_nothing_schedules_a_reminder_a_day_later_and_keeps_its_id()
    {
        Assert.False(Preferences.HasKey(LocalNotification.KEY_NOTIFY_ID));
        var menu = NewMenu();
        menu.AddNotification("Varnel");

        var scheduled = Assert.Single(NotificationService.Scheduled);
        Assert.Equal(Start.AddHours(24), scheduled.FireTime);
        Assert.Equal(LocalNotification.CHANNEL_ID, scheduled.Channel);
        Assert.Equal("Music time!!!", scheduled.Title);
        Assert.Equal("icon_notification", scheduled.LargeIcon);
        Assert.Equal("", scheduled.SmallIcon);
        Assert.Equal(scheduled.Id, menu.mNotifyID);
        Assert.Equal(scheduled.Id, Preferences.GetInt(LocalNotification.KEY_NOTIFY_ID, -1));
        // The cancel is issued even with no id stored: it carries the fallback -1, and the record
        // says nothing was found.
        var cancel = Records().Single(r => r.GetProperty("op").GetString() == "cancel");
        Assert.Equal(-1, cancel.GetProperty("id").GetInt32());
        Assert.False(cancel.GetProperty("found").GetBoolean());
    }

    [Fact]
    public void Each_menu_start_replaces_the_reminder_even_across_a_restart()
    {
        NewMenu().AddNotification("Varnel");
        int first = Preferences.GetInt(LocalNotification.KEY_NOTIFY_ID, -1);

        // The second start is 20 hours after the first, so its reminder is due at 20 + 24 = 44
        // hours from Start. The first would have been due at 24.
        mClock.Advance(TimeSpan.FromHours(20).TotalSeconds);
        Restart();
        var menu = NewMenu();
        menu.AddNotification("Varnel");

        var scheduled = Assert.Single(NotificationService.Scheduled);
        Assert.NotEqual(first, scheduled.Id);
        Assert.Equal(Start.AddHours(44), scheduled.FireTime);
        Assert.Equal(scheduled.Id, Preferences.GetInt(LocalNotification.KEY_NOTIFY_ID, -1));
        // Both starts record a cancel, so the last one is the second start's. Its id equals the
        // one stored before the restart, and found is true only because the schedule survived on
        // disk.
        var cancel = Records().Last(r => r.GetProperty("op").GetString() == "cancel");
        Assert.Equal(first, cancel.GetProperty("id").GetInt32());
        Assert.True(cancel.GetProperty("found").GetBoolean());

        // Coming back within the day, the player never sees one: nothing has fallen due.
        Step(120);
        Assert.DoesNotContain(Records(), r => r.GetProperty("op").GetString() == "shown");
    }

    [Fact]
    public void A_reminder_that_falls_due_shows_once_while_the_game_runs()
    {
        var menu = NewMenu();
        menu.AddNotification("Varnel");
        var shown = new List<ScheduledNotification>();
        NotificationService.Shown += shown.Add;
        // Frames alone do not make the reminder due, since the fire time is compared with the
        // stepped clock, which has not reached 24 hours.
        Step(70);
        Assert.Empty(shown);

        mClock.Advance(TimeSpan.FromHours(24).TotalSeconds);
        Step(70);
        // A second run of frames after the reminder has shown proves that it left the schedule and
        // is not shown again.
        Step(70);
        var reminder = Assert.Single(shown);
        Assert.Equal(menu.mNotifyID, reminder.Id);
        Assert.Empty(NotificationService.Scheduled);
        Assert.Equal("Music time!!!  " + reminder.Text, Toast.Showing);
    }

    [Fact]
    public void A_reminder_due_while_the_game_was_closed_shows_at_the_next_start()
    {
        NewMenu().AddNotification("Varnel");
        mClock.Advance(TimeSpan.FromHours(30).TotalSeconds);
        Restart();
        // Subscribe after the restart and before the first frame, so the list holds what the new
        // run shows. At 30 hours the reminder is 6 hours overdue.
        var shown = new List<ScheduledNotification>();
        NotificationService.Shown += shown.Add;
        NewMenu();
        Step();
        Assert.Single(shown);
    }

    public static TheoryData<int, string> Templates() => new()
    {
        { 0, "Varnel is LIVE! Show off your CRAZY dunk skillz now!" },
        { 1, "Your dunk shot is SOOO impressive!! Do it again NOW! >>" },
        { 2, "[NEW] Varnel is in da house. Play that LIT song now!" },
        { 3, "Ting! You got FREE GIFT! Get it NOW or I'll take it" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_names_the_song_where_it_has_the_mark_and_is_used_unchanged_elsewhere(int index, string expected)
    {
        var menu = NewMenu();
        // Read the template before the list is cut down, because the index refers to the full
        // list.
        string template = menu.mNotificationInfo[index];
        // One template left: the uniform pick can only take it.
        menu.mNotificationInfo.RemoveAll(t => t != template);
        menu.Setup("Varnel");
        Assert.Equal(expected, menu.mNotification.Text);
    }

    [Fact]
    public void The_pick_is_uniform_over_the_four_templates_and_the_channel_is_registered_once_a_run()
    {
        // The seed makes the 400 picks repeatable. An even pick gives about 100 per template with
        // a standard deviation near 8.7, so the range 60 to 140 leaves wide room yet catches a
        // skewed pick.
        GameRandom.Seed(3);
        var menu = NewMenu();
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 400; i++)
        {
            menu.Setup("Varnel");
            seen[menu.mNotification.Text] = seen.GetValueOrDefault(menu.mNotification.Text) + 1;
        }
        Assert.Equal(4, seen.Count);
        Assert.All(seen.Values, n => Assert.InRange(n, 60, 140));
        // Setup ran 400 times, but the channel was recorded on one of them only.
        Assert.Single(Records(), r => r.GetProperty("op").GetString() == "register_channel");
        var channel = NotificationService.Channels[LocalNotification.CHANNEL_ID];
        Assert.Equal(LocalNotification.Channel, channel);
        Assert.Equal(("Default Channel", "Generic notifications", 4), (channel.Name, channel.Description, channel.Importance));
        // The flags are joined with or, so this one check requires all four to be off.
        Assert.False(channel.CanShowBadge || channel.EnableLights || channel.EnableVibration || channel.CanBypassDnd);
        Assert.Equal(LockScreenVisibility.Private, channel.LockScreenVisibility);
    }

    public override void Dispose()
    {
        // The clock is set through a static call and would outlive this test, so the system clock
        // goes back in before the base class tears down.
        Clock.Use(new SystemClock());
        base.Dispose();
    }
}
