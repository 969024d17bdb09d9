/*
 * Checks the draw commands that canvases produce: their order, pixel rectangles, colours, clips
 * and texture parts. Each test builds a scene, calls Collect and reads the commands by index, so
 * the order in which nodes are created matters to the numbers used. Canvas units have their origin
 * in the centre with y upwards, while pixels start at the top left. On this window x becomes 270 +
 * x/2 and y becomes 480 − y/2, and sizes are halved.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

/// <summary>Draw commands on a 540 × 960 window: half a pixel per canvas unit.</summary>
public class DrawListTests : UiTest
{
    public DrawListTests() : base(540, 960) { }

    private readonly UiDrawList mList = new();

    /// <summary>
    /// Fills and returns the one shared list, so a later call replaces what an earlier result
    /// shows. Values needed for a comparison must be read out first.
    /// </summary>
    private UiDrawList Collect()
    {
        Canvas.CollectAll(mList);
        return mList;
    }

    /// <summary>
    /// The one border number is used for all four sides, in texture pixels.
    /// </summary>
    private static Sprite MakeSprite(int size, float border = 0)
    {
        var t = new Texture2D(size, size, "tex");
        return new Sprite(t) { Border = new Vector4(border) };
    }

    [Fact]
    public void Commands_come_in_painters_order_in_screen_pixels_with_group_alpha()
    {
        // Made before the main canvas on purpose: its command can only come last if the sort order
        // decides, not the order of creation.
        var top = NewCanvas("top", sortOrder: 1);
        Box("overlay", top.Transform, new Vector2(0, -800), new Vector2(100, 100)).Color = Color.Red;

        var canvas = NewCanvas("main");
        var panel = Box("panel", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        panel.CornerRadius = 28;
        panel.Gradient = new ImageGradient(Color.Cyan, Color.Blue);
        var label = Node("label", panel.Transform, Vector2.Zero, new Vector2(200, 100)).AddComponent<Text>();
        label.Value = "HI";
        label.FontSize = 40;
        label.Font = Text.DisplayFont;
        var strip = Node("strip", canvas.Transform, new Vector2(0, 500), new Vector2(200, 100));
        // The strip has a mask but no graphic, so it adds only the push and pop of a clip around
        // its child's command.
        strip.AddComponent<Mask>();
        var wide = Box("wide", strip.Transform, Vector2.Zero, new Vector2(400, 100));
        wide.Sprite = MakeSprite(10);
        var faded = Node("faded", canvas.Transform, new Vector2(0, -500), new Vector2(100, 100));
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Box("ghost", faded.Transform, Vector2.Zero, new Vector2(100, 100)).Color = Color.White.WithAlpha(0.8f);
        // A disabled graphic and an inactive object must add no command, which leaves seven in the
        // list below.
        Box("off", canvas.Transform, Vector2.Zero, new Vector2(10, 10)).Enabled = false;
        Box("hidden", canvas.Transform, Vector2.Zero, new Vector2(10, 10)).GameObject.SetActive(false);

        var list = Collect();
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.PushClip, UiDrawKind.Sprite, UiDrawKind.PopClip, UiDrawKind.Rect, UiDrawKind.Rect },
            list.Commands.ToArray().Select(c => c.Kind));

        var rect = list[0];
        // The panel is centred, so its left edge is 270 − 200/2 = 170 and its top is 480 − 100/2 =
        // 430.
        AssertRect(new UiRect(170, 430, 200, 100), rect.Dest);
        Assert.Equal(14f, rect.CornerRadius, 3);
        Assert.True(rect.HasGradient);
        Assert.Equal((Color.Cyan, Color.Blue), (rect.Color, rect.Color2));
        Assert.Equal(0f, rect.Rotation);

        var text = list[1];
        Assert.Equal("HI", text.Text);
        Assert.Equal("display", text.Font);
        Assert.Equal(20f, text.FontSize, 3);
        AssertRect(new UiRect(259, 470, 22, 20), text.Dest);      // 2 × 0.55 × 40 units wide, centred, box top at y = 20

        // The strip's centre at y = 500 lies at pixel 480 − 250 = 230, and half of its 50 pixel
        // height above that gives 205.
        AssertRect(new UiRect(220, 205, 100, 50), list[2].Dest);
        Assert.Same(wide.Sprite!.Texture, list[3].Texture);
        AssertRect(new UiRect(170, 205, 200, 50), list[3].Dest);  // the clip, not the command, cuts it
        AssertRect(new UiRect(0, 0, 10, 10), list[3].Source);
        // The strip's mask was the only one, so after the pop no clip is left.
        Assert.False(list[4].HasClip);

        // The colour's alpha is multiplied by the group's: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, list[5].Color.A, 4);
        Assert.Equal(Color.Red, list[6].Color);                   // the higher canvas comes last
    }

    [Fact]
    public void Rotation_turns_about_the_pivot_and_text_grows_with_scale()
    {
        var canvas = NewCanvas();
        var bar = Box("bar", canvas.Transform, new Vector2(100, 0), new Vector2(100, 50));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var t = Node("t", canvas.Transform, Vector2.Zero, new Vector2(400, 100)).AddComponent<Text>();
        t.Value = "X";
        t.FontSize = 40;
        t.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);

        var list = Collect();
        var c = list[0];
        Assert.Equal(-90f, c.Rotation, 3);                        // counter-clockwise in canvas units is negative for Raylib
        Assert.Equal(new Vector2(320, 480), c.Pivot);
        // Dest is the rectangle before turning: 50 × 25 pixels around (320, 480). The turn is
        // carried by Rotation and Pivot alone.
        AssertRect(new UiRect(295, 467.5f, 50, 25), c.Dest);
        // Font size takes both the canvas scale and the node's own: 40 × 0.5 × 1.5 = 30.
        Assert.Equal(30f, list[1].FontSize, 3);
    }

    /// <summary>
    /// A fill starts at the left or the bottom, and reversed at the right or the top. A quarter of
    /// 200 pixels is 50, so the reversed one begins at 370 − 50 = 320; the lower half begins at 430
    /// + 50 = 480.
    /// </summary>
    public static TheoryData<FillMethod, float, bool, UiRect> Fills => new()
    {
        // 400 × 200 image at the centre: screen (170, 430, 200, 100)
        { FillMethod.Horizontal, 0.25f, false, new UiRect(170, 430, 50, 100) },
        { FillMethod.Horizontal, 0.25f, true, new UiRect(320, 430, 50, 100) },
        { FillMethod.Vertical, 0.5f, false, new UiRect(170, 480, 200, 50) },
        { FillMethod.Vertical, 0.5f, true, new UiRect(170, 430, 200, 50) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Linear_fills_are_cut_into_plain_rectangles(FillMethod method, float amount, bool reverse, UiRect expected)
    {
        var canvas = NewCanvas();
        var img = Box("fill", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        img.FillReverse = reverse;
        var plain = Collect()[0];
        Assert.Equal(UiDrawKind.Rect, plain.Kind);
        AssertRect(expected, plain.Dest);

        // With a sprite the same image becomes a Sprite command. The place on screen must not
        // change, but the texture part now has to be cut too, or the picture would be squeezed
        // into the smaller rectangle.
        img.Sprite = MakeSprite(100);
        var sprite = Collect()[0];
        Assert.Equal(UiDrawKind.Sprite, sprite.Kind);
        AssertRect(expected, sprite.Dest);
        // The source keeps the same share of the texture, on the same side (texture rows run top-down).
        float sx = method == FillMethod.Horizontal ? (reverse ? 75 : 0) : 0;
        float sy = method == FillMethod.Vertical ? (reverse ? 0 : 50) : 0;
        AssertRect(new UiRect(sx, sy, method == FillMethod.Horizontal ? 25 : 100, method == FillMethod.Vertical ? 50 : 100), sprite.Source);
    }

    [Fact]
    public void Radial_fill_sliced_sprite_and_disabled_button()
    {
        var canvas = NewCanvas();
        var ring = Box("ring", canvas.Transform, new Vector2(0, 500), new Vector2(200, 200));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.3f;
        ring.FillReverse = true;
        var card = Box("card", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        card.Sprite = MakeSprite(30, border: 10);
        card.Type = ImageType.Sliced;
        var button = ButtonBox("button", canvas.Transform, new Vector2(0, -500), new Vector2(300, 150));
        button.Interactable = false;

        var list = Collect();
        Assert.Equal(1 + 9 + 1, list.Count);
        // The ring has no sprite, yet a radial fill is drawn as a textured command, so the white
        // texture stands in. The filled share is passed on as a number rather than cut into
        // rectangles.
        Assert.Same(UiDrawList.WhiteTexture, list[0].Texture);
        Assert.Equal(0.3f, list[0].RadialFill, 4);
        Assert.False(list[0].RadialClockwise);

        var pieces = list.Commands.Slice(1, 9).ToArray();
        Assert.All(pieces, p => Assert.Same(card.Sprite.Texture, p.Texture));
        // The nine pieces come row by row. A border of 10 units is 5 pixels wide, which leaves 200
        // − 2 × 5 = 190 for the middle column and 100 − 2 × 5 = 90 for the middle row.
        Assert.Equal(new[] { 5f, 190f, 5f }, pieces.Take(3).Select(p => p.Dest.Width));
        Assert.Equal(new[] { 5f, 90f, 5f }, pieces.Where((_, i) => i % 3 == 0).Select(p => p.Dest.Height));
        // Piece 4 is the centre, and takes the middle 10 × 10 of the 30 pixel texture.
        AssertRect(new UiRect(10, 10, 10, 10), pieces[4].Source);
        Assert.Equal(button.DisabledAlpha, list[10].Color.A, 4);

        // Drawing again refills the same list: same commands, no growth.
        int count = list.Count;
        Collect();
        Assert.Equal(count, mList.Count);
    }
}
