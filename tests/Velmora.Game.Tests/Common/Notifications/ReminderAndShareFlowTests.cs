/*
 * Launches the game through FlowTest and checks two paths from end to end. Starting the menu must
 * leave one scheduled reminder with its id stored, and the "share" event must end as clipboard
 * text built from the win screen's score.
 */
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Tests.Flow;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common.Notifications;

/// <summary>The reminder and the share as the real main scene wires them: the menu's start and the win screen's share button.</summary>
public sealed class ReminderAndShareFlowTests : FlowTest
{
    [Fact]
    public void The_menu_s_start_schedules_the_one_reminder_for_a_day_later()
    {
        Launch();
        var scheduled = Assert.Single(NotificationService.Scheduled);
        // The clock is read again after Launch, so a minute's difference is allowed.
        Assert.Equal(Clock.UtcNow.AddDays(1), scheduled.FireTime, TimeSpan.FromMinutes(1));
        Assert.Equal(scheduled.Id, Preferences.GetInt(LocalNotification.KEY_NOTIFY_ID, -1));
        var reminder = Game.MainMenu!.GetComponent<LocalNotification>()!;
        Assert.Equal(scheduled.Text, reminder.mNotification.Text);
        string song = Game.GetNotificationSong();
        Assert.False(string.IsNullOrEmpty(song));
        // Not every template names the song, so the test asks only that no unreplaced mark is
        // left.
        Assert.DoesNotContain(LocalNotification.SONG_MARK, scheduled.Text);
    }

    [Fact]
    public void The_share_event_puts_the_win_screen_s_score_and_the_store_link_on_the_clipboard()
    {
        Launch();
        var shared = new List<string>();
        ShareSheet.Shared += (_, text) => shared.Add(text);
        // Sent by name, without pressing a button. The Step is needed because the share opens at
        // the end of the frame.
        GameEventMgr.SendEvent("share");
        Step();
        string text = Assert.Single(shared);
        // The expected text comes from the same Message method, so this checks which score is
        // passed, not the wording.
        Assert.Equal(Singleton<SocialShare>.Instance.Message(Game.YouWin!.GetScore()), text);
        Assert.EndsWith(" " + Singleton<SocialShare>.Instance.StoreLink, text);
        Assert.Equal(text, Clipboard.Text);
    }
}
