using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Camera = Velmora.Engine.Camera;
using Color = Velmora.Engine.Color;
using EngineBlend = Velmora.Engine.BlendMode;
using Image = Raylib_cs.Image;

namespace Velmora.Desktop;

/// <summary>
/// Draws what the engine describes. For each enabled camera, in ascending depth: clear with its background, then the
/// opaque surfaces (sorting layer, order, front to back), then the see-through ones, particles and lines (sorting layer,
/// order, back to front). A camera whose background is fully transparent clears only depth (an overlay camera).
/// Then the canvas pass.
///
/// Handedness: the engine's world is left-handed (+X right, +Y up, +Z away from the viewer). The view matrix is the
/// camera's own world-to-camera matrix, so camera space keeps +Z forward; the projection is built for that (w = +z,
/// depth −1 at the near plane to +1 at the far one) instead of OpenGL's usual −Z. Nothing is mirrored, so +X stays on
/// the right of the screen; the engine's front faces (clockwise as seen) therefore reach OpenGL as clockwise, and the
/// pass culls OpenGL's "front" (counter-clockwise) faces, which are our back faces.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;   // rlgl's RL_CULL_FACE_FRONT / RL_CULL_FACE_BACK

    private readonly LitShader mShader;
    /// <summary>
    /// One material serves all meshes: DrawMeshItem overwrites its first map before each draw, so
    /// nothing set there outlasts an item.
    /// </summary>
    private Raylib_cs.Material mMaterial;
    private readonly GpuCache mGpu = new();
    /// <summary>
    /// Wraps rlgl's built-in default texture, which this class does not own; Dispose therefore
    /// leaves it loaded.
    /// </summary>
    private readonly Raylib_cs.Texture2D mWhite;
    private readonly Raylib_cs.Texture2D mDot;

    private readonly List<Camera> mCameras = new();
    private readonly List<Renderer> mRenderers = new();
    /// <summary>
    /// Both arrays are reused across cameras and frames and only grow. Only the first mOpaqueCount
    /// or mTransparentCount entries are current; anything beyond them is left over from earlier
    /// passes.
    /// </summary>
    private DrawItem[] mOpaque = new DrawItem[256];
    private DrawItem[] mTransparent = new DrawItem[256];
    private int mOpaqueCount, mTransparentCount;

    private static readonly Comparison<DrawItem> sOpaqueOrder = CompareOpaque;
    private static readonly Comparison<DrawItem> sTransparentOrder = CompareTransparent;

    // Per-camera state for the batched quads.
    private Vector3 mCamPos, mCamForward, mCamRight, mCamUp;
    private bool mFog;
    private float mFogStart, mFogEnd;
    private Color mFogColor;
    /// <summary>
    /// True from BeginBatch until FlushBatch, so that a flush with nothing queued costs nothing and
    /// is not counted as a draw call.
    /// </summary>
    private bool mBatchPending;
    private int mCull = -1;   // -1 unknown, 0 none, 1 culling back faces

    /// <summary>
    /// One particle in this many is drawn (1: all). Chosen by a particle's birth id, not its slot, so the same
    /// particles stay drawn while others die.
    /// </summary>
    public int ParticleStride { get; init; } = 1;

    /// <summary>The share of particles drawn at a quality level: all at High, one in 2 at Medium, one in 4 at Low.</summary>
    public static int ParticleStrideFor(int qualityLevel) => qualityLevel switch { <= 0 => 4, 1 => 2, _ => 1 };

    public RaylibRenderer()
    {
        mShader = new LitShader();
        if (!mShader.IsCustom) EngineLog.Error("renderer: the lit shader did not compile; drawing unlit");
        mMaterial = Raylib.LoadMaterialDefault();
        mMaterial.Shader = mShader.Shader;
        mWhite = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        mDot = MakeDot(64);
    }

    /// <summary>The 2D pass drawn over the scene; the view kit's canvas plugs in here.</summary>
    public ICanvasPass CanvasPass { get; set; } = NoCanvasPass.Instance;

    /// <summary>Draw calls of the last frame's 3D pass (meshes, particle systems and line batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws one frame into the current framebuffer (between BeginDrawing and EndDrawing).</summary>
    public void Render(int width, int height)
    {
        DrawCalls = 0;
        CollectCameras();
        Renderer.CollectVisible(mRenderers);
        // Clearing is otherwise done per camera, so without one the previous contents of the
        // framebuffer would show through.
        if (mCameras.Count == 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

        // Anything raylib has already queued must be drawn under the matrices it was queued for,
        // before the cameras replace them.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        for (int i = 0; i < mCameras.Count; i++) DrawCamera(mCameras[i], width, height);
        FlushBatch();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        // From here the state goes back to what raylib's 2D drawing expects: alpha blending, no
        // depth test, ordinary back-face culling. The canvas pass relies on this.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        // Culling was just set behind SetCulling's back, so its cached value is void; -1 makes the
        // next call issue the state again.
        mCull = -1;
        mGpu.EndFrame();

        CanvasPass.Draw(width, height);
    }

    private void CollectCameras()
    {
        mCameras.Clear();
        var all = Camera.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) mCameras.Add(all[i]);
        // Insertion sort: a handful of cameras, stable for equal depths.
        for (int i = 1; i < mCameras.Count; i++)
        {
            var c = mCameras[i];
            int j = i - 1;
            // The strict comparison keeps cameras of equal depth in Camera.All order: depths 0, 2,
            // 1 become 0, 1, 2, while two cameras at 1 are never swapped.
            while (j >= 0 && mCameras[j].Depth > c.Depth) { mCameras[j + 1] = mCameras[j]; j--; }
            mCameras[j + 1] = c;
        }
    }

    private void DrawCamera(Camera camera, int width, int height)
    {
        var bg = camera.Background;
        // Alpha only chooses the kind of clear. A background with alpha 0.3 still clears to the
        // opaque colour, over the whole framebuffer, and so covers what lower cameras drew.
        if (bg.A > 0) Raylib.ClearBackground(RaylibColors.From(bg.WithAlpha(1f)));
        else
        {
            // ClearScreenBuffers clears colour and depth together; masking the colour channels
            // limits it to depth, so the earlier cameras' picture stays.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        float aspect = height <= 0 ? 1f : (float)width / height;
        var projection = Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var view = camera.WorldToCamera;
        // System.Numerics matrices are in row-vector form and raylib's in column-vector form,
        // hence the transpose here, for the view and for each mesh's world matrix.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var rotation = camera.Transform.Rotation;
        mCamPos = camera.Transform.Position;
        // The camera's axes in world space: forward measures fog depth, right and up span the
        // particle quads so that they face the viewer.
        mCamForward = Vector3.Transform(Vector3.UnitZ, rotation);
        mCamRight = Vector3.Transform(Vector3.UnitX, rotation);
        mCamUp = Vector3.Transform(Vector3.UnitY, rotation);
        mFog = camera.Fog;
        mFogStart = camera.FogStart;
        mFogEnd = camera.FogEnd;
        mFogColor = camera.FogColor;
        mShader.SetView(mCamPos, mCamForward, mFog, mFogStart, mFogEnd);

        BuildItems(camera, view, aspect);
        mOpaque.AsSpan(0, mOpaqueCount).Sort(sOpaqueOrder);
        mTransparent.AsSpan(0, mTransparentCount).Sort(sTransparentOrder);

        Rlgl.DisableColorBlend();
        for (int i = 0; i < mOpaqueCount; i++) DrawMeshItem(in mOpaque[i]);
        Rlgl.EnableColorBlend();

        // See-through items are still tested against the opaque depth but write none, so a near
        // one cannot hide another that is drawn after it.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < mTransparentCount; i++)
        {
            ref readonly var item = ref mTransparent[i];
            switch (item.Renderer)
            {
                case MeshRenderer: DrawMeshItem(in item); break;
                case ParticleSystem ps: DrawParticles(ps, in item); break;
                case LineRenderer line: DrawLine(line, in item); break;
            }
        }
        // A line drawn last leaves its quads queued; they must go out before the next camera
        // changes the matrices.
        FlushBatch();
        // OpenGL's depth clear obeys the depth mask, so writing has to be on again before the next
        // camera clears.
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>OpenGL clip space for a camera that looks along +Z (see the class notes), in System.Numerics row-vector form.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        // The cotangent of half the vertical angle: 90 degrees gives 1, and an aspect of 2 then
        // gives 0.5 for X.
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Mathf.Deg2Rad);
        // The two clamps keep near above zero and far beyond near, so the divisions below stay
        // finite. With near 1 and far 3 the depth terms are 2 and -3: z = 1 gives (2 - 3) / 1 =
        // -1, and z = 3 gives (6 - 3) / 3 = 1.
        near = MathF.Max(1e-4f, near);
        far = MathF.Max(near + 1e-3f, far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    private void BuildItems(Camera camera, in Matrix4x4 view, float aspect)
    {
        mOpaqueCount = mTransparentCount = 0;
        // Half the view's height and width at a distance of 1, from which Outside builds the side
        // planes.
        float tanY = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float tanX = tanY * aspect;
        for (int i = 0; i < mRenderers.Count; i++)
        {
            var r = mRenderers[i];
            switch (r)
            {
                case MeshRenderer mr:
                {
                    var mesh = mr.Mesh;
                    var materials = mr.Materials;
                    if (mesh == null || materials.Length == 0 || mesh.TriangleCount == 0) break;
                    var world = mr.Transform.LocalToWorld;
                    var center = Vector3.Transform(mesh.BoundsCenter, world);
                    // Scaling by the largest axis keeps the sphere around the mesh under uneven
                    // scale; the test may keep too much but does not cut a visible part.
                    float radius = mesh.BoundsRadius * MaxScale(world);
                    var viewCenter = Vector3.Transform(center, view);
                    if (Outside(viewCenter, radius, tanX, tanY, camera.NearClip, camera.FarClip)) break;
                    // One item per non-null material. The slot only picks the material, and the
                    // whole mesh is drawn for it, so two materials mean two draws.
                    for (int m = 0; m < materials.Length; m++)
                    {
                        var mat = materials[m];
                        if (mat == null) continue;
                        var item = new DrawItem(r, m, mat.RenderQueue, viewCenter.Z, i, world);
                        if (mat.IsTransparentQueue) Add(ref mTransparent, ref mTransparentCount, item);
                        else Add(ref mOpaque, ref mOpaqueCount, item);
                    }
                    break;
                }
                // A particle system is sorted as one item by its transform's position and skips
                // the frustum test, as its particles may lie far from that point. Lines below are
                // handled alike.
                case ParticleSystem ps when ps.ParticleCount > 0:
                {
                    var world = ps.Transform.LocalToWorld;
                    float depth = Vector3.Transform(ps.Transform.Position, view).Z;
                    Add(ref mTransparent, ref mTransparentCount, new DrawItem(r, 0, RenderQueues.Transparent, depth, i, world));
                    break;
                }
                // A line needs two points to have a segment.
                case LineRenderer line when line.PointCount >= 2:
                {
                    var world = line.Transform.LocalToWorld;
                    float depth = Vector3.Transform(line.Transform.Position, view).Z;
                    Add(ref mTransparent, ref mTransparentCount, new DrawItem(r, 0, RenderQueues.Transparent, depth, i, world));
                    break;
                }
            }
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        // In row-vector form the first three rows are the images of the unit axes, so their
        // lengths are the scales. Comparing squares leaves one root to take: scales 1, 3, 2 give
        // 3.
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>True when a sphere in camera space lies wholly outside the view frustum.</summary>
    private static bool Outside(Vector3 c, float r, float tanX, float tanY, float near, float far)
    {
        if (c.Z + r < near || c.Z - r > far) return true;
        // The cosines of the half angles turn the side-plane expressions below into true distances
        // that can be compared with the radius.
        float kx = 1f / MathF.Sqrt(1f + tanX * tanX), ky = 1f / MathF.Sqrt(1f + tanY * tanY);
        // Beyond the right or the left plane. With tanX = 1, a centre at X = 5, Z = 2 is (5 - 2) *
        // 0.707 = 2.12 outside the right one, so radius 1 is culled and radius 3 kept. A sphere
        // near a corner may pass every test and still be unseen.
        if ((c.X - c.Z * tanX) * kx > r || (-c.X - c.Z * tanX) * kx > r) return true;
        if ((c.Y - c.Z * tanY) * ky > r || (-c.Y - c.Z * tanY) * ky > r) return true;
        return false;
    }

    private static void Add(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        // The array is passed by reference because Resize replaces it: the 257th item moves the
        // list to 512 slots.
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private void DrawMeshItem(in DrawItem item)
    {
        var mr = (MeshRenderer)item.Renderer;
        var mat = mr.Materials[item.Slot];
        var mesh = mr.Mesh!;
        // Queued lines sort before this mesh, so they are drawn now, while their own blending and
        // culling still hold.
        FlushBatch();

        var native = mGpu.Mesh(mesh);
        if (native.VertexCount == 0) return;
        // White leaves the material's colour unchanged when there is no texture.
        var texture = mat.Texture != null ? mGpu.Texture(mat.Texture) : mWhite;

        SetCulling(!mat.DoubleSided);
        bool transparent = mat.IsTransparentQueue;
        bool additive = transparent && mat.Blend == EngineBlend.Additive;
        if (transparent) Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);

        var e = mat.Emission;
        // Black adds nothing to the picture, so an additive surface fades out in fog; the real fog
        // colour would brighten what lies behind it.
        var fog = additive ? Vector3.Zero : new Vector3(mFogColor.R, mFogColor.G, mFogColor.B);
        // UvTransform's offset comes from 1 - (v * scale + offset) with v = 1 - v'. For scale 2
        // and offset 0.25 it is -1.25: v = 0.5 maps to 1.25, whose flip is -0.25, and 0.5 * 2 -
        // 1.25 gives the same.
        mShader.SetSurface(mat.Unlit, new Vector3(e.R, e.G, e.B),
            UvTransform(mat.TextureScale, mat.TextureOffset),
            fog, mat.Fog);

        var map = mMaterial.Maps;
        map[0].Texture = texture;
        map[0].Color = RaylibColors.From(mat.Color);
        Raylib.DrawMesh(native, mMaterial, Matrix4x4.Transpose(item.World));
        DrawCalls++;
    }

    /// <summary>The material's tiling and offset, restated for the flipped V the meshes were uploaded with (v' = 1 − v).</summary>
    private static Vector4 UvTransform(Vector2 scale, Vector2 offset)
        => new(scale.X, scale.Y, offset.X, 1f - scale.Y - offset.Y);

    /// <summary>
    /// Skips the rlgl calls when the state already matches. It does not flush, so callers must
    /// first draw any batch that depends on the old state.
    /// </summary>
    private void SetCulling(bool on)
    {
        int want = on ? 1 : 0;
        if (mCull == want) return;
        mCull = want;
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
        else Rlgl.DisableBackfaceCulling();
    }

    private void DrawParticles(ParticleSystem ps, in DrawItem item)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        bool additive = ps.Blend == EngineBlend.Additive;
        BeginBatch(additive, ps.Texture != null ? mGpu.Texture(ps.Texture).Id : mDot.Id);
        bool local = ps.SimulationSpace == ParticleSpace.Local;
        var world = item.World;
        var right = mCamRight * 0.5f;
        var up = mCamUp * 0.5f;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (ParticleStride > 1 && p.Id % (ulong)ParticleStride != 0) continue;
            var pos = local ? Vector3.Transform(p.Position, world) : p.Position;
            float size = ps.CurrentSize(in p);
            if (size <= 0) continue;
            var c = Fogged(ps.CurrentColor(in p), pos, additive);
            var r = right * size;
            var u = up * size;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Vertex(pos - r + u);
            Rlgl.TexCoord2f(0, 1); Vertex(pos - r - u);
            Rlgl.TexCoord2f(1, 1); Vertex(pos + r - u);
            Rlgl.TexCoord2f(1, 0); Vertex(pos + r + u);
        }
        Rlgl.End();
        // One draw call per system: flushing here also keeps it in its place among the sorted see-through surfaces.
        FlushBatch();
    }

    private void DrawLine(LineRenderer line, in DrawItem item)
    {
        var points = line.Points;
        bool additive = line.Blend == EngineBlend.Additive;
        BeginBatch(additive, mWhite.Id);
        bool local = !line.UseWorldSpace;
        var world = item.World;
        float half = line.Width * 0.5f;
        // A loop adds a closing segment: four points give four segments, the last from point 3
        // back to point 0 by the modulo below; an open line gives three.
        int segments = line.Loop ? points.Length : points.Length - 1;
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Length];
            if (local)
            {
                a = Vector3.Transform(a, world);
                b = Vector3.Transform(b, world);
            }
            var along = b - a;
            // At right angles to both the segment and the direction to the camera, so the flat
            // ribbon turns its face to the viewer.
            var side = Vector3.Cross(along, mCamPos - (a + b) * 0.5f);
            float len = side.Length();
            // The cross product vanishes for a segment of no length or one seen end-on; it has no
            // usable side and would divide by zero.
            if (len < 1e-8f) continue;
            side *= half / len;
            // Fog is worked out at both ends and blended between them across the quad.
            var ca = Fogged(line.Color, a, additive);
            var cb = Fogged(line.Color, b, additive);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Vertex(a - side);
            Vertex(a + side);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Vertex(b + side);
            Vertex(b - side);
        }
        Rlgl.End();
        // The batch is left open, so lines that follow one another can share a flush and count as
        // one draw call. The next mesh, particle system or end of the camera's pass draws it.
        mBatchPending = true;
    }

    /// <summary>Readies the immediate-mode batch: blending, no culling, the texture; the batch draws at the next flush.</summary>
    private void BeginBatch(bool additive, uint textureId)
    {
        Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        // Quads are drawn unculled. If culling is on or unknown, earlier quads go out first,
        // before the state changes.
        if (mCull != 0)
        {
            FlushBatch();
            SetCulling(false);
        }
        // This must follow the flush above, because FlushBatch resets the texture to 0.
        Rlgl.SetTexture(textureId);
        mBatchPending = true;
    }

    private void FlushBatch()
    {
        if (!mBatchPending) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        mBatchPending = false;
        DrawCalls++;
    }

    /// <summary>The camera's fog applied on the CPU to batched quads: glows fade out, alpha surfaces towards the fog colour.</summary>
    private Raylib_cs.Color Fogged(Color c, Vector3 position, bool additive)
    {
        if (mFog)
        {
            // Depth along the view direction, not distance, so a quad at the screen's edge gets
            // the same fog as one at its centre on the same plane.
            float depth = Vector3.Dot(position - mCamPos, mCamForward);
            // Fog from 10 to 30 at depth 20 gives 0.5: a glow's alpha of 0.8 drops to 0.4, and a
            // channel of 0.2 moves to 0.4 under a fog value of 0.6. The minimum span avoids
            // dividing by zero when start and end coincide.
            float f = Math.Clamp((depth - mFogStart) / MathF.Max(1e-3f, mFogEnd - mFogStart), 0f, 1f);
            if (f > 0)
            {
                if (additive) c = c.WithAlpha(c.A * (1f - f));
                else c = new Color(c.R + (mFogColor.R - c.R) * f, c.G + (mFogColor.G - c.G) * f, c.B + (mFogColor.B - c.B) * f, c.A);
            }
        }
        return RaylibColors.From(c);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Layer, order and queue outrank depth. Span sorting is not stable, so index and slot, unique
    /// as a pair, settle ties and keep equal items from changing places between frames.
    /// </summary>
    private static int CompareOpaque(DrawItem a, DrawItem b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = a.Queue.CompareTo(b.Queue);
        if (c == 0) c = a.Depth.CompareTo(b.Depth);          // front to back: hidden pixels fail the depth test early
        if (c == 0) c = a.Index.CompareTo(b.Index);
        if (c == 0) c = a.Slot.CompareTo(b.Slot);
        return c;
    }

    /// <summary>
    /// Same keys as the opaque order, but with depth reversed: an item at 12 is drawn before one at
    /// 4, since blending needs what lies behind to be there already.
    /// </summary>
    private static int CompareTransparent(DrawItem a, DrawItem b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = a.Queue.CompareTo(b.Queue);
        if (c == 0) c = b.Depth.CompareTo(a.Depth);          // back to front
        if (c == 0) c = a.Index.CompareTo(b.Index);
        if (c == 0) c = a.Slot.CompareTo(b.Slot);
        return c;
    }

    private static Raylib_cs.Texture2D MakeDot(int size)
    {
        var pixels = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps the dot symmetric: for size 64 the first and
                // last columns lie at -0.984 and 0.984.
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                // Corners lie beyond the unit circle; the clamp gives them alpha 0 instead of
                // letting the square below rise again.
                float d2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
                // A smooth falloff that reaches zero at the rim: halfway out, d2 = 0.25 gives
                // 0.5625, stored as 143.
                float a = (1f - d2) * (1f - d2);
                int k = (y * size + x) * 4;
                pixels[k] = pixels[k + 1] = pixels[k + 2] = 255;
                pixels[k + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        // The array stays pinned while raylib reads it. The upload copies the pixels to the GPU,
        // and the image must not be unloaded, as its memory belongs to the garbage collector.
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Clamping stops bilinear filtering from mixing in the opposite edge.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose()
    {
        mGpu.Dispose();
        Raylib.UnloadTexture(mDot);
        // UnloadMaterial would also unload a custom shader and any non-default texture in its maps: hand it defaults.
        mMaterial.Maps[0].Texture = mWhite;
        // With the default shader in place, UnloadMaterial frees only the material's own storage,
        // and mShader.Dispose below releases the lit shader once.
        mMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(mMaterial);
        mShader.Dispose();
    }

    /// <summary>One thing to draw in a camera's pass, with its sort keys.</summary>
    private readonly struct DrawItem
    {
        public DrawItem(Renderer renderer, int slot, int queue, float depth, int index, in Matrix4x4 world)
        {
            Renderer = renderer;
            Slot = slot;
            Queue = queue;
            Depth = depth;
            Index = index;
            // Layer and order are copied here, so the sort compares plain fields and does not go
            // back to the renderer.
            Layer = renderer.SortingLayerIndex;
            Order = renderer.SortingOrder;
            World = world;
        }

        public readonly Renderer Renderer;
        public readonly int Slot;
        public readonly int Layer;
        public readonly int Order;
        public readonly int Queue;
        /// <summary>
        /// Camera-space Z, larger when farther away; for meshes it is that of the bounds' centre.
        /// </summary>
        public readonly float Depth;
        /// <summary>
        /// Position in mRenderers, used only to break ties.
        /// </summary>
        public readonly int Index;
        public readonly Matrix4x4 World;
    }
}
