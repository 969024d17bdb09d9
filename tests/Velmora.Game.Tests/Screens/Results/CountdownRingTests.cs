/*
 * Checks the countdown ring at two levels: the sprite commands it sends to the draw list and the
 * pixels of its texture. BuildRing places a bar on a fresh canvas; the first test sets Max and
 * Value, steps a frame and collects the draw list, while the second reads RingSprite directly and
 * needs no canvas.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Results;

/// <summary>The lose screen's countdown ring: a ring sprite filled radially by the share of the countdown left.</summary>
public sealed class CountdownRingTests : GameTest
{
    private readonly UiDrawList mList = new();

    public CountdownRingTests() => Input.Source = new ScriptedInput(new Vector2(540, 960));

    private static ProgressBar BuildRing()
    {
        using (Objects.Build())
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var node = UiParts.Node("Ring", canvas.Transform, Vector2.Zero, new Vector2(320f, 320f));
            return YouLose.CountdownRing.Build(node.Transform, 160f);
        }
    }

    [Theory]
    [InlineData(3f, 3f, 1f)]
    [InlineData(3f, 1.5f, 0.5f)]
    [InlineData(5f, 1f, 0.2f)]
    public void The_lit_arc_is_the_share_left_swept_clockwise_from_twelve_in_the_draw_list(float max, float value, float share)
    {
        var bar = BuildRing();
        bar.Max = max;
        bar.Value = value;
        Step();
        Canvas.CollectAll(mList);

        var ring = YouLose.CountdownRing.RingSprite.Texture;
        // Filtering by the ring's own texture leaves out sprites drawn with another one.
        var sprites = mList.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Sprite && c.Texture == ring).ToList();
        // The dim track whole, then the lit arc over it.
        Assert.Equal(2, sprites.Count);
        Assert.Equal(1f, sprites[0].RadialFill);
        Assert.Equal(share, sprites[1].RadialFill, 3);
        Assert.True(sprites[1].RadialClockwise);
        // 320 canvas units are 160 pixels in a 540 × 960 window.
        Assert.Equal(160f, sprites[1].Dest.Width, 1);
    }

    [Fact]
    public void The_sprite_is_a_band_with_clear_inside_and_outside()
    {
        var t = YouLose.CountdownRing.RingSprite.Texture;
        int n = t.Width, mid = n / 2;
        // The band reaches from this radius to about one pixel short of half the texture. With n =
        // 100 and a THICKNESS of 0.2, inner would be 49 × 0.8 = 39.2, and the opaque sample would
        // lie 44 pixels from the centre.
        float inner = (n * 0.5f - 1f) * (1f - YouLose.CountdownRing.THICKNESS);
        Assert.Equal(0f, t.GetPixel(mid, mid).A);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(1f, t.GetPixel(mid, mid + (int)(inner + (n * 0.5f - inner) * 0.5f)).A, 2);
        Assert.Equal(0f, t.GetPixel(mid, mid + (int)inner - 3).A);
    }
}
