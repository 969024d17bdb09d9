using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The category tabs above the song list: one tab per key of <c>General.SongGroupOrder</c> that has a translation,
/// in a horizontal strip that scrolls once it holds three tabs or more. Choosing a tab raises <see cref="onSelect"/>
/// with its category.
/// </summary>
public sealed class TabController : Component
{
    public const float SPACING = 16f;

    /// <summary>Makes one tab (an object carrying a <see cref="TabItem"/> and a button).</summary>
    public Template? TabItemTemplate;
    /// <summary>The parent of the tabs; its width fits the tabs when there are three or more.</summary>
    public RectTransform? Container;
    /// <summary>The tab strip's scroll view.</summary>
    public ScrollRect? ScrollRect;
    /// <summary>The scroll view's content (the container).</summary>
    public RectTransform? ContentPanel;
    /// <summary>The tab objects made, in order.</summary>
    public readonly List<GameObject> TabItems = new();

    private sealed class State
    {
        public Action<string>? onSelect;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised with the chosen tab's category, lower-cased.</summary>
    public static event Action<string>? onSelect
    {
        add => sState.Value.onSelect += value;
        remove => sState.Value.onSelect -= value;
    }

    private readonly List<TabItem> mTabs = new();
    private int mSelected = -1;

    static TabController() => SingletonRegistry.Register(static () => sState.Value.onSelect = null);

    /// <summary>The index of the highlighted tab, or −1.</summary>
    public int SelectedIndex => mSelected;

    /// <summary>The tabs made, in order.</summary>
    public IReadOnlyList<TabItem> Tabs => mTabs;

    /// <summary>Builds the tabs from the configuration's key list and chooses the first.</summary>
    public void Init()
    {
        foreach (var old in TabItems) Objects.Destroy(old);
        TabItems.Clear();
        mTabs.Clear();
        mSelected = -1;
        if (Container == null || TabItemTemplate == null) return;
        foreach (var raw in Keys())
        {
            string key = raw.Trim();
            if (key.Length == 0) continue;
            string? title = Utils.GetText(key);
            // A key without a translation would show a bare key; it gets no tab.
            if (string.IsNullOrEmpty(title)) continue;
            var go = Objects.Instantiate(TabItemTemplate, Container.Transform);
            var tab = go.GetComponent<TabItem>();
            if (tab == null)
            {
                Objects.Destroy(go);
                continue;
            }
            tab.SetId(key);
            tab.SetTitle(title);
            RectTransform.Of(go).SetWidth(tab.GetWidth());
            // Bound to the tab's place among the tabs made, so a skipped key shifts nothing.
            int index = mTabs.Count;
            var button = go.GetComponent<Button>();
            if (button != null) button.OnClick += () => Select(index);
            TabItems.Add(go);
            mTabs.Add(tab);
        }
        var fitter = Container.GetComponent<ContentSizeFitter>();
        bool scrolls = mTabs.Count >= 3;
        if (fitter != null) fitter.HorizontalFit = scrolls ? FitMode.PreferredSize : FitMode.Unconstrained;
        if (!scrolls)
        {
            Container.AnchorMin = Vector2.Zero;
            Container.AnchorMax = Vector2.One;
            Container.SizeDelta = Vector2.Zero;
        }
        else
        {
            Container.AnchorMin = Container.AnchorMax = new Vector2(0.5f, 0.5f);
            Container.SizeDelta = new Vector2(Container.SizeDelta.X, TabItem.HEIGHT + 8f);
        }
        Container.AnchoredPosition = Vector2.Zero;
        Relayout();
        if (mTabs.Count > 0) Select(0);
    }

    /// <summary>Highlights the tab at <paramref name="index"/>, reports its category, and with four tabs or more brings an inner tab to the strip's centre.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= mTabs.Count) return;
        mSelected = index;
        for (int i = 0; i < mTabs.Count; i++) mTabs[i].SetHighlight(i == index);
        sState.Value.onSelect?.Invoke(mTabs[index].GetCategory().ToLowerInvariant());
        if (mTabs.Count >= 4 && index > 0 && index < mTabs.Count - 1 && ScrollRect != null && ContentPanel != null)
        {
            var view = RectTransform.Of(ScrollRect.GameObject);
            var q = view.CanvasToLocal(RectTransform.Of(TabItems[index]).CanvasRect.Center);
            var p = ContentPanel.AnchoredPosition;
            ScrollRect.ScrollContentTo(new Vector2(p.X - q.X, p.Y), 0.5f);
        }
    }

    /// <summary>Gives every tab the title of its key in the current language (after a language change) and its new width.</summary>
    public void Refresh()
    {
        foreach (var tab in mTabs)
        {
            string? title = Utils.GetText(tab.mId);
            if (!string.IsNullOrEmpty(title)) tab.SetTitle(title);
            RectTransform.Of(tab.GameObject).SetWidth(tab.GetWidth());
        }
        Relayout();
    }

    private static string[] Keys() => (Config.Firebase.General.SongGroupOrder ?? "").Split(',');

    // Lays the strip out now rather than at the next layout pass, so the first frame already shows it in place.
    private void Relayout()
    {
        if (Container == null) return;
        Container.GetComponent<ContentSizeFitter>()?.Apply();
        Container.GetComponent<LayoutGroup>()?.Apply();
        if (ScrollRect == null) return;
        // A strip wider than its view starts at its first tab; a narrower one rests in the middle.
        float hidden = Container.Rect.Width - RectTransform.Of(ScrollRect.GameObject).Rect.Width;
        ScrollRect.ScrollContentTo(new Vector2(MathF.Max(0f, hidden * 0.5f), Container.AnchoredPosition.Y));
    }

    /// <summary>A tab strip of <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static TabController Build(Transform parent, Vector2 position, Vector2 size)
    {
        var strip = UiParts.Node("TabController", parent, position, size);
        var hit = strip.AddComponent<Image>();
        hit.Color = Color.Clear;
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var container = UiParts.Node("Container", strip.Transform, Vector2.Zero, new Vector2(size.X, TabItem.HEIGHT + 8f));
        var group = container.AddComponent<LayoutGroup>();
        group.Direction = LayoutDirection.Horizontal;
        group.Spacing = SPACING;
        group.Padding = new UiPadding(12f, 12f, 0f, 0f);
        group.ChildForceExpand = false;
        group.MainAlign = LayoutAlign.Center;
        group.CrossAlign = LayoutAlign.Center;
        container.AddComponent<ContentSizeFitter>();
        var rt = container.GetComponent<RectTransform>()!;
        scroll.Content = rt;
        var tabs = strip.AddComponent<TabController>();
        tabs.TabItemTemplate = TabItem.Template;
        tabs.Container = rt;
        tabs.ScrollRect = scroll;
        tabs.ContentPanel = rt;
        return tabs;
    }
}
