using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// Stand-in for the system clipboard. It keeps the last text in memory and notes each copy in "clipboard.jsonl" in the
/// data folder: the time, who copied and how many characters, never the text itself, since a copied device token is
/// not for a file. When the host has a window it hands the text on through <see cref="SystemBackend"/>. No step needs
/// a desktop session, and no failure reaches the caller.
/// </summary>
public static class Clipboard
{
    /// <summary>The record file in the data folder.</summary>
    public const string RECORD_FILE = "clipboard.jsonl";

    private sealed class State
    {
        public string Text = "";
        public Action<string>? SystemBackend;
        public Action<string>? Copied;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref string sText => ref sState.Value.Text;

    static Clipboard() => SingletonRegistry.Register(static () =>
    {
        sText = "";
        SystemBackend = null;
        sState.Value.Copied = null;
    });

    /// <summary>The text last put on the clipboard ("" before any).</summary>
    public static string Text => sText;

    /// <summary>The window's own clipboard, set by the desktop host; null headless.</summary>
    public static Action<string>? SystemBackend { get => sState.Value.SystemBackend; set => sState.Value.SystemBackend = value; }

    /// <summary>Raised on the caller's thread after each copy, with the text.</summary>
    public static event Action<string>? Copied
    {
        add => sState.Value.Copied += value;
        remove => sState.Value.Copied -= value;
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; <paramref name="source"/> names the caller in the record.</summary>
    public static void SetText(string? text, string source)
    {
        sText = text ?? "";
        string copied = sText;
        ServiceRecord.Append(RECORD_FILE, w =>
        {
            w.WriteString("time", ServiceRecord.Stamp(Clock.UtcNow));
            w.WriteString("source", source ?? "");
            w.WriteNumber("chars", copied.Length);
        });
        var backend = SystemBackend;
        if (backend != null)
        {
            try { backend(copied); }
            catch (Exception e) { EngineLog.Warning("clipboard: the window's clipboard refused the text (" + e.Message + ")"); }
        }
        try { sState.Value.Copied?.Invoke(copied); }
        catch (Exception e) { EngineLog.Exception(e, "clipboard copied handler"); }
    }
}
