using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.Level;

namespace Velmora.Game.Scene;

/// <summary>The objects <see cref="LevelScene.Build"/> made, for the controller and the scene wiring.</summary>
public sealed class LevelWorld
{
    public required GameObject Root;
    /// <summary>The level camera (tagged "MainCamera").</summary>
    public required Camera Camera;
    public required Basket Basket;
    /// <summary>The basket net's cloth (hand it to the spawner).</summary>
    public required Cloth BasketNet;
    public required ObjectMgr ObjectMgr;
    public required BackgroundMgr BackgroundMgr;
    /// <summary>The music source the spawner plays (the one passed in, or one made here).</summary>
    public required AudioSource Music;
    /// <summary>The lane limits computed from the camera, as the controller computes them.</summary>
    public required float LaneMin, LaneMax;
}

/// <summary>
/// Builds the level's world: the camera behind and above the hoop looking down the lane, the lane, the basket, the
/// backgrounds with their frenzy overlay and particles, and the spawner and background manager wired to them.
/// </summary>
public static class LevelScene
{
    public static readonly Vector3 CameraPosition = new(0f, 2.2f, -6.5f);
    public static readonly Vector3 CameraTarget = new(0f, 0.6f, 8f);
    public const float CameraFieldOfView = 60f;
    /// <summary>Length of the lane from just in front of the basket to beyond the launch point.</summary>
    public const float LaneNearZ = -2f, LaneFarZ = 30f;

    /// <summary>
    /// Creates the level world under a root object "Level". <paramref name="music"/> is the controller's audio source
    /// (the spawner's music); without one a source is made on the root. Sounds not given (and
    /// <see cref="LevelTemplates.ExplosionClip"/>, <see cref="LevelTemplates.DiamondClip"/> when unset) come from the
    /// packaged sound effects.
    /// </summary>
    public static LevelWorld Build(AudioSource? music = null, AudioClip? winSound = null, AudioClip? loseSound = null, Transform? parent = null)
    {
        winSound ??= PackagedSound("win.wav");
        loseSound ??= PackagedSound("lose.wav");
        LevelTemplates.ExplosionClip ??= PackagedSound("explosion.wav");
        LevelTemplates.DiamondClip ??= PackagedSound("diamond.wav");
        using (Objects.Build())
        {
            var root = new GameObject("Level", parent);
            var camera = BuildCamera(root);
            ComputeLaneLimits(camera, out float laneMin, out float laneMax);
            BuildLane(root, laneMin, laneMax);

            var basketObject = Objects.Instantiate(LevelTemplates.Basket, root.Transform);
            basketObject.Transform.Position = Config.BASKET_START_POSITION;
            var basket = basketObject.GetComponent<Basket>()!;
            var net = basketObject.GetComponentInChildren<Cloth>(true)!;
            basket.SetConstraint(laneMin, laneMax);

            music ??= root.AddComponent<AudioSource>();
            music.IsMusic = true;
            var sounds = new GameObject("Level sounds", root.Transform);
            var win = sounds.AddComponent<AudioSource>();
            win.Clip = winSound;
            var lose = sounds.AddComponent<AudioSource>();
            lose.Clip = loseSound;

            var spawnerObject = new GameObject("ObjectMgr", root.Transform);
            var spawner = spawnerObject.AddComponent<ObjectMgr>();
            spawner.AudioSource = music;
            spawner.AudioSourceWin = win;
            spawner.AudioSourceLose = lose;
            spawner.ObstacleTemplate = LevelTemplates.Obstacle;
            spawner.SetConstraint(laneMin, laneMax);
            spawner.SetBasket(basket);
            spawner.SetBasketNetCloth(net);
            basket.SetObjectMgr(spawner);

            var backgrounds = BuildBackgrounds(root, camera, basket, music);
            return new LevelWorld
            {
                Root = root,
                Camera = camera,
                Basket = basket,
                BasketNet = net,
                ObjectMgr = spawner,
                BackgroundMgr = backgrounds,
                Music = music,
                LaneMin = laneMin,
                LaneMax = laneMax,
            };
        }
    }

    /// <summary>A sound of the packaged folder "Audios/Sfx", or none when it is missing or unreadable.</summary>
    public static AudioClip? PackagedSound(string file)
    {
        try
        {
            string path = Path.Combine(AppPaths.Packaged, "Audios", "Sfx", file);
            return File.Exists(path) ? AudioClip.FromFile(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"level sound {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The lane as the controller computes it: the world X at the basket's depth under the screen points 7 % of the
    /// screen height in from the left and right edges, at half height.
    /// </summary>
    public static void ComputeLaneLimits(Camera camera, out float min, out float max)
    {
        var size = Input.ScreenSize;
        float depth = Config.BASKET_START_POSITION.Z;
        min = XAtDepth(camera, new Vector3(0.07f * size.Y, 0.5f * size.Y, 0f), depth);
        max = XAtDepth(camera, new Vector3(size.X - 0.07f * size.Y, 0.5f * size.Y, 0f), depth);
        if (min > max) (min, max) = (max, min);
    }

    private static float XAtDepth(Camera camera, Vector3 pixel, float depth)
    {
        var ray = camera.ScreenPointToRay(pixel);
        if (ray.Direction.Z == 0f) return 0f;
        return ray.Origin.X + ray.Direction.X * (depth - ray.Origin.Z) / ray.Direction.Z;
    }

    private static Camera BuildCamera(GameObject root)
    {
        var go = new GameObject("Main Camera", root.Transform) { Tag = "MainCamera" };
        go.Transform.Position = CameraPosition;
        go.Transform.Rotation = LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.Background = BackgroundLooks.Night;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        camera.Fog = true;
        camera.FogColor = ArtKit.Hex(0x241046);
        camera.FogStart = 18f;
        camera.FogEnd = 40f;
        return camera;
    }

    private static void BuildLane(GameObject root, float min, float max)
    {
        float halfWidth = MathF.Max(MathF.Abs(min), MathF.Abs(max)) + 0.5f;
        float length = LaneFarZ - LaneNearZ;
        float y = Config.BALL_SHADOW_Y;
        var lane = new GameObject("Lane", root.Transform);
        lane.Transform.Position = new Vector3(0f, y, (LaneNearZ + LaneFarZ) * 0.5f);
        var surface = lane.AddComponent<MeshRenderer>();
        surface.Mesh = LevelLooks.LaneMesh(halfWidth * 2f, length);
        surface.Material = LevelLooks.LaneMaterial();
        surface.SortingLayer = SortingLayers.Background;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * halfWidth;
            AddLine(lane, "Edge " + side, new Vector3(x, 0.02f, -length * 0.5f), new Vector3(x, 0.02f, length * 0.5f), 0.07f, LevelLooks.LaneEdge);
            AddLine(lane, "Edge glow " + side, new Vector3(x, 0.02f, -length * 0.5f), new Vector3(x, 0.02f, length * 0.5f), 0.45f, LevelLooks.LaneEdge.WithAlpha(0.16f));
        }
        for (float z = 0f; z <= length; z += 4f)
            AddLine(lane, "Stripe " + z, new Vector3(-halfWidth, 0.01f, z - length * 0.5f), new Vector3(halfWidth, 0.01f, z - length * 0.5f), 0.04f, LevelLooks.LaneStripe.WithAlpha(0.45f));
    }

    private static void AddLine(GameObject parent, string name, Vector3 from, Vector3 to, float width, Color color)
    {
        var line = new GameObject(name, parent.Transform).AddComponent<LineRenderer>();
        line.SetPoints(stackalloc Vector3[] { from, to });
        line.Width = width;
        line.Color = color;
        line.Blend = BlendMode.Additive;
        line.SortingLayer = SortingLayers.Background;
    }

    private static BackgroundMgr BuildBackgrounds(GameObject root, Camera camera, Basket basket, AudioSource music)
    {
        // The layers ride on the camera, so they fill the view wherever it is (and shake with it).
        var container = new GameObject("Backgrounds", camera.Transform);
        var frenzy = new GameObject("Frenzy", camera.Transform);
        frenzy.Transform.LocalPosition = new Vector3(0f, 0f, LevelTemplates.BACKGROUND_DISTANCE - 1f);
        var fr = frenzy.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.SharedQuad;
        fr.Material = BackgroundLooks.FrenzyMaterial();
        fr.SortingLayer = SortingLayers.Background;
        fr.Visible = false;
        frenzy.AddComponent<ScreenLayer>();

        var go = new GameObject("BackgroundMgr", root.Transform);
        var mgr = go.AddComponent<BackgroundMgr>();
        var motes = new GameObject("Particles", go.Transform);
        motes.Transform.Position = new Vector3(0f, Config.BALL_SHADOW_Y + 9f, LaneFarZ + 6f);
        var ps = motes.AddComponent<ParticleSystem>();
        BackgroundLooks.Motes(ps);

        mgr.Basket = basket;
        mgr.BackgroundTemplates.AddRange(LevelTemplates.Backgrounds);
        mgr.BackgroundContainer = container.Transform;
        mgr.ImageFrenzy = fr;
        mgr.ParticleSystem = ps;
        mgr.MusicSource = music;
        return mgr;
    }

    /// <summary>The rotation that turns +Z towards <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can be (left-handed).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
