using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Keeps a <see cref="Text"/> showing the localised text of <see cref="Key"/>: set on enable and again whenever the
/// language changes or a table loads. "{0}", "%d" and "%s" in the text are replaced by <see cref="Argument"/>.
/// </summary>
public sealed class LocalizedText : Component
{
    private string? mKey;
    private string? mArgument;
    private bool mUpperCase;
    private Action? mOnChanged;

    /// <summary>The localisation key.</summary>
    public string? Key { get => mKey; set { mKey = value; Refresh(); } }

    /// <summary>Shows the text in upper case.</summary>
    public bool UpperCase { get => mUpperCase; set { mUpperCase = value; Refresh(); } }

    /// <summary>A value put into the text in place of "{0}", "%d" or "%s".</summary>
    public string? Argument { get => mArgument; set { mArgument = value; Refresh(); } }

    /// <summary>Shown when the key has no text in the current language; null leaves the label as it is.</summary>
    public string? Fallback { get; set; }

    /// <summary>The label to write; null uses the Text on the same object.</summary>
    public Text? Target { get; set; }

    /// <summary>Sets <see cref="Argument"/> from a number.</summary>
    public void SetArgument(int value) => Argument = value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Looks the text up again and writes it.</summary>
    public void Refresh()
    {
        if (GameObject == null) return;
        var target = Target ?? GetComponent<Text>();
        if (target == null || string.IsNullOrEmpty(mKey)) return;
        var text = Localization.Get(mKey) ?? Fallback;
        if (text == null) return;
        if (mArgument != null) text = text.Replace("{0}", mArgument).Replace("%d", mArgument).Replace("%s", mArgument);
        if (mUpperCase) text = text.ToUpper(CultureInfo.InvariantCulture);
        target.Value = text;
    }

    protected internal override void OnEnable()
    {
        mOnChanged ??= Refresh;
        Localization.TextsChanged += mOnChanged;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (mOnChanged != null) Localization.TextsChanged -= mOnChanged;
    }
}
