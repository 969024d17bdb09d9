using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Art;

/// <summary>
/// The splash artworks, drawn in code: a neon night sky over a lane grid, a glowing hoop with its net, a ball dropping
/// in and the "VELMORA" logo. Pictures are made once per look and kept for the run.
/// </summary>
public static class SplashArt
{
    private const int SKY_W = 180, SKY_H = 320;
    private const int HOOP_W = 384, HOOP_H = 288;
    private const float HOOP_CX = 192f, HOOP_CY = 80f, HOOP_A = 150f, HOOP_B = 50f;
    private const float NET_BOTTOM_Y = 262f, NET_BOTTOM_SCALE = 0.55f;
    private const int NET_STRANDS = 12;
    private const int BALL_SIZE = 128, BLOB_W = 128, BLOB_H = 64;

    /// <summary>Canvas size of the hoop picture; its ring's centre lies <see cref="RingOffsetY"/> above the picture's centre.</summary>
    private static readonly Vector2 HoopSize = new(840f, 630f);
    private static float RingOffsetY => (HOOP_H * 0.5f - HOOP_CY) * HoopSize.X / HOOP_W;

    private sealed class State
    {
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static Dictionary<string, Sprite> sSprites => sState.Value.Sprites;
    private static Sprite? sBlob;

    /// <summary>
    /// Builds one artwork filling <paramref name="parent"/>, named "Artwork-" + the look's name. Its pictures are drawn
    /// when it is first shown, so an artwork that stays hidden costs nothing.
    /// </summary>
    public static GameObject Build(Transform parent, SplashLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var root = Fill("Artwork-" + look.Name, parent);
        var art = root.AddComponent<SplashArtwork>();
        art.Look = look;
        var t = root.Transform;

        art.Sky = Fill("Sky", t).AddComponent<Image>();
        art.Sky.RaycastTarget = false;

        var ring = new Vector2(0f, 110f);
        var halo = Picture("HoopGlow", t, ring, new Vector2(1040f, 460f), look.Glow.WithAlpha(0.34f));
        halo.GameObject.AddComponent<SplashGlow>().BaseAlpha = 0.34f;
        art.Hoop = Picture("Hoop", t, ring - new Vector2(0f, RingOffsetY), HoopSize, Color.White);

        var balls = new List<Image>();
        float side = MathF.Sign(look.BallX);
        for (int i = 3; i >= 1; i--)
        {
            // The ball's trail: fainter and smaller further up its path.
            var at = new Vector2(look.BallX + side * 38f * i, 470f + 95f * i);
            float size = 150f * (1f - 0.2f * i);
            balls.Add(Picture("Trail" + i, t, at, new Vector2(size, size), Color.White.WithAlpha(0.42f - 0.12f * i)));
        }
        balls.Add(Picture("Ball", t, new Vector2(look.BallX, 470f), new Vector2(150f, 150f), Color.White));
        art.Balls = balls.ToArray();

        var logoAt = new Vector2(0f, -520f);
        var logoGlow = Picture("LogoGlow", t, logoAt, new Vector2(1080f, 340f), look.LogoEdge.WithAlpha(0.26f));
        art.Glows = [halo, logoGlow];
        var logo = Node("Logo", t, logoAt, new Vector2(1000f, 240f)).AddComponent<Text>();
        logo.Value = "VELMORA";
        logo.Font = Text.DisplayFont;
        logo.Bold = true;
        logo.FontSize = 188f;
        logo.BestFit = true;
        logo.Wrap = false;
        logo.Align = TextAlign.MiddleCenter;
        logo.Color = Color.White;
        logo.Outline = new TextOutline(look.LogoEdge, 5f);
        logo.Shadow = new TextShadow(ArtKit.Hex(0x000000, 0.7f), new Vector2(0f, -10f));
        return root;
    }

    /// <summary>The night sky of a look (made once per run).</summary>
    public static Sprite SkyOf(SplashLook look) => Cached("sky-" + look.Name, () => MakeSky(look));

    /// <summary>The hoop with its net and glow of a look (made once per run).</summary>
    public static Sprite HoopOf(SplashLook look) => Cached("hoop-" + look.Name, () => MakeHoop(look));

    /// <summary>The ball of a look (made once per run).</summary>
    public static Sprite BallOf(SplashLook look) => Cached("ball-" + look.Name, () => MakeBall(look));

    /// <summary>A soft white oval for glows, tinted by the image that shows it.</summary>
    public static Sprite Glow => Blob;

    private static Sprite Blob => sBlob ??= MakeBlob();

    private static Sprite Cached(string name, Func<Texture2D> make)
    {
        if (!sSprites.TryGetValue(name, out var sprite)) sSprites[name] = sprite = new Sprite(make(), name);
        return sprite;
    }

    private static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    private static GameObject Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, position);
        return go;
    }

    private static Image Picture(string name, Transform parent, Vector2 position, Vector2 size, Color tint)
    {
        var image = Node(name, parent, position, size).AddComponent<Image>();
        image.Color = tint;
        image.RaycastTarget = false;
        return image;
    }

    // ------------------------------------------------------------------ pictures

    // Night sky: three-stop gradient, drifting haze, sparse stars above the horizon and a lane grid running to it.
    private static Texture2D MakeSky(SplashLook look)
    {
        var tex = new Texture2D(SKY_W, SKY_H, "splash-sky-" + look.Name) { Wrap = TextureWrapMode.Clamp };
        const float horizon = 0.64f;
        // Rows are independent and the splash's first frame waits for them: they are drawn side by side.
        Parallel.For(0, SKY_H, y =>
        {
            float v = y / (SKY_H - 1f);
            Color baseColor = v < 0.55f
                ? Color.Lerp(look.SkyTop, look.SkyMiddle, ArtKit.Smooth(0f, 0.55f, v))
                : Color.Lerp(look.SkyMiddle, look.SkyBottom, ArtKit.Smooth(0.55f, 1f, v));
            for (int x = 0; x < SKY_W; x++)
            {
                float u = x / (SKY_W - 1f);
                Color c = baseColor;
                float haze = ArtKit.Fbm(u * 5f, v * 9f, 7) * ArtKit.Smooth(0.1f, 0.6f, v) * (1f - ArtKit.Smooth(0.75f, 1f, v));
                c = Over(c, look.Haze, look.Haze.A * haze * 2.2f);
                // The glow of the hoop on the air around it.
                float gx = (u - 0.5f) * 1.6f, gy = (v - 0.46f) * 2.4f;
                c = Over(c, look.Glow, 0.22f * MathF.Exp(-(gx * gx + gy * gy) * 3f));
                if (v < horizon - 0.04f)
                {
                    float star = ArtKit.Hash(x, y, 31);
                    if (star > 0.985f) c = Over(c, Color.White, (star - 0.985f) / 0.015f * (1f - v / horizon) * 0.9f);
                }
                else if (v > horizon) c = Over(c, look.Rim, Grid(u, v, horizon));
                tex.SetPixel(x, y, c.WithAlpha(1f));
            }
        });
        tex.Apply();
        return tex;
    }

    // A floor grid in perspective: lane lines meeting at the centre of the horizon and rungs closing up towards it.
    private static float Grid(float u, float v, float horizon)
    {
        float below = v - horizon;
        float depth = 0.08f / below;
        float lane = (u - 0.5f) * depth * 9f;
        float laneLine = 1f - ArtKit.Smooth(0f, 0.05f * depth, MathF.Abs(lane - MathF.Round(lane)));
        float rung = depth * 3f;
        float rungLine = 1f - ArtKit.Smooth(0f, 0.09f * depth, MathF.Abs(rung - MathF.Round(rung)));
        float fade = ArtKit.Smooth(0f, 0.2f, below) * 0.55f;
        return MathF.Max(laneLine, rungLine * 0.8f) * fade;
    }

    // The hoop seen from a little above: a glowing ring, brighter at its front, and the net hanging below it.
    private static Texture2D MakeHoop(SplashLook look)
    {
        var tex = new Texture2D(HOOP_W, HOOP_H, "splash-hoop-" + look.Name) { Wrap = TextureWrapMode.Clamp };
        var top = new Vector2[NET_STRANDS];
        var bottom = new Vector2[NET_STRANDS];
        for (int k = 0; k < NET_STRANDS; k++)
        {
            float angle = MathF.PI * (k + 0.5f) / NET_STRANDS;   // the front half of the ring (texture y grows down)
            top[k] = new Vector2(HOOP_CX + HOOP_A * MathF.Cos(angle), HOOP_CY + HOOP_B * MathF.Sin(angle));
            bottom[k] = new Vector2(HOOP_CX + HOOP_A * NET_BOTTOM_SCALE * MathF.Cos(angle), NET_BOTTOM_Y);
        }
        Parallel.For(0, HOOP_H, y =>
        {
            for (int x = 0; x < HOOP_W; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float dx = (p.X - HOOP_CX) / HOOP_A, dy = (p.Y - HOOP_CY) / HOOP_B;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float grad = r > 1e-4f ? MathF.Sqrt(dx * dx / (HOOP_A * HOOP_A) + dy * dy / (HOOP_B * HOOP_B)) / r : 1f / HOOP_B;
                float d = MathF.Abs(r - 1f) / grad;   // pixels from the ring's centre line

                float net = 0f;
                if (p.Y > HOOP_CY && MathF.Abs(p.X - HOOP_CX) < HOOP_A + 4f && p.Y < NET_BOTTOM_Y + 4f)
                {
                    for (int k = 0; k < NET_STRANDS; k++)
                    {
                        // Only strands passing close to this row's point are measured.
                        float along = Math.Clamp((p.Y - top[k].Y) / (bottom[k].Y - top[k].Y), 0f, 1f);
                        if (MathF.Abs(p.X - (top[k].X + (bottom[k].X - top[k].X) * along)) > 6f) continue;
                        net = MathF.Max(net, Line(p, top[k], bottom[k], 1.6f));
                    }
                    for (int ring = 1; ring <= 2; ring++)
                    {
                        // Cross loops of the net, narrowing towards its bottom.
                        float s = ring / 3f;
                        float cy = HOOP_CY + (NET_BOTTOM_Y - HOOP_CY) * s;
                        float a = HOOP_A * (1f - (1f - NET_BOTTOM_SCALE) * s), b = HOOP_B * (1f - 0.45f * s);
                        float ex = (p.X - HOOP_CX) / a, ey = (p.Y - cy) / b;
                        if (ey < 0f) continue;
                        float er = MathF.Sqrt(ex * ex + ey * ey);
                        float eg = er > 1e-4f ? MathF.Sqrt(ex * ex / (a * a) + ey * ey / (b * b)) / er : 1f / b;
                        net = MathF.Max(net, 1f - ArtKit.Smooth(0.6f, 1.8f, MathF.Abs(er - 1f) / eg));
                    }
                    net *= 0.55f * (1f - ArtKit.Smooth(HOOP_CY + 40f, NET_BOTTOM_Y + 10f, p.Y) * 0.6f);
                }

                // The glow fades out before the picture's edges, so no border shows.
                float border = MathF.Min(MathF.Min(p.X, HOOP_W - p.X), MathF.Min(p.Y, HOOP_H - p.Y));
                float frontness = ArtKit.Smooth(-0.35f, 0.35f, dy);
                float glow = MathF.Exp(-d / 14f) * (0.5f + 0.25f * frontness) * ArtKit.Smooth(0f, 26f, border);
                float core = 1f - ArtKit.Smooth(3.5f, 7.5f, d);
                Color rim = Color.Lerp(look.RimDeep, Color.Lerp(look.Rim, Color.White, 0.45f), frontness);
                Color c = look.Glow.WithAlpha(glow);
                c = Blend(c, Color.Lerp(Color.White, look.Rim, 0.35f).WithAlpha(net));
                c = Blend(c, rim.WithAlpha(core));
                tex.SetPixel(x, y, c);
            }
        });
        tex.Apply();
        return tex;
    }

    // A lit ball: shaded from the upper left, with a bright spot and a faint coloured rim.
    private static Texture2D MakeBall(SplashLook look)
    {
        var tex = new Texture2D(BALL_SIZE, BALL_SIZE, "splash-ball-" + look.Name) { Wrap = TextureWrapMode.Clamp };
        float c = BALL_SIZE * 0.5f, radius = BALL_SIZE * 0.4f;
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.65f));
        for (int y = 0; y < BALL_SIZE; y++)
        {
            for (int x = 0; x < BALL_SIZE; x++)
            {
                float nx = (x + 0.5f - c) / radius, ny = (c - y - 0.5f) / radius;
                float rr = nx * nx + ny * ny;
                float r = MathF.Sqrt(rr);
                float edge = 1f - ArtKit.Smooth(0.94f, 1.04f, r);
                // The halo is gone before the picture's edge (at 1.25 radii), so no square shows around the ball.
                float halo = MathF.Exp(-MathF.Max(0f, r - 1f) * 6f) * 0.5f * (1f - edge) * (1f - ArtKit.Smooth(1.05f, 1.24f, r));
                Color col = look.Ball.WithAlpha(halo);
                if (edge > 0f)
                {
                    float nz = MathF.Sqrt(MathF.Max(0f, 1f - rr));
                    float lit = MathF.Max(0f, Vector3.Dot(new Vector3(nx, ny, nz), light));
                    float specular = MathF.Pow(lit, 24f);
                    Color body = Color.Lerp(look.Ball * 0.35f, look.Ball, 0.25f + 0.75f * lit);
                    body = Color.Lerp(body, Color.White, specular * 0.85f);
                    col = Blend(col, body.WithAlpha(edge));
                }
                tex.SetPixel(x, y, col);
            }
        }
        tex.Apply();
        return tex;
    }

    // A soft white oval, tinted by the image that shows it.
    private static Sprite MakeBlob()
    {
        var tex = new Texture2D(BLOB_W, BLOB_H, "splash-blob") { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < BLOB_H; y++)
        {
            for (int x = 0; x < BLOB_W; x++)
            {
                float u = (x + 0.5f) / BLOB_W * 2f - 1f, v = (y + 0.5f) / BLOB_H * 2f - 1f;
                float k = MathF.Max(0f, 1f - (u * u + v * v));
                tex.SetPixel(x, y, Color.White.WithAlpha(k * k));
            }
        }
        tex.Apply();
        return new Sprite(tex, "splash-blob");
    }

    // Coverage of an anti-aliased line of half-width w.
    private static float Line(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        float d = Vector2.Distance(p, a + ab * t);
        return 1f - ArtKit.Smooth(w * 0.5f, w + 0.8f, d);
    }

    private static Color Over(Color under, Color over, float amount)
    {
        float k = Math.Clamp(amount, 0f, 1f);
        return new Color(under.R + (over.R - under.R) * k, under.G + (over.G - under.G) * k, under.B + (over.B - under.B) * k, under.A);
    }

    // "Source over" for straight (not premultiplied) colours.
    private static Color Blend(Color dst, Color src)
    {
        float a = src.A + dst.A * (1f - src.A);
        if (a <= 1e-5f) return Color.Clear;
        float r = (src.R * src.A + dst.R * dst.A * (1f - src.A)) / a;
        float g = (src.G * src.A + dst.G * dst.A * (1f - src.A)) / a;
        float b = (src.B * src.A + dst.B * dst.A * (1f - src.A)) / a;
        return new Color(r, g, b, a);
    }
}
