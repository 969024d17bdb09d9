/*
 * Checks the static helpers in Utils by comparing their results with values worked out by hand.
 * The number, curve, language and colour tests are pure calls, while the two GetXByInputPosition
 * tests build a camera and a transform inside the engine context that GameTest creates for each
 * test. That isolation matters to the last test, which relies on no camera being left over from
 * another one.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Tests.Game;

public class UtilsTests : GameTest
{
    /// <summary>
    /// The step is the size of speed times dt, and the side the target lies on gives the direction,
    /// so the sign of speed has no effect: from 1 towards 0 at -0.25 for 2 gives 0.5. A step longer
    /// than the gap lands on the target, as 0.9 does on 0.85, and a dt of 0 leaves the value alone.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.85f, 0.5f, 1f, 0.85f)]
    [InlineData(0.9f, 0.85f, 0.5f, 1f, 0.85f)]
    [InlineData(0f, 1f, 0.25f, 1f, 0.25f)]
    [InlineData(1f, 0f, 0.25f, 1f, 0.75f)]
    [InlineData(0f, 1f, -0.25f, 1f, 0.25f)]
    [InlineData(1f, 0f, -0.25f, 2f, 0.5f)]
    [InlineData(0.5f, 0.5f, 3f, 1f, 0.5f)]
    [InlineData(0f, 1f, 2f, 0f, 0f)]
    public void MoveToTarget_steps_without_overshooting(float value, float target, float speed, float dt, float expected)
    {
        Assert.Equal(expected, Utils.MoveToTarget(value, target, speed, dt), 6);
    }

    /// <summary>
    /// At the middle the weights are 1/4, 1/2 and 1/4: -2.25 + 8 - 0.25 = 5.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -9f)]
    [InlineData(0.5f, 5.5f)]
    [InlineData(1f, -1f)]
    public void Bezier_of_the_height_curve(float t, float expected)
    {
        Assert.Equal(expected, Utils.Bezier(t, new[] { -9f, 16f, -1f }), 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.875f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 1.421875f)]
    public void Bezier_of_four_values_is_the_cubic(float t, float expected)
    {
        // (1-t)^3·0 + 3(1-t)^2 t·4 + 3(1-t) t^2·(-2) + t^3·1
        Assert.Equal(expected, Utils.Bezier(t, new[] { 0f, 4f, -2f, 1f }), 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void Bezier_of_one_value_is_that_value_and_of_none_is_zero(float t)
    {
        // Compared without a tolerance: a single value must come back exact, with no rounding from
        // the weights.
        Assert.Equal(7f, Utils.Bezier(t, new[] { 7f }));
        Assert.Equal(0f, Utils.Bezier(t, Array.Empty<float>()));
    }

    [Fact]
    public void Bezier_over_a_subrange()
    {
        var values = new[] { 100f, -9f, 16f, -1f, 100f };
        // The two integers are the first and the last index, both included, so 1 and 3 pick -9, 16
        // and -1.
        Assert.Equal(5.5f, Utils.Bezier(0.5f, values, 1, 3), 5);
        Assert.Equal(Utils.Bezier(0.3f, new[] { 16f, -1f, 100f }), Utils.Bezier(0.3f, values, 2), 5);
        // A last index before the first is an empty range and gives 0. Read as a count, the 2
        // would blend -1 and 100 into 29.3.
        Assert.Equal(0f, Utils.Bezier(0.3f, values, 3, 2));
    }

    /// <summary>
    /// The match is exact and minds case; an unknown or empty id falls back to english.
    /// </summary>
    [Theory]
    [InlineData("TEXT_SETTING_LANGUAGE_JA", "japanese")]
    [InlineData("TEXT_SETTING_LANGUAGE_KO", "korean")]
    [InlineData("TEXT_SETTING_LANGUAGE_EN", "english")]
    [InlineData("text_setting_language_ja", "english")]
    [InlineData("", "english")]
    [InlineData("TEXT_SETTING_LANGUAGE_FR", "english")]
    public void LanguageId2Name_maps_the_two_known_ids(string id, string name)
    {
        Assert.Equal(name, Utils.LanguageId2Name(id));
    }

    [Theory]
    [InlineData("#FF4C4C", 255, 76, 76)]
    [InlineData("#00FFFF", 0, 255, 255)]
    [InlineData("#005DFF", 0, 93, 255)]
    [InlineData("#7b00ff", 123, 0, 255)]
    public void HexToColor_reads_html_colours(string hex, int r, int g, int b)
    {
        var color = Utils.HexToColor(hex);
        Assert.Equal((r, g, b, 255), (color.R8, color.G8, color.B8, color.A8));
    }

    public static TheoryData<float> CameraPitches => new() { 0f, 20f };

    [Theory]
    [MemberData(nameof(CameraPitches))]
    public void GetXByInputPosition_crosses_the_plane_of_the_transform(float pitchDegrees)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(3f, 4f, -10f);
        camera.Transform.Rotation = Mathf.Euler(pitchDegrees, 0f, 0f);
        var basket = new GameObject("basket").Transform;
        basket.Position = new Vector3(0f, -1f, 0f);
        var screen = Input.ScreenSize;

        // All three points share one screen height and differ only in x, at the middle and a
        // quarter of the width to either side. Pitch turns the camera about its X axis alone, so
        // the middle ray keeps the camera's x of 3 at both pitches.
        float centre = Utils.GetXByInputPosition(basket, new Vector3(screen.X / 2f, screen.Y / 2f, 0f));
        float right = Utils.GetXByInputPosition(basket, new Vector3(screen.X * 0.75f, screen.Y / 2f, 0f));
        float left = Utils.GetXByInputPosition(basket, new Vector3(screen.X * 0.25f, screen.Y / 2f, 0f));

        Assert.Equal(3f, centre, 4);
        Assert.True(right > centre);
        Assert.Equal(centre - left, right - centre, 3);
        if (pitchDegrees == 0f)
        {
            // Looking straight along +Z from 10 units away: half the view's width at that depth, halved again.
            float halfWidth = 10f * MathF.Tan(30f * Mathf.Deg2Rad) * screen.X / screen.Y;
            Assert.Equal(3f + halfWidth / 2f, right, 3);
        }
    }

    [Fact]
    public void GetXByInputPosition_without_a_camera_keeps_the_transform_x()
    {
        var basket = new GameObject("basket").Transform;
        basket.Position = new Vector3(1.25f, 0f, 0f);
        Assert.Equal(1.25f, Utils.GetXByInputPosition(basket, new Vector3(10f, 10f, 0f)));
    }
}
