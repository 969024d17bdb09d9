using Velmora.Engine;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// Stand-in for the phone's share sheet: the desktop has none, so the text goes to the clipboard for the player to
/// paste where they like, a toast says so, and "share.jsonl" in the data folder notes the subject and the text (a
/// public message). Nothing here needs a desktop session, and nothing fails towards the caller.
/// </summary>
public static class ShareSheet
{
    /// <summary>The record file in the data folder.</summary>
    public const string RECORD_FILE = "share.jsonl";
    /// <summary>The toast's text key.</summary>
    public const string TOAST_KEY = "TEXT_SHARE_COPIED";

    static ShareSheet() => SingletonRegistry.Register(static () => sState.Value.Shared = null);

    private sealed class State
    {
        public Action<string, string>? Shared;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised after each share with the subject and the text.</summary>
    public static event Action<string, string>? Shared
    {
        add => sState.Value.Shared += value;
        remove => sState.Value.Shared -= value;
    }

    /// <summary>"Opens" the sheet with a subject and a text.</summary>
    public static void Open(string? subject, string? text)
    {
        string s = subject ?? "", t = text ?? "";
        ServiceRecord.Append(RECORD_FILE, w =>
        {
            w.WriteString("time", ServiceRecord.Stamp(Clock.UtcNow));
            w.WriteString("subject", s);
            w.WriteString("text", t);
        });
        Clipboard.SetText(t, "share");
        Toast.Show(UiText.Get(TOAST_KEY));
        try { sState.Value.Shared?.Invoke(s, t); }
        catch (Exception e) { EngineLog.Exception(e, "share handler"); }
    }
}
