using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// Builders shared by the result, settings and rating screens on top of <see cref="UiParts"/>: labels that follow the
/// language, buttons with an icon, icons, and the sound effects they play.
/// </summary>
public static class ScreenParts
{
    /// <summary>A label showing the text of <paramref name="key"/>, looked up again whenever the language or the table changes.</summary>
    public static Text KeyLabel(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, string key,
        bool display = false, Color? color = null, bool upperCase = true)
    {
        var text = UiParts.Label(name, parent, position, size, fontSize, "", display, color);
        Localize(text, key, upperCase);
        return text;
    }

    /// <summary>Makes an existing label show the text of <paramref name="key"/> from now on.</summary>
    public static LocalizedText Localize(Text text, string key, bool upperCase = true)
    {
        var localized = text.GetComponent<LocalizedText>() ?? text.GameObject.AddComponent<LocalizedText>();
        localized.Target = text;
        // Until the table is read the label shows the English wording (or the key), never nothing.
        text.Value = upperCase ? Upper(UiText.Get(key)) : UiText.Get(key);
        localized.UpperCase = upperCase;
        localized.Key = key;
        return localized;
    }

    /// <summary>The text of a key in the current language in upper case.</summary>
    public static string Upper(string text) => text.ToUpper(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A star as <see cref="UiParts.Star"/> makes it, without the round halo (which reads as a dull disc on the dark screens).</summary>
    public static GameObject Star(string name, Transform parent, Vector2 position, float size, Color color)
    {
        var star = UiParts.Star(name, parent, position, size, color);
        foreach (var image in star.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.Name == "Glow") image.GameObject.SetActive(false);
        return star;
    }

    /// <summary>An image of an icon sprite, tinted, that lets the pointer through.</summary>
    public static Image Icon(string name, Transform parent, Vector2 position, float size, Sprite sprite, Color color)
    {
        var image = UiParts.Node(name, parent, position, new Vector2(size, size)).AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A button with an icon at its left and a caption from <paramref name="key"/> (none: the caller writes it) in the
    /// rest; the caption shrinks to fit the longer languages.
    /// </summary>
    public static Button IconButton(string name, Transform parent, Vector2 position, Vector2 size, string? key, Sprite icon,
        string? sendEvent = null, bool primary = true, Color? accent = null, Color? accentDeep = null)
    {
        var button = UiParts.Button(name, parent, position, size, "", sendEvent, primary, accent, accentDeep);
        var caption = button.GetComponentInChildren<Text>()!;
        float iconSize = MathF.Min(size.Y * 0.4f, 60f);
        const float gap = 18f, margin = 36f;
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X - 2f * margin - iconSize - gap, size.Y - 20f), Vector2.Zero);
        caption.BestFit = true;
        caption.Wrap = false;
        caption.MinFontSize = 28f;
        if (key != null) Localize(caption, key);
        var image = Icon("Icon", button.Transform, Vector2.Zero, iconSize, icon, caption.Color);
        var layout = button.GameObject.AddComponent<CaptionIcon>();
        layout.Caption = caption;
        layout.Icon = image.Transform;
        layout.IconSize = iconSize;
        layout.Gap = gap;
        layout.Layout();
        return button;
    }

    /// <summary>A plain button whose caption comes from <paramref name="key"/> and shrinks to fit.</summary>
    public static Button KeyButton(string name, Transform parent, Vector2 position, Vector2 size, string key, string? sendEvent = null,
        bool primary = true, Color? accent = null, Color? accentDeep = null)
    {
        var button = UiParts.Button(name, parent, position, size, "", sendEvent, primary, accent, accentDeep);
        var caption = button.GetComponentInChildren<Text>()!;
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X - 48f, size.Y - 20f), Vector2.Zero);
        caption.BestFit = true;
        caption.Wrap = false;
        caption.MinFontSize = 28f;
        Localize(caption, key);
        return button;
    }

    /// <summary>A round button showing only an icon (close, back, share); a clear disc takes the pointer.</summary>
    public static Button RoundIconButton(string name, Transform parent, Vector2 position, float size, Sprite icon, Color color,
        string? sendEvent = null)
    {
        var go = UiParts.Node(name, parent, position, new Vector2(size, size));
        var face = go.AddComponent<Image>();
        face.Color = Color.White.WithAlpha(0.1f);
        face.CornerRadius = size * 0.5f;
        Icon("Icon", go.Transform, Vector2.Zero, size * 0.5f, icon, color);
        var button = go.AddComponent<Button>();
        button.SendEventOnClick = sendEvent;
        return button;
    }

    /// <summary>An audio source on <paramref name="go"/> holding a packaged sound effect (none when the file is missing).</summary>
    public static AudioSource Sound(GameObject go, string file, bool loop = false)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = Sfx(file);
        source.Loop = loop;
        return source;
    }

    private sealed class State
    {
        public readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static Dictionary<string, AudioClip?> sClips => sState.Value.Clips;

    /// <summary>A sound effect of the packaged "Audios/Sfx" folder, read once; null (the reason logged) when it cannot be read.</summary>
    public static AudioClip? Sfx(string file)
    {
        string path = Path.Combine(AppPaths.Packaged, "Audios", "Sfx", file);
        if (sClips.TryGetValue(path, out var known)) return known;
        var clip = File.Exists(path) ? AudioClip.FromFile(path) : null;
        sClips[path] = clip;
        return clip;
    }
}
