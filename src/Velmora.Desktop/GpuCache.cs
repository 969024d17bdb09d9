/*
 * Keeps raylib meshes and textures in step with the engine objects they are made from, so drawing
 * code can ask for one by engine object. Mesh and Texture find the copy through BackendHandle,
 * create and list it if there is none, compare its recorded state with the engine object's, and
 * upload on a difference. The lists hold the copies strongly, while a copy refers to its owner
 * weakly, so the cache doesn't keep engine objects alive. EndFrame, called once per frame, uses
 * those weak references to find copies whose owner is gone; Dispose releases the rest. Everything
 * that uploads or unloads calls raylib, so it needs the thread that holds the GL context, and
 * Dispose must run before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using EngineMesh = Velmora.Engine.Mesh;
using EngineTexture = Velmora.Engine.Texture2D;
using Image = Raylib_cs.Image;

namespace Velmora.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures. Each is uploaded on first use, again when its Version changes
/// (in place when the sizes are unchanged), and unloaded when the engine object has been collected or on dispose.
/// The copy lives in the engine object's BackendHandle.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int SweepEveryFrames = 600;

    private readonly List<GpuMesh> mMeshes = new();
    private readonly List<GpuTexture> mTextures = new();
    private int mFramesSinceSweep;
    private int mFullCollectionsSwept;

    public int MeshCount => mMeshes.Count;
    public int TextureCount => mTextures.Count;

    public Raylib_cs.Mesh Mesh(EngineMesh mesh)
    {
        if (mesh.BackendHandle is not GpuMesh gpu)
        {
            gpu = new GpuMesh(mesh);
            mesh.BackendHandle = gpu;
            mMeshes.Add(gpu);
        }
        // The result is a struct copy that shares its buffers with the cache: a later upload with
        // other counts frees them, so fetch it again for each draw rather than storing it. An
        // empty mesh yields a default struct.
        if (gpu.Version != mesh.Version) gpu.Upload(mesh);
        return gpu.Native;
    }

    public Raylib_cs.Texture2D Texture(EngineTexture texture)
    {
        if (texture.BackendHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.BackendHandle = gpu;
            mTextures.Add(gpu);
        }
        // Filter and wrap are compared as well, because they can change without a new pixel
        // version.
        if (gpu.Version != texture.Version || gpu.Smooth != texture.Smooth || gpu.Wrap != texture.Wrap) gpu.Upload(texture);
        return gpu.Native;
    }

    /// <summary>
    /// Once in a while, and right after a full collection (the loading view runs one between levels), frees what
    /// belonged to engine objects that no longer exist.
    /// </summary>
    public void EndFrame()
    {
        int fullCollections = GC.CollectionCount(2);
        // The increment comes first, so it happens on each call: 599 calls return early and the
        // 600th sweeps, unless a generation 2 collection since the last sweep brings it forward.
        if (++mFramesSinceSweep < SweepEveryFrames && fullCollections == mFullCollectionsSwept) return;
        mFramesSinceSweep = 0;
        mFullCollectionsSwept = fullCollections;
        // Runs backwards because RemoveAt shifts only the later entries, which have been visited
        // already.
        for (int i = mMeshes.Count - 1; i >= 0; i--)
            if (!mMeshes[i].Owner.TryGetTarget(out _)) { mMeshes[i].Unload(); mMeshes.RemoveAt(i); }
        for (int i = mTextures.Count - 1; i >= 0; i--)
            if (!mTextures[i].Owner.TryGetTarget(out _)) { mTextures[i].Unload(); mTextures.RemoveAt(i); }
    }

    public void Dispose()
    {
        foreach (var m in mMeshes)
        {
            // The handle is cleared so that later use of the mesh builds a new copy; the unloaded
            // one still has a matching Version and would be returned without an upload.
            if (m.Owner.TryGetTarget(out var owner) && owner.BackendHandle == m) owner.BackendHandle = null;
            m.Unload();
        }
        foreach (var t in mTextures)
        {
            if (t.Owner.TryGetTarget(out var owner) && owner.BackendHandle == t) owner.BackendHandle = null;
            t.Unload();
        }
        mMeshes.Clear();
        mTextures.Clear();
    }

    private sealed class GpuMesh
    {
        public GpuMesh(EngineMesh owner) => Owner = new WeakReference<EngineMesh>(owner);

        public WeakReference<EngineMesh> Owner { get; }
        public Raylib_cs.Mesh Native;
        /// <summary>
        /// A starting value that differs from ordinary version numbers, which makes the first
        /// request upload.
        /// </summary>
        public int Version = int.MinValue;
        private bool mUploaded;

        public void Upload(EngineMesh src)
        {
            // Recorded before the empty-mesh return below, so an empty mesh is not tried again
            // until its version changes.
            Version = src.Version;
            int vc = src.VertexCount, tc = src.TriangleCount;
            // Equal counts mean that the buffers already allocated fit the new data exactly.
            if (mUploaded && Native.VertexCount == vc && Native.TriangleCount == tc)
            {
                Fill(ref Native, src);
                // Sizes are in bytes per vertex: 12 for three floats, 8 for two, 4 for a colour.
                // With 100 vertices, positions take 1200 bytes.
                Raylib.UpdateMeshBuffer(Native, Raylib_cs.Mesh.VboIdIndexVertices, Native.Vertices, vc * 12, 0);
                Raylib.UpdateMeshBuffer(Native, Raylib_cs.Mesh.VboIdIndexTexCoords, Native.TexCoords, vc * 8, 0);
                Raylib.UpdateMeshBuffer(Native, Raylib_cs.Mesh.VboIdIndexNormals, Native.Normals, vc * 12, 0);
                Raylib.UpdateMeshBuffer(Native, Raylib_cs.Mesh.VboIdIndexColors, Native.Colors, vc * 4, 0);
                // Three 16-bit indices make 6 bytes per triangle, so 10 triangles send 60 bytes.
                Rlgl.UpdateVertexBufferElements(Native.VboId[Raylib_cs.Mesh.VboIdIndexIndices], Native.Indices, tc * 3 * sizeof(ushort), 0);
                return;
            }
            Unload();
            if (vc == 0 || tc == 0) return;
            var m = new Raylib_cs.Mesh(vc, tc);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            // Colours are always sent (white when the mesh has none): a missing attribute would read whatever GL holds.
            m.AllocColors();
            m.AllocIndices();
            Fill(ref m, src);
            Raylib.UploadMesh(ref m, src.IsDynamic);
            // Stored only after UploadMesh, which writes the GL buffer ids into m; an earlier copy
            // would lack them.
            Native = m;
            mUploaded = true;
        }

        private static void Fill(ref Raylib_cs.Mesh m, EngineMesh src)
        {
            // These spans lie over the mesh's native memory, so writing to them fills the arrays
            // that are then uploaded. CopyTo throws if the source is longer than its span.
            var pos = m.VerticesAs<Vector3>();
            var nrm = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            var col = m.ColorsAs<Raylib_cs.Color>();
            var idx = m.IndicesAs<ushort>();
            src.Positions.AsSpan().CopyTo(pos);
            src.Normals.AsSpan().CopyTo(nrm);
            var uvs = src.Uvs;
            // Engine UVs start at the bottom of the image; raylib's at the top row.
            for (int i = 0; i < uvs.Length; i++) uv[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
            var colors = src.Colors;
            if (colors == null) col.Fill(new Raylib_cs.Color(255, 255, 255, 255));
            else for (int i = 0; i < colors.Length; i++) col[i] = RaylibColors.From(colors[i]);
            var tri = src.Triangles;
            for (int i = 0; i < tri.Length; i++) idx[i] = (ushort)tri[i];
        }

        public void Unload()
        {
            if (!mUploaded) return;
            // Frees the GL buffers and also the native arrays from the Alloc calls.
            Raylib.UnloadMesh(Native);
            Native = default;
            mUploaded = false;
        }
    }

    private sealed class GpuTexture
    {
        public GpuTexture(EngineTexture owner) => Owner = new WeakReference<EngineTexture>(owner);

        public WeakReference<EngineTexture> Owner { get; }
        public Raylib_cs.Texture2D Native;
        public int Version = int.MinValue;
        public bool Smooth;
        public TextureWrapMode Wrap;
        private bool mUploaded;

        public void Upload(EngineTexture src)
        {
            // Pins the managed pixels while raylib reads them; the pointer is not used after this
            // block.
            fixed (byte* pixels = src.Pixels)
            {
                if (mUploaded && Native.Width == src.Width && Native.Height == src.Height)
                {
                    // Skips the pixel transfer when only Smooth or Wrap changed. This relies on
                    // Version being updated further down, after the comparison.
                    if (Version != src.Version) Raylib.UpdateTexture(Native, pixels);
                }
                else
                {
                    Unload();
                    // Only borrows the pinned pixels, so it must not be passed to UnloadImage,
                    // which would free managed memory.
                    var image = new Image
                    {
                        Data = pixels,
                        Width = src.Width,
                        Height = src.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    Native = Raylib.LoadTextureFromImage(image);
                    mUploaded = true;
                }
            }
            Version = src.Version;
            Smooth = src.Smooth;
            Wrap = src.Wrap;
            // Set on every upload, since a newly created texture does not carry over its
            // predecessor's filter and wrap.
            Raylib.SetTextureFilter(Native, Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            // Any mode other than Clamp is drawn as Repeat.
            Raylib.SetTextureWrap(Native, Wrap == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }

        public void Unload()
        {
            if (!mUploaded) return;
            Raylib.UnloadTexture(Native);
            Native = default;
            mUploaded = false;
        }
    }
}

/// <summary>Conversions between engine and raylib colours.</summary>
internal static class RaylibColors
{
    public static Raylib_cs.Color From(Velmora.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
