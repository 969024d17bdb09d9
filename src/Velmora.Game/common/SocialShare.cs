using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.UI;

namespace Velmora.Utils;

/// <summary>
/// Shares a high score: a message with the score and the game's store page, through the share sheet (on the desktop,
/// the clipboard with a toast). Failures stay inside: a share that cannot be made changes nothing in the game.
/// </summary>
public sealed class SocialShare : Velmora.Game.Singleton<SocialShare>
{
    /// <summary>The game's name as the share's subject.</summary>
    public const string DISPLAY_NAME = "Velmora";
    /// <summary>The message's text key; "%d" is the score.</summary>
    public const string MESSAGE_KEY = "TEXT_SHARE_MESSAGE";
    public const string MESSAGE_ENGLISH = "New High Score %d!! Can you beat this Veze Zavezo?";

    /// <summary>The store page; empty uses the game's page below the site of the build settings.</summary>
    public string AndroidStoreLink = "";
    /// <summary>Not used on this platform.</summary>
    public string AppleStoreLink = "";

    /// <summary>The store page the message links to.</summary>
    public string StoreLink => string.IsNullOrWhiteSpace(AndroidStoreLink)
        ? UrlOpener.Combine(InitialSettings.Data.site_url, PopupRate.STORE_PATH)
        : AndroidStoreLink;

    /// <summary>Opens the share sheet with the score's message at the end of this frame.</summary>
    public void Share(int score)
    {
        try { StartRoutine(ShareAtEndOfFrame(score)); }
        catch (Exception e) { EngineLog.Exception(e, "SocialShare"); }
    }

    /// <summary>"New High Score " + score + "!! Can you beat this Veze Zavezo? " + the store link (in the player's language).</summary>
    public string Message(int score)
    {
        string? template = Velmora.Game.Utils.GetText(MESSAGE_KEY);
        if (string.IsNullOrEmpty(template) || !template.Contains("%d", StringComparison.Ordinal)) template = MESSAGE_ENGLISH;
        return template.Replace("%d", score.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + " " + StoreLink;
    }

    // The sheet opens once the frame that asked for it has been drawn, as on the phone.
    private IEnumerator ShareAtEndOfFrame(int score)
    {
        yield return WaitForEndOfFrame.Instance;
        try { ShareSheet.Open(DISPLAY_NAME, Message(score)); }
        catch (Exception e) { EngineLog.Exception(e, "SocialShare"); }
    }
}
