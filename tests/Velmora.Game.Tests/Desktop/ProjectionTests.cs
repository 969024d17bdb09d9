/*
 * Checks RaylibRenderer.Projection together with the engine's camera by sending world points
 * through both and looking at where they land. The constructor places a camera at z = -5 looking
 * along +Z and builds the combined matrix that Ndc uses; tests that need another aspect or camera
 * pose build their own matrix. The last test works on triangles instead of points and checks which
 * winding they have on screen.
 */
using System.Numerics;
using Velmora.Desktop;
using Velmora.Engine;

namespace Velmora.Game.Tests.Desktop;

/// <summary>The renderer's mapping of the engine's left-handed world onto OpenGL clip space.</summary>
public sealed class ProjectionTests : GameTest
{
    /// <summary>
    /// Shared by the matrices and the depth cases, so the distances tested are exactly the two
    /// planes.
    /// </summary>
    private const float Near = 0.3f, Far = 100f;
    private readonly Camera mCamera;
    private readonly Matrix4x4 mViewProjection;

    public ProjectionTests()
    {
        // The loop is reset before the camera object is made, so the object belongs to the fresh
        // state.
        Loop.Reset();
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -5f);
        mCamera = go.AddComponent<Camera>();
        // Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second; swapped, the points would land elsewhere.
        mViewProjection = mCamera.WorldToCamera * RaylibRenderer.Projection(60f, 9f / 16f, Near, Far);
    }

    private Vector3 Ndc(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), mViewProjection);
        // Dividing by a W of zero or less would give a mirrored or infinite point that might still
        // pass a sign check.
        Assert.True(clip.W > 0, "point behind the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void Right_is_right_and_up_is_up()
    {
        Assert.True(Ndc(new Vector3(1, 0, 0)).X > 0);
        Assert.True(Ndc(new Vector3(-1, 0, 0)).X < 0);
        Assert.True(Ndc(new Vector3(0, 1, 0)).Y > 0);
        Assert.Equal(0f, Ndc(new Vector3(0, 0, 10)).X, 5);
    }

    [Theory]
    [InlineData(Near, -1f)]
    [InlineData(Far, 1f)]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far(float distance, float ndcZ)
    {
        // The camera stands at z = -5, so adding the distance gives its depth in view: near 0.3 is
        // world z = -4.7 and must map to -1.
        Assert.Equal(ndcZ, Ndc(new Vector3(0, 0, -5f + distance)).Z, 3);
    }

    [Fact]
    public void Farther_points_are_deeper()
    {
        Assert.True(Ndc(new Vector3(0, 0, 3)).Z < Ndc(new Vector3(0, 0, 20)).Z);
    }

    [Theory]
    [InlineData(1.3f, -0.7f, 6f)]
    [InlineData(-2f, 1.5f, 20f)]
    public void The_renderer_and_the_engines_screen_mapping_agree(float x, float y, float z)
    {
        // Input pointing and ScreenPointToRay use WorldToScreenPoint; what is drawn must land on the same pixel.
        var size = Input.ScreenSize;
        var p = new Vector3(x, y, z);
        // Uses the camera's own field of view and the current screen shape, as WorldToScreenPoint
        // has to, instead of the fixed matrix of the constructor.
        var vp = mCamera.WorldToCamera * RaylibRenderer.Projection(mCamera.FieldOfView, size.X / size.Y, Near, Far);
        var clip = Vector4.Transform(new Vector4(p, 1f), vp);
        var fromEngine = mCamera.WorldToScreenPoint(p);
        // Maps -1..1 onto 0..size, so 0 falls on the middle pixel. Y is not flipped: the engine's
        // screen Y grows upwards.
        Assert.Equal(fromEngine.X, (clip.X / clip.W + 1f) * 0.5f * size.X, 2);
        Assert.Equal(fromEngine.Y, (clip.Y / clip.W + 1f) * 0.5f * size.Y, 2);
    }

    [Theory]
    [InlineData(-5f, true)]    // camera in front of the quad (on its −Z side): its front face shows
    [InlineData(5f, false)]    // camera behind it: the back face is culled
    public void Front_faces_survive_the_culling(float cameraZ, bool drawn)
    {
        mCamera.Transform.Position = new Vector3(0, 0, cameraZ);
        // From z = 5 the camera must turn round to face the quad at the origin, or the quad would
        // lie behind it.
        if (cameraZ > 0) mCamera.Transform.Rotation = Mathf.Euler(0, 180f, 0);
        var vp = mCamera.WorldToCamera * RaylibRenderer.Projection(60f, 1f, Near, Far);
        var quad = Mesh.Quad();
        for (int t = 0; t < quad.Triangles.Length; t += 3)
        {
            var a = Project(quad.Positions[quad.Triangles[t]], vp);
            var b = Project(quad.Positions[quad.Triangles[t + 1]], vp);
            var c = Project(quad.Positions[quad.Triangles[t + 2]], vp);
            // The pass culls OpenGL's front faces, the counter-clockwise ones (positive signed area).
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            // The area is twice the triangle's signed area; a negative one is clockwise on screen
            // and gets drawn.
            Assert.Equal(drawn, area < 0);
        }
    }

    /// <summary>
    /// W is not checked here: both camera poses have the quad 5 units ahead, so it is positive.
    /// </summary>
    private static Vector2 Project(Vector3 p, Matrix4x4 vp)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), vp);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }
}
