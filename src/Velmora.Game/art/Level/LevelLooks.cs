/*
 * Builds meshes, materials, textures and particle settings for the lane, rim, catch bursts, bomb
 * and drag hint from code alone. Mesh and material methods return a new object on each call, while
 * the particle textures and the bomb texture are made on first use and kept in static fields.
 * Particle methods configure a system or root object handed in by the caller, adding children
 * where an effect has layers. One-shot effects go through Burst, which writes a full set of
 * defaults, so it has to run before an effect's own settings or it would overwrite them.
 */
using Velmora.Engine;
using static Velmora.Game.Art.ArtKit;

namespace Velmora.Game.Art;

/// <summary>
/// The looks of the level's fixed furniture and effects, made in code: the glass lane with neon edges, the glowing rim
/// and its net, the catch and diamond bursts, the bomb and its explosion, the drag hint.
/// </summary>
public static class LevelLooks
{
    public static readonly Color LaneSurface = Hex(0x0D0A26);
    public static readonly Color LaneEdge = Hex(0x29E8FF);
    public static readonly Color LaneStripe = Hex(0x8A4DFF);
    public static readonly Color RimCore = Hex(0xC8FFFF);
    public static readonly Color NetColor = new(0.85f, 0.95f, 1f, 0.4f);

    /// <summary>
    /// Filled on first access by the properties below and then shared, so a change to one of these
    /// textures shows in each effect that uses it.
    /// </summary>
    private static Texture2D? sDot, sGlint, sRhombus;
    /// <summary>The shared soft particle dot.</summary>
    public static Texture2D Dot => sDot ??= SoftDot(64, 0f, "effect dot");
    public static Texture2D GlintTexture => sGlint ??= Glint(64);
    public static Texture2D RhombusTexture => sRhombus ??= Rhombus(64);

    // ---- lane ----

    /// <summary>The lane's floor: a plane whose far quarter fades into the night.</summary>
    public static Mesh LaneMesh(float width, float length)
    {
        // The fade is stored per vertex, so the plane needs rows along its length; with a single
        // segment the alpha would ramp over the whole lane.
        var mesh = Mesh.Plane(width, length, 1, 12);
        var colors = new Color[mesh.VertexCount];
        for (int i = 0; i < colors.Length; i++)
        {
            // Maps Z from -length/2..length/2 to 0..1, which needs a non-zero length. The next
            // line keeps alpha at 1 up to 0.7, gives 0.5 at 0.85 and reaches 0 at the far end.
            float along = mesh.Positions[i].Z / length + 0.5f;
            colors[i] = Color.White.WithAlpha(Math.Clamp((1f - along) / 0.3f, 0f, 1f));
        }
        mesh.SetColors(colors);
        return mesh;
    }

    public static Material LaneMaterial() => new("lane")
    {
        Color = LaneSurface.WithAlpha(0.8f),
        Transparent = true,
        Emission = new Color(0.02f, 0.015f, 0.06f),
        RenderQueue = RenderQueues.Transparent - 10,
    };

    // ---- basket ----

    /// <summary>The rim's lit core; its emission carries the theme's glow colour.</summary>
    public static Material RimCoreMaterial() => new("rim core")
    {
        Color = RimCore,
        Emission = Hex(0x006464),
    };

    /// <summary>The additive shell around the rim.</summary>
    public static Material RimGlowMaterial() => new("rim glow")
    {
        Color = Hex(0x00FFFF, 0.25f),
        Unlit = true,
        Transparent = true,
        Blend = BlendMode.Additive,
        Fog = false,
    };

    /// <summary>The catch burst of a "normal" catch: children "CenterGlow" and "NovaGlow".</summary>
    public static void CatchNormal(GameObject root)
    {
        // The root gets the silent parent system and the visible layers become its children. A
        // second call on the same root would add another set of children.
        Holder(root.AddComponent<ParticleSystem>());
        var center = Child(root, "CenterGlow");
        // One particle with speed 0 stays at the centre and swells from 0.6 to 1.3 times its size
        // as it fades.
        Burst(center, 1, 0.3f, 0f, 2.0f);
        center.SizeOverLifetimeStart = 0.6f;
        center.SizeOverLifetimeEnd = 1.3f;
        var nova = Child(root, "NovaGlow");
        Burst(nova, 14, 0.45f, 2.6f, 0.28f);
        // Replaces the Point shape that Burst has just set, so the 14 dots spread outwards from a
        // small sphere.
        nova.Shape = ParticleShape.Sphere;
        nova.ShapeRadius = 0.3f;
        nova.SizeOverLifetimeEnd = 0.3f;
    }

    /// <summary>The catch burst of a "perfect" catch: children "LightningCenter", "CenterGlow", "Sparks", "NovaGlow".</summary>
    public static void CatchPerfect(GameObject root)
    {
        Holder(root.AddComponent<ParticleSystem>());
        var lightning = Child(root, "LightningCenter");
        Burst(lightning, 4, 0.18f, 0f, 1.6f);
        lightning.Texture = GlintTexture;
        // Widens the 1.28 to 1.6 range that Burst derived from size 1.6, so the four overlapping
        // glints differ clearly in size.
        lightning.StartSize = new MinMaxFloat(1.2f, 2.0f);
        var center = Child(root, "CenterGlow");
        Burst(center, 1, 0.35f, 0f, 2.8f);
        center.SizeOverLifetimeStart = 0.5f;
        center.SizeOverLifetimeEnd = 1.4f;
        center.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 0.9f, 0f);
        var sparks = Child(root, "Sparks");
        Burst(sparks, 22, 0.6f, 5f, 0.13f);
        sparks.Shape = ParticleShape.Cone;
        sparks.ShapeAngle = 70f;
        sparks.ShapeRadius = 0.3f;
        // Replaces the 3 to 5 range that Burst derived from speed 5, letting some sparks fly
        // further before gravity slows them.
        sparks.StartSpeed = new MinMaxFloat(3f, 6.5f);
        sparks.GravityModifier = 0.6f;
        sparks.Texture = GlintTexture;
        sparks.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 1f, 0f);
        // The cone emits along +Z; point it up out of the hoop.
        sparks.Transform.LocalRotation = Mathf.Euler(-90f, 0f, 0f);
        var nova = Child(root, "NovaGlow");
        Burst(nova, 18, 0.5f, 3.4f, 0.32f);
        nova.Shape = ParticleShape.Sphere;
        nova.ShapeRadius = 0.35f;
        nova.SizeOverLifetimeEnd = 0.25f;
    }

    /// <summary>The caught-diamond burst: cyan gems rising out of the hoop.</summary>
    public static void DiamondBurst(ParticleSystem ps)
    {
        // Sets the one-shot timing, count and fade; the lines after it replace Burst's dot
        // texture, additive blend, point shape and speed.
        Burst(ps, 12, 0.8f, 2.2f, 0.32f);
        ps.Texture = RhombusTexture;
        ps.Blend = BlendMode.Alpha;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 35f;
        ps.ShapeRadius = 0.35f;
        ps.StartSpeed = new MinMaxFloat(1.6f, 3.2f);
        // A negative modifier works against gravity, so the gems keep drifting up instead of
        // falling back.
        ps.GravityModifier = -0.05f;
        ps.StartColor = new MinMaxColor(Hex(0x7DF9FF), Color.White);
        ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 1f, 0f);
        // Turns the cone's +Z axis upwards. It overwrites the local rotation of the caller's own
        // object, so any rotation set there earlier is lost.
        ps.Transform.LocalRotation = Mathf.Euler(-90f, 0f, 0f);
    }

    private static ParticleSystem Holder(ParticleSystem ps)
    {
        // The parent only starts its children; it emits nothing itself.
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0f;
        ps.Duration = 0.1f;
        // With a cap of zero the parent cannot show a particle, whatever its emission settings.
        ps.MaxParticles = 0;
        return ps;
    }

    private static ParticleSystem Child(GameObject root, string name)
        => new GameObject(name, root.Transform).AddComponent<ParticleSystem>();

    /// <summary>A one-shot burst of additive soft dots.</summary>
    public static void Burst(ParticleSystem ps, int count, float lifetime, float speed, float size)
    {
        // Neither looping nor playing on awake, the burst stays idle until something starts it.
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = lifetime;
        ps.RateOverTime = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
        // Lifetimes vary between 75% and 100% of the given value, so particles do not vanish
        // together: 0.7 gives 0.525 to 0.7. The given value stays the upper limit and matches
        // Duration.
        ps.StartLifetime = new MinMaxFloat(lifetime * 0.75f, lifetime);
        // Zero or negative speed means particles that stay put; otherwise the range is 60% to
        // 100%, so 5 gives 3 to 5.
        ps.StartSpeed = speed <= 0f ? 0f : new MinMaxFloat(speed * 0.6f, speed);
        ps.StartSize = new MinMaxFloat(size * 0.8f, size);
        ps.Shape = ParticleShape.Point;
        ps.SimulationSpace = ParticleSpace.Local;
        // The cap equals one burst, so a caller that enlarges Bursts afterwards must raise this
        // too.
        ps.MaxParticles = count;
        ps.Blend = BlendMode.Additive;
        ps.Texture = Dot;
        ps.SortingLayer = SortingLayers.Effect;
        ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 1f, 0f);
    }

    /// <summary>The drag hint: a fingertip between two arrows, on a clear background.</summary>
    public static Texture2D HintTexture(int width = 192, int height = 96)
    {
        var tex = new Texture2D(width, height, "drag hint") { Wrap = TextureWrapMode.Clamp };
        var white = Color.White;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Pixel centres map to -1..1 on both axes, with py flipped so that row 0 lies near
                // +1.
                float px = (x + 0.5f) / width * 2f - 1f, py = 1f - (y + 0.5f) / height * 2f;
                float ax = MathF.Abs(px) * 2f;                           // aspect 2 : 1
                // The factor 4 is the squared 2 : 1 aspect, so finger and ring are round only when
                // width is twice height; other sizes stretch them.
                float finger = 1f - Smooth(0.26f, 0.32f, MathF.Sqrt(px * px * 4f + py * py));
                // A soft line around radius 0.45: full within 0.02 of it, gone at 0.06.
                float ring = 1f - Smooth(0.02f, 0.06f, MathF.Abs(MathF.Sqrt(px * px * 4f + py * py) - 0.45f));
                // Arrow heads at both ends, shafts towards the finger.
                float head = ax > 1.35f && ax < 1.9f && MathF.Abs(py) < (1.9f - ax) * 0.9f ? 1f : 0f;
                // The shaft runs to 1.5 and the head starts at 1.35, so they overlap without a
                // gap. The head's half-height falls from about 0.5 there to 0 at its tip, 1.9.
                // Since ax is an absolute value, both sides mirror.
                float shaft = ax > 0.7f && ax < 1.5f && MathF.Abs(py) < 0.07f ? 1f : 0f;
                // Taking the maximum rather than the sum keeps overlapping shapes from adding up,
                // so alpha never exceeds 0.95.
                float a = MathF.Max(MathF.Max(finger * 0.95f, ring * 0.6f), MathF.Max(head, shaft) * 0.85f);
                tex.SetPixel(x, y, white.WithAlpha(a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Each call also draws a new hint texture, since HintTexture keeps no copy; hold on to the
    /// material rather than asking for it repeatedly.
    /// </summary>
    public static Material HintMaterial() => new("drag hint")
    {
        Texture = HintTexture(),
        Color = Color.White.WithAlpha(0.9f),
        Unlit = true,
        Transparent = true,
        Fog = false,
        DoubleSided = true,
        RenderQueue = RenderQueues.Overlay,
    };

    // ---- bomb ----

    private static Texture2D? sBombTexture;

    /// <summary>A glossy black bomb shell with two hot red bands.</summary>
    public static Texture2D BombTexture()
    {
        if (sBombTexture != null) return sBombTexture;
        var tex = new Texture2D(64, 32, "bomb");
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                float u = (x + 0.5f) / tex.Width, v = 1f - (y + 0.5f) / tex.Height;
                var p = SphereDirection(u, v);
                // The nearer of two rings at heights +0.25 and -0.25 decides the colour: full red
                // within 0.05, plain shell from 0.09. At the equator the distance is 0.25, so it
                // stays dark.
                float band = 1f - Smooth(0.05f, 0.09f, MathF.Min(MathF.Abs(p.Y - 0.25f), MathF.Abs(p.Y + 0.25f)));
                float grain = Fbm(u * 10f, v * 5f, 2, 10) * 0.08f;
                var shell = new Color(0.07f + grain, 0.06f + grain, 0.1f + grain);
                tex.SetPixel(x, y, Color.Lerp(shell, Hex(0xFF2A2A), band));
            }
        tex.Apply();
        // Stored only after Apply, so the field never holds a half-drawn texture.
        return sBombTexture = tex;
    }

    public static Material BombMaterial() => new("bomb")
    {
        Texture = BombTexture(),
        Emission = Hex(0x3A0000),
    };

    public static Material FuseMaterial() => new("fuse")
    {
        Color = Hex(0xC8B89A),
        Emission = Hex(0x201408),
    };

    /// <summary>The fizzing spark at the end of the fuse.</summary>
    public static void FuseSpark(ParticleSystem ps)
    {
        ps.Looping = true;
        // World space leaves sparks behind where they were emitted when the bomb moves.
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.05f;
        ps.RateOverTime = 18f;
        ps.StartSpeed = new MinMaxFloat(0.4f, 1.1f);
        ps.StartLifetime = new MinMaxFloat(0.15f, 0.3f);
        ps.StartSize = new MinMaxFloat(0.12f, 0.22f);
        // At 18 per second and at most 0.3 seconds of life, about 5.4 sparks are alive, just under
        // this cap; raise it along with the rate or lifetime.
        ps.MaxParticles = 6;
        ps.Texture = GlintTexture;
        ps.Blend = BlendMode.Additive;
        ps.StartColor = new MinMaxColor(Hex(0xFFD25A), Hex(0xFF7F45));
        ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 1f, 0f);
        ps.SortingLayer = SortingLayers.Effect;
    }

    /// <summary>The explosion: a white flash, an orange fireball and dark smoke (children "Flash" and "Smoke").</summary>
    public static void Explosion(ParticleSystem fire)
    {
        // Unlike the catch bursts, the parent here is itself a visible layer, the fireball, and
        // carries the other two as children.
        Burst(fire, 22, 0.7f, 5f, 0.9f);
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.3f;
        fire.StartSize = new MinMaxFloat(0.6f, 1.2f);
        fire.SizeOverLifetimeEnd = 0.3f;
        fire.StartColor = new MinMaxColor(Hex(0xFFD25A), Hex(0xFF4C1A));
        fire.ColorOverLifetime = new ColorGradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Hex(0xFF7F45), 0.4f), new GradientColorKey(Hex(0x7B0000), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });

        var flash = new GameObject("Flash", fire.Transform).AddComponent<ParticleSystem>();
        Burst(flash, 1, 0.25f, 0f, 5f);
        flash.SizeOverLifetimeStart = 0.4f;
        flash.SizeOverLifetimeEnd = 1.2f;
        flash.StartColor = Hex(0xFFF2C8);

        var smoke = new GameObject("Smoke", fire.Transform).AddComponent<ParticleSystem>();
        // Smoke lives up to 1.4 seconds, twice as long as the fire, so the explosion object must
        // stay alive until then for the smoke to finish.
        Burst(smoke, 8, 1.4f, 1.4f, 1.4f);
        // Additive blending can only brighten, so dark smoke needs alpha blending.
        smoke.Blend = BlendMode.Alpha;
        smoke.Shape = ParticleShape.Sphere;
        smoke.ShapeRadius = 0.4f;
        smoke.GravityModifier = -0.05f;
        smoke.SizeOverLifetimeStart = 0.6f;
        smoke.SizeOverLifetimeEnd = 1.6f;
        smoke.StartColor = new Color(0.12f, 0.08f, 0.16f, 0.7f);
        smoke.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 0.8f, 0f);
    }

    // ---- diamond sparkle of the diamond ball ----

    /// <summary>Glints around the diamond ball.</summary>
    public static void DiamondSparkle(ParticleSystem ps)
    {
        ps.Looping = true;
        // Local space carries the glints along with the moving ball, unlike the fuse sparks.
        ps.SimulationSpace = ParticleSpace.Local;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.55f;
        ps.RateOverTime = 9f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = new MinMaxFloat(0.25f, 0.4f);
        ps.StartSize = new MinMaxFloat(0.25f, 0.4f);
        // 9 per second for at most 0.4 seconds gives about 3.6 live glints, which fits under this
        // cap.
        ps.MaxParticles = 4;
        ps.Texture = GlintTexture;
        ps.Blend = BlendMode.Additive;
        ps.StartColor = Hex(0xE8FFFF);
        ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 1f, 0f);
        ps.SortingLayer = SortingLayers.Effect;
    }
}
