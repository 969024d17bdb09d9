using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// One row of the settings list: its icon, its title with the current value under it, and at the right a chevron
/// (the row opens something) or an on/off switch. A tap raises the class-wide <see cref="onSelect"/> with the row's key.
/// </summary>
public sealed class SettingItem : Component
{
    public const float WIDTH = 940f;
    public const float HEIGHT = 176f;
    /// <summary>How far down the title moves in a row without a value, to sit in the row's middle.</summary>
    public const float TITLE_DROP = 40f;
    /// <summary>Key of the language row, whose value is capitalised.</summary>
    public const string LANGUAGE_ID = "TEXT_SETTING_LANGUAGE";

    private const float TITLE_Y = 28f;

    private sealed class State
    {
        public Action<string>? onSelect;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised by every row when it is tapped, with its key.</summary>
    public static event Action<string>? onSelect
    {
        add => sState.Value.onSelect += value;
        remove => sState.Value.onSelect -= value;
    }

    static SettingItem() => SingletonRegistry.Register(static () => sState.Value.onSelect = null);

    public Text? Title;
    public Text? Value;
    public Image? Icon;
    public GameObject? Chevron;
    public GameObject? Switch;
    public Button? Button;

    /// <summary>The row's key; empty until <see cref="SetInfo"/>.</summary>
    public string mId = "";

    private Image? mSwitchTrack;
    private Transform? mSwitchKnob;

    /// <summary>The row template: a card with its parts, under <paramref name="parent"/>.</summary>
    public static SettingItem Build(Transform parent)
    {
        var go = UiParts.Node("SettingItem", parent, Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        var item = go.AddComponent<SettingItem>();
        var face = go.AddComponent<Image>();
        face.Color = Palette.Card;
        face.CornerRadius = 34f;
        var edge = UiParts.Fill("Edge", go.Transform).AddComponent<Image>();
        edge.Color = Palette.CardEdge.WithAlpha(0.55f);
        edge.CornerRadius = 34f;
        edge.OutlineWidth = 3f;
        edge.RaycastTarget = false;
        item.Button = go.AddComponent<Button>();
        item.Button.PressedScale = 0.97f;
        item.Button.OnClick += item.OnClick;

        var tile = UiParts.Node("IconTile", go.Transform, new Vector2(-WIDTH * 0.5f + 96f, 0f), new Vector2(104f, 104f)).AddComponent<Image>();
        tile.Color = Palette.Cyan.WithAlpha(0.14f);
        tile.CornerRadius = 28f;
        tile.RaycastTarget = false;
        item.Icon = ScreenParts.Icon("Icon", tile.Transform, Vector2.Zero, 64f, IconSprites.Page, Palette.Cyan);

        float textX = -WIDTH * 0.5f + 180f;
        item.Title = UiParts.Label("Title", go.Transform, new Vector2(textX + 270f, TITLE_Y), new Vector2(540f, 64f), 46f, "", display: true);
        item.Title.Align = TextAlign.MiddleLeft;
        item.Title.BestFit = true;
        item.Title.Wrap = false;
        item.Value = UiParts.Label("Value", go.Transform, new Vector2(textX + 270f, -34f), new Vector2(540f, 54f), 38f, "", color: Palette.TextSoft);
        item.Value.Align = TextAlign.MiddleLeft;
        item.Value.BestFit = true;
        item.Value.Wrap = false;
        item.Value.Shadow = null;

        item.Chevron = ScreenParts.Icon("Chevron", go.Transform, new Vector2(WIDTH * 0.5f - 70f, 0f), 48f, IconSprites.Chevron, Palette.TextSoft)
            .GameObject;

        var toggle = UiParts.Node("Switch", go.Transform, new Vector2(WIDTH * 0.5f - 100f, 0f), new Vector2(128f, 72f));
        item.mSwitchTrack = toggle.AddComponent<Image>();
        item.mSwitchTrack.CornerRadius = 36f;
        item.mSwitchTrack.RaycastTarget = false;
        var knob = UiParts.Node("Knob", toggle.Transform, Vector2.Zero, new Vector2(58f, 58f)).AddComponent<Image>();
        knob.Color = Color.White;
        knob.CornerRadius = 29f;
        knob.RaycastTarget = false;
        item.mSwitchKnob = knob.Transform;
        item.Switch = toggle;
        toggle.SetActive(false);
        return item;
    }

    /// <summary>Fills the row: the title in upper case, the value (capitalised for the language row); a row without a value centres its title.</summary>
    public void SetInfo(SettingItemData itemData)
    {
        string value = Shape(itemData.Id, itemData.Value);
        if (Title != null)
        {
            var p = Title.Transform.LocalPosition;
            Title.Transform.LocalPosition = new Vector3(p.X, value.Length == 0 ? TITLE_Y - TITLE_DROP : TITLE_Y, p.Z);
        }
        mId = itemData.Id;
        SetTitle(itemData.Title);
        if (Value != null) Value.Value = value;
    }

    public void SetTitle(string title)
    {
        if (Title != null) Title.Value = title ?? "";
    }

    /// <summary>Shows a new value (capitalised for the language row).</summary>
    public void SetValue(string value)
    {
        if (Value != null) Value.Value = Shape(mId, value);
    }

    /// <summary>Shows the on/off switch in place of the chevron.</summary>
    public void SetSwitch(bool on)
    {
        Chevron?.SetActive(false);
        Switch?.SetActive(true);
        if (mSwitchTrack != null) mSwitchTrack.Color = on ? Palette.Cyan : Color.White.WithAlpha(0.22f);
        if (mSwitchKnob != null) mSwitchKnob.LocalPosition = new Vector3(on ? 30f : -30f, 0f, 0f);
    }

    /// <summary>The row's icon and its colour.</summary>
    public void SetIcon(Sprite sprite, Color color)
    {
        if (Icon == null) return;
        Icon.Sprite = sprite;
        Icon.Color = color;
        if (Icon.Transform.Parent?.GameObject.GetComponent<Image>() is { } tile) tile.Color = color.WithAlpha(0.14f);
    }

    public void OnClick() => sState.Value.onSelect?.Invoke(mId);

    /// <summary>The title shown.</summary>
    public string TitleText => Title?.Value ?? "";
    /// <summary>The value shown.</summary>
    public string ValueText => Value?.Value ?? "";

    // The language's name reads as a name: a capital first letter, the rest in lower case.
    private static string Shape(string id, string? value)
    {
        value ??= "";
        if (id != LANGUAGE_ID || value.Length == 0) return value;
        var culture = CultureInfo.InvariantCulture;
        return char.ToUpper(value[0], culture) + value[1..].ToLower(culture);
    }
}
