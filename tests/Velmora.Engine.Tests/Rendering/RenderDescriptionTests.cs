/*
 * Checks the data that describes what to draw: gradients, sorting layers, materials, renderers and
 * line points. Nothing is drawn; the tests set properties and read back what is derived from them.
 * Several concern ownership, that is, whether a copy, a slot array or a point buffer stays
 * separate from what the caller passed in.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class RenderDescriptionTests : EngineTest
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.375f, 0.625f, 0.375f, 0.25f)]
    [InlineData(-1f, 1f, 0f, 0f)]      // clamped to the first key
    [InlineData(2f, 0f, 1f, 0f)]       // clamped to the last key
    public void Gradient_interpolates_colour_and_alpha_separately(float t, float red, float blue, float alpha)
    {
        // A key is value first, then time. Sorted, alpha is 0 at 0, 0 at 0.25, 0.5 at 0.5 and 0 at
        // 1, so t = 0.375 lies midway between the second and third and gives 0.25. Colour has its
        // own two keys and gives red 0.625.
        var g = new ColorGradient(
            new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f) },   // given out of order
            new[] { new GradientAlphaKey(0f, 0.25f), new GradientAlphaKey(0f, 1f), new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.5f, 0.5f) });
        var c = g.Evaluate(t);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(blue, c.B, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Theory]
    [InlineData("Background", 0)]
    [InlineData("Default", 1)]
    [InlineData("Ball", 2)]
    [InlineData("Effect", 3)]
    [InlineData("NoSuchLayer", 1)]
    [InlineData(null, 1)]
    public void Sorting_layers_have_a_fixed_order(string? name, int index)
    {
        // An unknown or null name falls back to the index of Default, and the renderer resolves
        // its layer the same way.
        Assert.Equal(index, SortingLayers.IndexOf(name));
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.SortingLayer = name!;
        Assert.Equal(index, r.SortingLayerIndex);
    }

    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, 3000, true)]
    [InlineData(true, 2000, false)]
    public void The_RenderQueue_decides_the_see_through_pass(bool transparent, int? queue, bool inTransparentPass)
    {
        var m = new Material { Transparent = transparent };
        // An explicit queue outranks the Transparent flag, in both directions; left unset, the
        // flag decides.
        if (queue is int q) m.RenderQueue = q;
        Assert.Equal(inTransparentPass, m.IsTransparentQueue);
    }

    [Fact]
    public void A_material_copy_is_independent()
    {
        var a = new Material("a") { Color = Color.Red, Transparent = true, Blend = BlendMode.Additive, RenderQueue = 3100 };
        // The initializer runs after the copy, so green replaces the copied red in b alone.
        var b = new Material(a) { Color = Color.Green };
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(BlendMode.Additive, b.Blend);
        Assert.Equal(3100, b.RenderQueue);
    }

    [Fact]
    public void Setting_the_material_replaces_every_slot()
    {
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.Materials = new[] { new Material("a"), new Material("b") };
        var c = new Material("c");
        r.Material = c;
        Assert.Equal(new[] { c }, r.Materials);
        r.Material = null;
        // Null empties the slots instead of leaving one slot that holds null.
        Assert.Empty(r.Materials);
    }

    [Fact]
    public void Only_live_visible_renderers_are_collected()
    {
        var shown = new GameObject("shown").AddComponent<MeshRenderer>();
        var hidden = new GameObject("hidden").AddComponent<MeshRenderer>();
        hidden.Visible = false;
        var disabled = new GameObject("disabled").AddComponent<LineRenderer>();
        disabled.Enabled = false;
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform).AddComponent<ParticleSystem>();
        parent.SetActive(false);
        // Starts with a stale entry, so the test also shows that CollectVisible clears the list
        // before it fills it.
        var list = new List<Renderer> { hidden };

        Renderer.CollectVisible(list);
        Assert.Equal(new Renderer[] { shown }, list);

        parent.SetActive(true);
        Renderer.CollectVisible(list);
        Assert.Equal(new Renderer[] { shown, child }, list);
    }

    [Fact]
    public void Line_points_are_copied_into_a_reused_buffer()
    {
        var line = new GameObject("l").AddComponent<LineRenderer>();
        var points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        line.SetPoints(points);
        points[0] = Vector3.One;
        Assert.Equal(Vector3.Zero, line.GetPoint(0));
        line.SetPoints(new[] { Vector3.UnitZ });
        Assert.Equal(1, line.PointCount);
        // The buffer may still have room for the three earlier points, so the index has to be
        // checked against PointCount and not the buffer's length.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPoint(1));
    }
}
