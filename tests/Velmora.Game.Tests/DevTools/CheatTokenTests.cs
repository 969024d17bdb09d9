/*
 * Checks when CloudMessaging makes a token by itself and that CheatToken.RequestAsync delivers the
 * same one to early and late callers. MakesTokens is set before registration is enabled, because
 * enabling is what triggers the token.
 */
using Velmora.Game.DevTools;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.DevTools;

/// <summary>The messaging stand-in's own token: made only when the host asks for it, and handed to a late asker too.</summary>
public sealed class CheatTokenTests : GameTest
{
    [Fact]
    public async Task Registration_at_start_issues_one_token_that_a_later_request_receives()
    {
        CloudMessaging.MakesTokens = true;
        var issued = new List<string>();
        // Subscribed before registration starts, so no issued token can be missed.
        CloudMessaging.TokenReceived += issued.Add;
        CloudMessaging.TokenRegistrationOnInitEnabled = true;

        string token = await CheatToken.RequestAsync().WaitAsync(TimeSpan.FromSeconds(10));
        string again = await CheatToken.RequestAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(token, again);
        Assert.Equal(new[] { token }, issued);
        Assert.True(token.Length >= 24);
    }

    [Fact]
    public async Task Without_the_host_no_token_is_made()
    {
        CloudMessaging.MakesTokens = false;
        CloudMessaging.TokenRegistrationOnInitEnabled = true;
        // Gives a token made in the background time to appear; checking at once would prove
        // little.
        await Task.Delay(200);
        Assert.Null(CloudMessaging.CurrentToken);
    }
}
