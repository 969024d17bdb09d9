/*
 * Builds a self-running demo scene entirely from code and takes no player input. Registration
 * hands the build method to SceneManager; when it runs, it reads the basket position once and
 * passes it to both the hoop and the ball, so the flight ends where the ring hangs. Camera, sky
 * and lane take their places from the shared constants for floor height, lane extent and camera
 * position. Once the scene is built, PreviewFlight does the per-frame work here: it moves the ball
 * along two curves, spins the sphere, restarts the trail at each throw and keeps the shadow on the
 * floor.
 */
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;

namespace Velmora.Game.Scene;

/// <summary>
/// A first look at the level's world, complete in itself: the lane, the hoop at the basket's rest position, and a ball
/// flying the ball's curve into the hoop every two seconds, seen from the level camera's place.
/// </summary>
public static class PreviewScene
{
    public const string Name = "Preview";

    /// <summary>Height of the lane's floor: where balls are launched and their shadows fall.</summary>
    public const float LaneY = -9f;
    /// <summary>
    /// Half the width: the lane spans X from -2.4 to 2.4, and the edge lines sit on exactly those
    /// two values.
    /// </summary>
    public const float LaneHalfWidth = 2.4f;
    public const float LaneNearZ = -2f;
    public const float LaneFarZ = 30f;

    public static readonly Vector3 CameraPosition = new(0f, 2.2f, -6.5f);
    /// <summary>
    /// Seen from CameraPosition this point lies 1.6 down and 14.5 ahead, which tilts the view about
    /// 6 degrees downwards.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0f, 0.6f, 8f);
    public const float CameraFieldOfView = 60f;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        var basket = Config.BASKET_START_POSITION;
        BuildCamera();
        BuildSky();
        BuildLane();
        BuildHoop(basket);
        BuildBall(basket);
    }

    private static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = CameraPosition;
        go.Transform.Rotation = LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = CameraFieldOfView;
        cam.Background = PreviewLooks.SkyTop;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        cam.Fog = true;
        cam.FogColor = PreviewLooks.Fog;
        // The lane ends 36.5 units ahead of the camera in Z, just short of FogEnd, so the floor
        // fades out instead of stopping at a visible edge. Moving the camera or LaneFarZ means
        // adjusting this range too.
        cam.FogStart = 16f;
        cam.FogEnd = 38f;
    }

    private static void BuildSky()
    {
        // A far wall of sky facing the camera; the horizon of the endless floor sits at the camera's height.
        const float distance = 90f, height = 200f;
        var go = new GameObject("Sky");
        // At 90 units ahead the wall is well inside the far clip of 200. An angle of 60 degrees
        // spans about 104 units there, so a height of 200 leaves room for the camera's tilt.
        go.Transform.Position = new Vector3(0f, CameraPosition.Y, CameraPosition.Z + distance);
        go.Transform.LocalScale = new Vector3(420f, height, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = PreviewLooks.SkyGradient(0f);
        r.Material = PreviewLooks.Sky();
        r.SortingLayer = SortingLayers.Background;

        var motes = new GameObject("Motes");
        motes.Transform.Position = new Vector3(0f, LaneY + 10f, 36f);
        PreviewLooks.Motes(motes.AddComponent<ParticleSystem>());
    }

    private static void BuildLane()
    {
        float length = LaneFarZ - LaneNearZ;
        var lane = new GameObject("Lane");
        // The object sits at the middle of the lane: Z from -2 to 30 gives a length of 32 and a
        // centre of 14. The lines below are therefore given relative to that centre, from -16 to
        // 16.
        lane.Transform.Position = new Vector3(0f, LaneY, (LaneNearZ + LaneFarZ) * 0.5f);
        var surface = lane.AddComponent<MeshRenderer>();
        surface.Mesh = PreviewLooks.LaneSurfaceMesh(LaneHalfWidth * 2f, length);
        surface.Material = PreviewLooks.Lane();
        surface.SortingLayer = SortingLayers.Background;

        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * LaneHalfWidth;
            // Each edge is drawn twice, a thin bright line and a wide faint one, which add up to a
            // glow. The height of 0.02 keeps them clear of the floor and above the stripes at
            // 0.01.
            AddLine(lane, $"Edge {side}", new Vector3(x, 0.02f, -length * 0.5f), new Vector3(x, 0.02f, length * 0.5f),
                0.07f, PreviewLooks.LaneEdge, BlendMode.Additive);
            AddLine(lane, $"Edge glow {side}", new Vector3(x, 0.02f, -length * 0.5f), new Vector3(x, 0.02f, length * 0.5f),
                0.45f, PreviewLooks.LaneEdge.WithAlpha(0.18f), BlendMode.Additive);
        }
        // Both ends are included: a length of 32 gives nine stripes, at 0, 4 and so on up to 32.
        // The step is a whole number, so no rounding error can drop the last one.
        for (float z = 0f; z <= length; z += 4f)
        {
            AddLine(lane, $"Stripe {z}", new Vector3(-LaneHalfWidth, 0.01f, z - length * 0.5f), new Vector3(LaneHalfWidth, 0.01f, z - length * 0.5f),
                0.04f, PreviewLooks.LaneStripe.WithAlpha(0.45f), BlendMode.Additive);
        }
    }

    private static void BuildHoop(Vector3 basket)
    {
        const float ringRadius = 0.55f, tube = 0.06f;
        var hoop = new GameObject("Basket");
        hoop.Transform.Position = basket;

        var ring = new GameObject("Ring", hoop.Transform) { Tag = "Basket_Ring" };
        var core = ring.AddComponent<MeshRenderer>();
        core.Mesh = Mesh.SharedTorus(ringRadius, tube, 8, 40);
        core.Material = PreviewLooks.RimCoreMaterial();
        core.SortingLayer = SortingLayers.Background;
        // The same ring with a tube 2.2 times as thick (0.132 against 0.06) wraps the core as a
        // halo.
        var glow = new GameObject("Ring glow", hoop.Transform).AddComponent<MeshRenderer>();
        glow.Mesh = Mesh.SharedTorus(ringRadius, tube * 2.2f, 8, 40);
        glow.Material = PreviewLooks.RimGlowMaterial();
        glow.SortingLayer = SortingLayers.Background;

        // Passing the ring's own radius makes the strings start right under the rim.
        BuildNet(hoop, ringRadius);
    }

    /// <summary>A cone of crossing strings under the rim, narrowing to a smaller bottom ring.</summary>
    private static void BuildNet(GameObject hoop, float topRadius)
    {
        const int strings = 14, rows = 4;
        // The twist per row is half the gap between neighbouring strings. The two families turn
        // opposite ways, so string s of one meets string s + k of the other at row k, and the
        // crossings fall exactly on the rows. Changing the twist alone would pull these knots
        // apart.
        const float depth = 0.62f, bottomRadius = 0.34f, twist = MathF.PI / strings;
        var net = new GameObject("Net", hoop.Transform);
        Span<Vector3> points = stackalloc Vector3[rows + 1];
        for (int family = -1; family <= 1; family += 2)
        {
            for (int s = 0; s < strings; s++)
            {
                float a0 = 2f * MathF.PI * s / strings;
                for (int k = 0; k <= rows; k++)
                {
                    float f = (float)k / rows;
                    float radius = topRadius + (bottomRadius - topRadius) * f;
                    float a = a0 + family * twist * k;
                    // Row 2 of 4, for example, has f = 0.5, a radius of 0.445 and a height of
                    // -0.34. The extra 0.03 starts the net slightly below the ring's centre line.
                    points[k] = new Vector3(radius * MathF.Cos(a), -depth * f - 0.03f, radius * MathF.Sin(a));
                }
                var line = new GameObject($"String {family} {s}", net.Transform).AddComponent<LineRenderer>();
                line.SetPoints(points);
                line.Width = 0.016f;
                line.Color = PreviewLooks.Net;
                line.SortingLayer = SortingLayers.Background;
            }
        }
        // Two points per string, at the height where the strings end, so each string's lower end
        // lands on one of them. The first point is not repeated, because Loop closes the circle.
        Span<Vector3> rim = stackalloc Vector3[strings * 2];
        for (int i = 0; i < rim.Length; i++)
        {
            float a = 2f * MathF.PI * i / rim.Length;
            rim[i] = new Vector3(bottomRadius * MathF.Cos(a), -depth - 0.03f, bottomRadius * MathF.Sin(a));
        }
        var bottom = new GameObject("Net bottom", net.Transform).AddComponent<LineRenderer>();
        bottom.SetPoints(rim);
        bottom.Loop = true;
        bottom.Width = 0.016f;
        bottom.Color = PreviewLooks.Net;
        bottom.SortingLayer = SortingLayers.Background;
    }

    private static void BuildBall(Vector3 basket)
    {
        var ball = new GameObject("Ball");
        var flight = ball.AddComponent<PreviewFlight>();
        flight.Basket = basket;

        // The visible ball is a child, so its spin does not turn the parent that carries the
        // flight and the trail.
        var sphere = new GameObject("Sphere", ball.Transform);
        sphere.Transform.LocalScale = new Vector3(0.5f);
        var r = sphere.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.SharedSphere(18, 12);
        r.Material = PreviewLooks.Ball(PreviewLooks.BallStripes());
        r.SortingLayer = SortingLayers.Ball;
        flight.Sphere = sphere.Transform;

        var trail = ball.AddComponent<ParticleSystem>();
        PreviewLooks.Trail(trail);
        flight.Trail = trail;

        // The shadow is kept out of the ball's hierarchy, because it has to stay on the floor
        // while the ball rises.
        var shadow = new GameObject("Ball shadow");
        var sr = shadow.AddComponent<MeshRenderer>();
        sr.Mesh = Mesh.Plane(1f, 1f);
        sr.Material = PreviewLooks.Shadow(PreviewLooks.SoftDot());
        sr.SortingLayer = SortingLayers.Background;
        // Draws the shadow over the lane surface, which shares its sorting layer.
        sr.SortingOrder = 1;
        flight.Shadow = shadow.Transform;
    }

    private static void AddLine(GameObject parent, string name, Vector3 from, Vector3 to, float width, Color color, BlendMode blend)
    {
        var line = new GameObject(name, parent.Transform).AddComponent<LineRenderer>();
        line.SetPoints(stackalloc Vector3[] { from, to });
        line.Width = width;
        line.Color = color;
        line.Blend = blend;
        line.SortingLayer = SortingLayers.Background;
    }

    /// <summary>The rotation that turns +Z towards <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can be (left-handed).</summary>
    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The forward vector must not be zero or parallel to up, or a normalisation has no
        // direction to work with. The last cross product needs no normalising, since f and r are
        // already perpendicular unit vectors.
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the axes go in as rows: +Z comes out as the
        // third row, f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Flies its object along the ball's curve from the launch point into the basket, over and over.</summary>
    private sealed class PreviewFlight : Component
    {
        public const float FlightSeconds = 2f;

        private float[] mCurveY = Array.Empty<float>();
        private float[] mCurveZ = Array.Empty<float>();
        /// <summary>
        /// Seconds into the current throw, kept below FlightSeconds so that the curve parameter
        /// stays under 1.
        /// </summary>
        private float mTime;

        public Vector3 Basket;
        public Transform? Sphere;
        public Transform? Shadow;
        public ParticleSystem? Trail;

        protected override void Awake()
        {
            // The ball's control values: launch, a high middle point, and the basket.
            mCurveY = new[] { Config.BALL_Y_START, Config.BALL_Y_MIDDLE_OFFSET + (Config.BALL_Y_START + Basket.Y) / 2f, Basket.Y };
            // The middle control value lies 80% of the way to the basket: a start of 0 and a
            // basket at 10 would give 8.
            mCurveZ = new[] { Config.BALL_Z_START, Config.BALL_Z_START + (Basket.Z - Config.BALL_Z_START) * 0.8f, Basket.Z };
            Place(0f);
        }

        protected override void Update()
        {
            mTime += Time.DeltaTime;
            if (mTime >= FlightSeconds)
            {
                // Keeps the overshoot instead of resetting to zero, so the rhythm does not drift:
                // 2.03 seconds becomes 0.03.
                mTime %= FlightSeconds;
                // A fresh throw: the trail must not draw a streak from the hoop back to the launch point.
                Place(mTime / FlightSeconds);
                Trail?.Stop(false);
                Trail?.Play(false);
            }
            else Place(mTime / FlightSeconds);
            Sphere?.Rotate(new Vector3(340f, 60f, -40f) * Time.DeltaTime);
        }

        private void Place(float t)
        {
            // X is the basket's throughout, so the ball flies straight down the lane without
            // sideways movement.
            var p = new Vector3(Basket.X, Utils.Bezier(t, mCurveY), Utils.Bezier(t, mCurveZ));
            Transform.Position = p;
            if (Shadow != null)
            {
                // Clamped at zero so the divisor below never drops under 1. The shadow is 0.7 wide
                // with the ball on the floor and about 0.32 with it 10 units up.
                float height = MathF.Max(0f, p.Y - LaneY);
                float size = 0.7f / (1f + height * 0.12f);
                // Lifted by 0.03, just above the stripes and edge lines.
                Shadow.Position = new Vector3(p.X, LaneY + 0.03f, p.Z);
                Shadow.LocalScale = new Vector3(size, 1f, size);
            }
        }
    }
}
