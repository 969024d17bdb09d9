/*
 * Checks the text of a high-score share and the route it takes when sent. SocialShare builds the
 * message from the score and a store link, and Share hands it to ShareSheet on a later step of the
 * loop. The sheet then raises its event, fills the clipboard, shows a toast and writes a record
 * line.
 */
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common.Notifications;

/// <summary>The high-score share: its message, its store link, and the desktop's share sheet (the clipboard).</summary>
public sealed class SocialShareTests : GameTest
{
    [Theory]
    [InlineData(0, "", "New High Score 0!! Can you beat this Veze Zavezo? https://velmora.example/store/velmora/")]
    [InlineData(1234, "", "New High Score 1234!! Can you beat this Veze Zavezo? https://velmora.example/store/velmora/")]
    [InlineData(87, "https://store.example/app/velmora", "New High Score 87!! Can you beat this Veze Zavezo? https://store.example/app/velmora")]
    public void The_message_names_the_score_and_ends_with_the_store_link(int score, string storeLink, string expected)
    {
        var share = Singleton<SocialShare>.Instance;
        // An empty link makes the message fall back to the built-in store address; a non-empty one
        // is used as given.
        share.AndroidStoreLink = storeLink;
        Assert.Equal(expected, share.Message(score));
    }

    [Fact]
    public void A_share_opens_at_the_end_of_the_frame_with_the_game_s_name_and_lands_on_the_clipboard()
    {
        var shares = new List<(string Subject, string Text)>();
        ShareSheet.Shared += (subject, text) => shares.Add((subject, text));
        var share = Singleton<SocialShare>.Instance;

        share.Share(560);
        // Nothing may be sent inside the call itself; the share goes out only once the loop has
        // stepped.
        Assert.Empty(shares);
        Step();

        var (subject, text) = Assert.Single(shares);
        Assert.Equal("Velmora", subject);
        Assert.Equal(share.Message(560), text);
        Assert.Equal(text, Clipboard.Text);
        Assert.Equal(Velmora.Game.UI.UiText.Get(ShareSheet.TOAST_KEY), Toast.Showing);
        var record = Assert.Single(ServiceRecord.ReadLines(ShareSheet.RECORD_FILE));
        Assert.Contains("\"text\":\"New High Score 560!!", record);
        // Further frames must not send the same share again.
        Step(3);
        Assert.Single(shares);
    }
}
