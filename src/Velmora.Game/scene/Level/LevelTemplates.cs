using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.Level;

namespace Velmora.Game.Scene;

/// <summary>
/// The templates of the level's objects, as the controller and the scene wiring take them: one ball template per skin
/// style, the shop pictures of the skins, the diamond ball, the bomb, the basket and the backgrounds. Each property
/// hands out the same template instance every time, so the spawner can tell a skin change from a repeat.
/// </summary>
public static class LevelTemplates
{
    /// <summary>Number of ball skin styles (the <c>Style</c> of a skin in the ball list indexes <see cref="BallTemplates"/>).</summary>
    public const int BALL_STYLE_COUNT = BallSkins.StyleCount;
    /// <summary>Diameter of a ball in world units (its scale along X, which the catch and miss tests use).</summary>
    public const float BALL_SCALE = 0.6f;
    /// <summary>Diameter of a bomb.</summary>
    public const float BOMB_SCALE = 0.7f;
    /// <summary>Rim radius and tube of the basket at scale 1.</summary>
    public const float RING_RADIUS = 0.55f, RING_TUBE = 0.06f;
    /// <summary>Sphere tessellation of balls and bombs: detail is spent where the eye is, on the rim.</summary>
    public const int BALL_SEGMENTS = 16, BALL_RINGS = 12;

    private sealed class State
    {
        public AudioClip? ExplosionClip;
        public AudioClip? DiamondClip;
        public Template[]? BallTemplates;
        public Template? Diamond;
        public Template? Obstacle;
        public Template? Basket;
        public Template[]? Backgrounds;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Sound of the bomb's explosion, given to bombs built after it is set (scene wiring).</summary>
    public static ref AudioClip? ExplosionClip => ref sState.Value.ExplosionClip;
    /// <summary>Sound of a caught diamond, given to baskets built after it is set (scene wiring).</summary>
    public static ref AudioClip? DiamondClip => ref sState.Value.DiamondClip;

    private static ref Template[]? sBallTemplates => ref sState.Value.BallTemplates;
    private static ref Template? sDiamond => ref sState.Value.Diamond;
    private static ref Template? sObstacle => ref sState.Value.Obstacle;
    private static ref Template? sBasket => ref sState.Value.Basket;
    private static ref Template[]? sBackgrounds => ref sState.Value.Backgrounds;

    /// <summary>One ball template per skin style, 0 to 5.</summary>
    public static Template[] BallTemplates
    {
        get
        {
            if (sBallTemplates != null) return sBallTemplates;
            var list = new Template[BALL_STYLE_COUNT];
            for (int i = 0; i < list.Length; i++)
            {
                int style = i;
                list[i] = () => BuildBall(style, diamond: false);
            }
            return sBallTemplates = list;
        }
    }

    /// <summary>The picture of every skin of the list, in list order (shop and life icons); skins of one style share it.</summary>
    public static Sprite[] BallSprites(IReadOnlyList<BallShopInfo> ballList)
    {
        ArgumentNullException.ThrowIfNull(ballList);
        var sprites = new Sprite[ballList.Count];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = BallSkins.Look(ballList[i]?.Style ?? 0).Picture;
        return sprites;
    }

    /// <summary>The picture of the diamond ball.</summary>
    public static Sprite DiamondBallSprite => BallSkins.Look(BallSkins.DiamondStyle).Picture;

    /// <summary>The diamond ball.</summary>
    public static Template DiamondBall => sDiamond ??= () => BuildBall(BallSkins.DiamondStyle, diamond: true);

    /// <summary>The bomb with its explosion.</summary>
    public static Template Obstacle => sObstacle ??= BuildObstacle;

    /// <summary>The basket: rim, inside trigger, net, catch effects, diamond effect and drag hint.</summary>
    public static Template Basket => sBasket ??= BuildBasket;

    /// <summary>The background templates, each with three colour themes.</summary>
    public static Template[] Backgrounds
    {
        get
        {
            if (sBackgrounds != null) return sBackgrounds;
            var list = new Template[BackgroundLooks.SceneCount];
            for (int i = 0; i < list.Length; i++)
            {
                int scene = i;
                list[i] = () => BuildBackground(scene);
            }
            return sBackgrounds = list;
        }
    }

    // ---- balls ----

    private static GameObject BuildBall(int style, bool diamond)
    {
        var look = BallSkins.Look(style);
        var go = new GameObject(diamond ? "Ball diamond" : "Ball " + look.Name);
        go.Transform.LocalScale = new Vector3(BALL_SCALE);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.Bounciness = 0.45f;
        collider.Friction = 0.15f;
        var ball = go.AddComponent<Ball>();

        var sphere = new GameObject("Sphere", go.Transform);
        var renderer = sphere.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.SharedSphere(BALL_SEGMENTS, BALL_RINGS);
        renderer.Material = look.Opaque;
        renderer.SortingLayer = SortingLayers.Ball;
        ball.Sphere = sphere.Transform;
        ball.MeshRenderer = renderer;
        ball.DefaultMaterial = look.Opaque;
        ball.AlphaMaterial = look.Alpha;

        for (int stage = 0; stage < 5; stage++)
        {
            var effect = new GameObject("Combo " + (stage + 1), go.Transform);
            BallSkins.ComboEffect(effect.AddComponent<ParticleSystem>(), stage, look.Glow);
            effect.SetActive(false);
            ball.mComboEffects.Add(effect);
        }
        if (diamond) LevelLooks.DiamondSparkle(new GameObject("Sparkle", go.Transform).AddComponent<ParticleSystem>());
        AddShadow(go, 0.8f);
        return go;
    }

    private static void AddShadow(GameObject owner, float size)
    {
        var shadow = new GameObject("Shadow", owner.Transform);
        var r = shadow.AddComponent<MeshRenderer>();
        r.Mesh = SharedShadowMesh;
        r.Material = BallSkins.Shadow;
        r.SortingLayer = SortingLayers.Background;
        r.SortingOrder = 1;
        shadow.AddComponent<BallShadow>().Size = size;
    }

    private static Mesh? sShadowMesh;
    private static Mesh SharedShadowMesh => sShadowMesh ??= Mesh.Plane(1f, 1f);

    // ---- bomb ----

    private static GameObject BuildObstacle()
    {
        var go = new GameObject("Bomb");
        go.Transform.LocalScale = new Vector3(BOMB_SCALE);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.Bounciness = 0.3f;
        var obstacle = go.AddComponent<Obstacle>();

        var sphere = new GameObject("Sphere", go.Transform);
        var shell = sphere.AddComponent<MeshRenderer>();
        shell.Mesh = Mesh.SharedSphere(BALL_SEGMENTS, BALL_RINGS);
        shell.Material = LevelLooks.BombMaterial();
        shell.SortingLayer = SortingLayers.Ball;
        var fuse = new GameObject("Fuse", sphere.Transform);
        fuse.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        var fr = fuse.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.SharedCylinder(0.08f, 0.22f, 6, true);
        fr.Material = LevelLooks.FuseMaterial();
        fr.SortingLayer = SortingLayers.Ball;
        var spark = new GameObject("Spark", sphere.Transform);
        spark.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        LevelLooks.FuseSpark(spark.AddComponent<ParticleSystem>());
        obstacle.Sphere = sphere.Transform;

        var explode = new GameObject("EffectExplode", go.Transform);
        var fire = explode.AddComponent<ParticleSystem>();
        LevelLooks.Explosion(fire);
        var sound = explode.AddComponent<AudioSource>();
        sound.Clip = ExplosionClip;
        obstacle.EffectExplode = fire;
        obstacle.ExplodeSound = sound;
        AddShadow(go, 0.9f);
        return go;
    }

    // ---- basket ----

    private static GameObject BuildBasket()
    {
        var go = new GameObject("Basket");
        go.Transform.Position = Config.BASKET_START_POSITION;
        var basket = go.AddComponent<Level.Basket>();

        var shake = new GameObject("ShakeGroup", go.Transform);
        basket.ShakeGroup = shake.Transform;

        var ring = new GameObject("Ring", shake.Transform);
        var core = ring.AddComponent<MeshRenderer>();
        core.Mesh = Mesh.SharedTorus(RING_RADIUS, RING_TUBE, 8, 32);
        core.Material = LevelLooks.RimCoreMaterial();
        core.SortingLayer = SortingLayers.Background;
        basket.Ring = ring;
        var glow = new GameObject("Ring glow", shake.Transform).AddComponent<MeshRenderer>();
        glow.Mesh = Mesh.SharedTorus(RING_RADIUS, RING_TUBE * 2.2f, 6, 32);
        glow.Material = LevelLooks.RimGlowMaterial();
        glow.SortingLayer = SortingLayers.Background;
        basket.RingGlow = glow;

        BuildNet(shake);

        var normal = new GameObject("CatchNormal", shake.Transform);
        normal.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        LevelLooks.CatchNormal(normal);
        var perfect = new GameObject("CatchPerfect", shake.Transform);
        perfect.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        LevelLooks.CatchPerfect(perfect);
        basket.ParticlePerfect = new ParticleSystem?[] { normal.GetComponent<ParticleSystem>(), perfect.GetComponent<ParticleSystem>() };
        var diamond = new GameObject("ParticleDiamond", shake.Transform).AddComponent<ParticleSystem>();
        LevelLooks.DiamondBurst(diamond);
        basket.ParticleDiamond = diamond;

        // The colliders stay put while the visuals shake.
        var rim = new GameObject("RingCollider", go.Transform) { Tag = Ball.TAG_BASKET_RING };
        var ringCollider = rim.AddComponent<RingCollider>();
        ringCollider.Radius = RING_RADIUS;
        ringCollider.TubeRadius = RING_TUBE;
        ringCollider.Bounciness = 0.5f;
        ringCollider.Friction = 0.2f;
        var inside = new GameObject("CheckCollectBall", go.Transform) { Tag = Ball.TAG_BASKET_COLLECT };
        var trigger = inside.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // A thin upright slab across the hoop: a ball overlaps it only once its centre is near the hoop's middle,
        // so the catch test at entry sees where the ball really drops in (after a rim bounce, too).
        trigger.Size = new Vector3(0.1f, 0.5f, 0.7f);
        trigger.Center = new Vector3(0f, -0.35f, 0f);

        var hint = new GameObject("Hint", go.Transform);
        hint.Transform.LocalPosition = new Vector3(0f, -1.1f, 0.2f);
        hint.Transform.LocalScale = new Vector3(1.3f, 0.65f, 1f);
        var hr = hint.AddComponent<MeshRenderer>();
        hr.Mesh = Mesh.SharedQuad;
        hr.Material = LevelLooks.HintMaterial();
        hr.SortingLayer = SortingLayers.Foreground;
        hint.AddComponent<DragHint>().Renderer = hr;
        basket.Hint = hint;

        var sound = go.AddComponent<AudioSource>();
        sound.Clip = DiamondClip;
        basket.AudioSource = sound;
        return go;
    }

    /// <summary>Cloth rows and columns of the net.</summary>
    public const int NET_ROWS = 4, NET_COLUMNS = 12;

    private static void BuildNet(GameObject parent)
    {
        var net = new GameObject("Net", parent.Transform);
        var cloth = net.AddComponent<Cloth>();
        cloth.Rows = NET_ROWS;
        cloth.Columns = NET_COLUMNS;
        cloth.TopRadius = RING_RADIUS - 0.02f;
        cloth.BottomRadius = 0.32f;
        cloth.Length = 0.62f;
        cloth.Center = new Vector3(0f, -0.03f, 0f);
        cloth.Damping = 0.06f;
        var drawer = net.AddComponent<BasketNet>();
        drawer.Cloth = cloth;
        for (int i = 0; i < BasketNet.StripCount(NET_COLUMNS); i++)
        {
            var line = new GameObject("String " + i, net.Transform).AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.Width = 0.018f;
            line.Color = LevelLooks.NetColor;
            line.Loop = i == BasketNet.StripCount(NET_COLUMNS) - 1;
            line.SortingLayer = SortingLayers.Background;
            drawer.Strings.Add(line);
        }
    }

    // ---- backgrounds ----

    /// <summary>Distance of the background layers in front of the camera.</summary>
    public const float BACKGROUND_DISTANCE = 80f;

    private static GameObject BuildBackground(int scene)
    {
        var go = new GameObject("Background " + BackgroundLooks.SceneNames[scene]);
        var background = go.AddComponent<Background>();
        for (int theme = 0; theme < BackgroundLooks.ThemeCount; theme++)
        {
            var layer = new GameObject("Theme " + theme, go.Transform);
            layer.Transform.LocalPosition = new Vector3(0f, 0f, BACKGROUND_DISTANCE + theme * 0.01f);
            var r = layer.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.SharedQuad;
            // Each clone fades its own materials; the pictures are shared.
            r.Material = BackgroundLooks.LayerMaterial(BackgroundLooks.Layer(scene, theme));
            r.SortingLayer = SortingLayers.Background;
            layer.AddComponent<ScreenLayer>();
            background.Backgrounds.Add(r);
        }
        return go;
    }
}
