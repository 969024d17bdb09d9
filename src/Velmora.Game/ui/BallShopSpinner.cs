using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Art;

namespace Velmora.Game.UI;

/// <summary>
/// A ball skin turning about its own pole on the canvas: the skin's texture is wrapped around a lit sphere and redrawn
/// each frame with the texture shifted around the pole, so the ball reads as spinning in 3D. The sphere's shading
/// (light, shine, rim, halo) is worked out once per picture size; a frame only samples the texture.
/// </summary>
public sealed class BallShopSpinner : Component
{
    /// <summary>Size of the drawn picture in pixels.</summary>
    public const int SIZE = 160;
    /// <summary>Degrees turned per frame.</summary>
    public float DegreesPerFrame = 1f;

    /// <summary>The image the turning ball is drawn into.</summary>
    public Image? Target;

    private Texture2D? mSkin;
    private Color mGlow;
    private Texture2D? mCanvas;
    private float mAngle;
    private int mStyle = -1;

    /// <summary>The style shown, or -1 before <see cref="SetStyle"/>.</summary>
    public int Style => mStyle;

    /// <summary>The current turn in degrees (0 to 360).</summary>
    public float Angle => mAngle;

    /// <summary>An image under <paramref name="parent"/> with a spinner that draws into it.</summary>
    public static BallShopSpinner Build(string name, Transform parent, Vector2 position, float size)
    {
        var image = UiParts.Node(name, parent, position, new Vector2(size, size)).AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var spinner = image.GameObject.AddComponent<BallShopSpinner>();
        spinner.Target = image;
        return spinner;
    }

    /// <summary>Shows the skin style <paramref name="style"/> (its texture and glow), starting from the front.</summary>
    public void SetStyle(int style)
    {
        var look = BallSkins.Look(style);
        mSkin = look.Texture;
        mGlow = look.Glow;
        mStyle = style;
        mAngle = 0f;
        Draw(halo: true);
    }

    protected override void Update()
    {
        if (mSkin == null) return;
        mAngle = (mAngle + DegreesPerFrame) % 360f;
        Draw();
    }

    private void Draw(bool halo = false)
    {
        if (mSkin == null || Target == null) return;
        if (mCanvas == null)
        {
            mCanvas = new Texture2D(SIZE, SIZE, "spinning ball") { Wrap = TextureWrapMode.Clamp };
            Target.Sprite = new Sprite(mCanvas, "spinning ball");
            halo = true;
        }
        Shading.Paint(mCanvas, mSkin, mGlow, mAngle / 360f, halo);
    }

    /// <summary>The per-pixel sphere geometry of one picture size, shared by every spinner.</summary>
    private static class Shading
    {
        private const float RADIUS = 0.84f;
        private const int N = SIZE * SIZE;
        // The pixels on the ball, and for each: texture u at no turn, texture row and its blend, diffuse light, shine,
        // rim light, and its blend against the halo at the ball's edge. Everything off the ball is halo, which no turn
        // changes.
        private static readonly int[] sBall = new int[N];
        private static readonly float[] sU = new float[N], sRowBlend = new float[N], sDiffuse = new float[N], sShine = new float[N],
            sRim = new float[N], sEdge = new float[N], sHalo = new float[N];
        private static readonly int[] sRow = new int[N];
        private static int sBallCount = -1, sPreparedHeight;
        private static readonly object sPaintLock = new();

        // The tables above are shared scratch; two canvases painted at once would mix them.
        public static void Paint(Texture2D canvas, Texture2D skin, Color glow, float turn, bool halo)
        {
            lock (sPaintLock) PaintShared(canvas, skin, glow, turn, halo);
        }

        private static void PaintShared(Texture2D canvas, Texture2D skin, Color glow, float turn, bool halo)
        {
            Prepare(skin.Height);
            var px = canvas.Pixels;
            if (halo)
            {
                for (int i = 0; i < N; i++)
                {
                    if (!float.IsNaN(sU[i])) continue;
                    int o = i * 4;
                    px[o] = glow.R8; px[o + 1] = glow.G8; px[o + 2] = glow.B8;
                    px[o + 3] = (byte)(Math.Clamp(sHalo[i], 0f, 1f) * 255f + 0.5f);
                }
            }
            var tex = skin.Pixels;
            int w = skin.Width;
            float gr = glow.R, gg = glow.G, gb = glow.B;
            const float outsideA = 0.55f;
            for (int b = 0; b < sBallCount; b++)
            {
                int i = sBall[b];
                // Bilinear sample, wrapping around the pole.
                float u = sU[i] - turn;
                float fx = (u - MathF.Floor(u)) * w - 0.5f;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                x0 = ((x0 % w) + w) % w;
                int x1 = x0 + 1 == w ? 0 : x0 + 1;
                int r0 = sRow[i] * w, r1 = Math.Min(sRow[i] + 1, skin.Height - 1) * w;
                float ty = sRowBlend[i];
                int a = (r0 + x0) * 4, c1 = (r0 + x1) * 4, d = (r1 + x0) * 4, e = (r1 + x1) * 4;
                float k = sDiffuse[i] / 255f, shine = sShine[i], rim = sRim[i], edge = sEdge[i];
                float r = Mix(tex[a], tex[c1], tex[d], tex[e], tx, ty) * k;
                float g = Mix(tex[a + 1], tex[c1 + 1], tex[d + 1], tex[e + 1], tx, ty) * k;
                float bl = Mix(tex[a + 2], tex[c1 + 2], tex[d + 2], tex[e + 2], tx, ty) * k;
                r = MathF.Min(1f, MathF.Min(1f, r + shine) + gr * rim);
                g = MathF.Min(1f, MathF.Min(1f, g + shine) + gg * rim);
                bl = MathF.Min(1f, MathF.Min(1f, bl + shine) + gb * rim);
                int o = i * 4;
                px[o] = Byte(gr + (r - gr) * edge);
                px[o + 1] = Byte(gg + (g - gg) * edge);
                px[o + 2] = Byte(gb + (bl - gb) * edge);
                px[o + 3] = Byte(outsideA + (1f - outsideA) * edge);
            }
            canvas.Apply();
        }

        private static float Mix(byte a, byte b, byte c, byte d, float tx, float ty)
        {
            float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
            return top + (bottom - top) * ty;
        }

        private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

        // The same lit, tilted sphere as the skin pictures, so a turning ball matches the still ones.
        private static void Prepare(int textureHeight)
        {
            if (sBallCount >= 0 && sPreparedHeight == textureHeight) return;
            sPreparedHeight = textureHeight;
            var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));
            var tilt = Quaternion.CreateFromYawPitchRoll(0.5f, 0.35f, 0.2f);
            int count = 0;
            for (int y = 0; y < SIZE; y++)
                for (int x = 0; x < SIZE; x++)
                {
                    int i = y * SIZE + x;
                    float px = ((x + 0.5f) / SIZE * 2f - 1f) / RADIUS;
                    float py = (1f - (y + 0.5f) / SIZE * 2f) / RADIUS;
                    float r = MathF.Sqrt(px * px + py * py);
                    if (r >= 1f)
                    {
                        sU[i] = float.NaN;
                        sHalo[i] = MathF.Pow(Math.Clamp(1f - (r - 1f) / 0.19f, 0f, 1f), 2f) * 0.55f;
                        continue;
                    }
                    sBall[count++] = i;
                    float pz = MathF.Sqrt(1f - r * r);
                    var n = new Vector3(px, py, pz);
                    var d = Vector3.Transform(n, tilt);
                    sU[i] = 0.5f + MathF.Atan2(d.Z, d.X) / (2f * MathF.PI);
                    float v = 0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
                    // Texture rows run top-down from the north pole.
                    float fy = (1f - Math.Clamp(v, 0f, 1f)) * textureHeight - 0.5f;
                    int row = (int)MathF.Floor(fy);
                    sRowBlend[i] = fy - row;
                    if (row < 0) { row = 0; sRowBlend[i] = 0f; }
                    sRow[i] = Math.Min(row, textureHeight - 1);
                    float lit = Vector3.Dot(n, light);
                    sDiffuse[i] = 0.32f + 0.68f * MathF.Max(0f, lit);
                    var reflected = 2f * lit * n - light;
                    sShine[i] = MathF.Pow(MathF.Max(0f, reflected.Z), 28f) * 0.6f;
                    sRim[i] = MathF.Pow(1f - pz, 3f) * 0.8f;
                    sEdge[i] = Math.Clamp((1f - r) * SIZE * RADIUS * 0.5f, 0f, 1f);
                }
            sBallCount = count;
        }
    }
}
