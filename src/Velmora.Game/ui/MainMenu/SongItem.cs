using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>The holder of a song row: presents every model of the list whose id is not the import placeholder.</summary>
public sealed class SongItem : BaseItem
{
    /// <summary>Margin left and right of the row card inside the list.</summary>
    public const float MARGIN = 30f;
    /// <summary>Margin above and below the card: the gap between rows, with room for the highlight's glow.</summary>
    public const float MARGIN_Y = 14f;
    /// <summary>The holder's height: the card and its margins.</summary>
    public const float HEIGHT = SelectSong.HEIGHT + 2f * MARGIN_Y;

    /// <summary>The song row template: a holder with its <see cref="SelectSong"/> row.</summary>
    public static GameObject Template()
    {
        var go = new GameObject(nameof(SongItem));
        go.AddComponent<RectTransform>();
        var item = go.AddComponent<SongItem>();
        item.selectSong = SelectSong.Build(go.Transform, MARGIN, MARGIN_Y);
        return go;
    }
}
