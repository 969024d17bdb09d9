using System.Numerics;

namespace Velmora.Engine;

// The common shapes, sized like the usual engine primitives (unit sphere diameter, unit quad and cube),
// and a cache of shared instances so a hundred balls upload one sphere.
public sealed partial class Mesh
{
    private static readonly Dictionary<string, Mesh> sShared = new();
    private static readonly object sSharedLock = new();

    /// <summary>A sphere of radius 0.5 about the origin; <paramref name="segments"/> around the Y axis, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(int segments = 16, int rings = 12)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments.");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings.");
        int stride = segments + 1;
        var pos = new Vector3[(rings + 1) * stride];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;       // 0 at the north pole
            float sinT = MathF.Sin(theta), cosT = MathF.Cos(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
                if (i == 0 || i == rings) n = new Vector3(0, cosT > 0 ? 1 : -1, 0);
                int k = i * stride + j;
                nrm[k] = n;
                pos[k] = n * 0.5f;
                uv[k] = new Vector2((float)j / segments, 1f - (float)i / rings);
            }
        }
        // The first and last rings meet at the poles, so only one triangle of each of their quads has area.
        var tri = new int[segments * (rings - 1) * 6];
        int t = 0;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = i * stride + j, b = a + 1, c = a + stride, d = c + 1;
                if (i != 0) { tri[t++] = a; tri[t++] = b; tri[t++] = c; }
                if (i != rings - 1) { tri[t++] = b; tri[t++] = d; tri[t++] = c; }
            }
        }
        var mesh = new Mesh($"sphere {segments}x{rings}");
        mesh.SetData(pos, nrm, uv, tri);
        return mesh;
    }

    /// <summary>
    /// A torus lying flat (its axis is +Y) about the origin: <paramref name="radius"/> from the centre to the middle of the tube,
    /// <paramref name="tube"/> the tube's radius, <paramref name="radial"/> segments around the tube's cross-section
    /// and <paramref name="tubular"/> segments along the ring.
    /// </summary>
    public static Mesh Torus(float radius, float tube, int radial = 8, int tubular = 32)
    {
        if (radius <= 0 || tube <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "A torus needs a positive radius and tube.");
        if (radial < 3 || tubular < 3) throw new ArgumentOutOfRangeException(nameof(radial), "A torus needs at least 3 segments each way.");
        int stride = tubular + 1;
        var pos = new Vector3[(radial + 1) * stride];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int i = 0; i <= radial; i++)
        {
            float v = 2f * MathF.PI * i / radial;
            float cosV = MathF.Cos(v), sinV = MathF.Sin(v);
            for (int j = 0; j <= tubular; j++)
            {
                float u = 2f * MathF.PI * j / tubular;
                float cosU = MathF.Cos(u), sinU = MathF.Sin(u);
                var n = new Vector3(cosV * cosU, sinV, cosV * sinU);
                int k = i * stride + j;
                nrm[k] = n;
                pos[k] = new Vector3(radius * cosU, 0, radius * sinU) + n * tube;
                uv[k] = new Vector2((float)j / tubular, (float)i / radial);
            }
        }
        var tri = GridTriangles(radial, tubular, stride);
        var mesh = new Mesh($"torus {radius}/{tube}");
        mesh.SetData(pos, nrm, uv, tri);
        return mesh;
    }

    /// <summary>A 1 × 1 square in the XY plane facing −Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad()
    {
        var b = new ShapeBuilder(4, 6);
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0), Vector3.UnitX, Vector3.UnitY);
        return b.Build("quad");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, centred on the origin, split into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A plane needs a positive size.");
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A plane needs at least one cell each way.");
        int stride = cellsX + 1;
        var pos = new Vector3[(cellsZ + 1) * stride];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int iz = 0; iz <= cellsZ; iz++)
        {
            for (int ix = 0; ix <= cellsX; ix++)
            {
                float fx = (float)ix / cellsX, fz = (float)iz / cellsZ;
                int k = iz * stride + ix;
                pos[k] = new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth);
                nrm[k] = Vector3.UnitY;
                uv[k] = new Vector2(fx, fz);
            }
        }
        var tri = GridTriangles(cellsZ, cellsX, stride);
        var mesh = new Mesh($"plane {width}x{depth}");
        mesh.SetData(pos, nrm, uv, tri);
        return mesh;
    }

    /// <summary>A 1 × 1 × 1 cube about the origin with a flat normal per face.</summary>
    public static Mesh Box()
    {
        var b = new ShapeBuilder(24, 36);
        const float h = 0.5f;
        b.AddQuad(new Vector3(-h, -h, -h), Vector3.UnitX, Vector3.UnitY);    // −Z, towards the viewer
        b.AddQuad(new Vector3(h, -h, h), -Vector3.UnitX, Vector3.UnitY);     // +Z
        b.AddQuad(new Vector3(h, -h, -h), Vector3.UnitZ, Vector3.UnitY);     // +X
        b.AddQuad(new Vector3(-h, -h, h), -Vector3.UnitZ, Vector3.UnitY);    // −X
        b.AddQuad(new Vector3(-h, h, -h), Vector3.UnitX, Vector3.UnitZ);     // +Y
        b.AddQuad(new Vector3(-h, -h, h), Vector3.UnitX, -Vector3.UnitZ);    // −Y
        return b.Build("box");
    }

    /// <summary>An upright cylinder (axis +Y) about the origin, with or without caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool caps = true)
    {
        if (radius <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "A cylinder needs a positive radius and height.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        int sideVerts = (segments + 1) * 2;
        int capVerts = caps ? (segments + 2) * 2 : 0;
        var b = new ShapeBuilder(sideVerts + capVerts, segments * 6 + (caps ? segments * 6 : 0));
        float hh = height * 0.5f;
        int side = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            float u = (float)j / segments;
            b.AddVertex(n * radius + new Vector3(0, -hh, 0), n, new Vector2(u, 0));
            b.AddVertex(n * radius + new Vector3(0, hh, 0), n, new Vector2(u, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int bottom = side + j * 2, top = bottom + 1, nextBottom = bottom + 2, nextTop = bottom + 3;
            b.AddTriangle(bottom, top, nextTop);
            b.AddTriangle(bottom, nextTop, nextBottom);
        }
        if (caps)
        {
            AddCap(b, radius, hh, segments, up: true);
            AddCap(b, radius, -hh, segments, up: false);
        }
        return b.Build($"cylinder {radius}x{height}");
    }

    private static void AddCap(ShapeBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.VertexCount;
        b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.AddVertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            int rim = center + 1 + j;
            if (up) b.AddTriangle(center, rim + 1, rim);
            else b.AddTriangle(center, rim, rim + 1);
        }
    }

    /// <summary>The cached sphere of this tessellation (do not edit it).</summary>
    public static Mesh SharedSphere(int segments = 16, int rings = 12)
        => Shared($"sphere:{segments}:{rings}", () => Sphere(segments, rings));

    /// <summary>The cached torus of these dimensions (do not edit it).</summary>
    public static Mesh SharedTorus(float radius, float tube, int radial = 8, int tubular = 32)
        => Shared($"torus:{radius}:{tube}:{radial}:{tubular}", () => Torus(radius, tube, radial, tubular));

    /// <summary>The cached cylinder of these dimensions (do not edit it).</summary>
    public static Mesh SharedCylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool caps = true)
        => Shared($"cylinder:{radius}:{height}:{segments}:{caps}", () => Cylinder(radius, height, segments, caps));

    /// <summary>The cached unit quad (do not edit it).</summary>
    public static Mesh SharedQuad => Shared("quad", Quad);

    /// <summary>The cached unit cube (do not edit it).</summary>
    public static Mesh SharedBox => Shared("box", Box);

    private static Mesh Shared(string key, Func<Mesh> make)
    {
        lock (sSharedLock)
        {
            if (!sShared.TryGetValue(key, out var mesh))
            {
                mesh = make();
                mesh.IsShared = true;
                sShared[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>Collects vertices and triangles for the flat-faced shapes.</summary>
    private sealed class ShapeBuilder
    {
        private readonly List<Vector3> mPos, mNrm;
        private readonly List<Vector2> mUv;
        private readonly List<int> mTri;

        public ShapeBuilder(int vertices, int indices)
        {
            mPos = new(vertices); mNrm = new(vertices); mUv = new(vertices); mTri = new(indices);
        }

        public int VertexCount => mPos.Count;

        public void AddVertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            mPos.Add(p); mNrm.Add(n); mUv.Add(uv);
        }

        public void AddTriangle(int a, int b, int c)
        {
            mTri.Add(a); mTri.Add(b); mTri.Add(c);
        }

        /// <summary>A parallelogram from corner along right and up; its front faces Cross(up, right).</summary>
        public void AddQuad(Vector3 corner, Vector3 right, Vector3 up)
        {
            var n = Vector3.Normalize(Vector3.Cross(up, right));
            int k = VertexCount;
            AddVertex(corner, n, new Vector2(0, 0));
            AddVertex(corner + right, n, new Vector2(1, 0));
            AddVertex(corner + up, n, new Vector2(0, 1));
            AddVertex(corner + right + up, n, new Vector2(1, 1));
            AddTriangle(k, k + 2, k + 3);
            AddTriangle(k, k + 3, k + 1);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetData(mPos.ToArray(), mNrm.ToArray(), mUv.ToArray(), mTri.ToArray());
            return mesh;
        }
    }

    /// <summary>
    /// Two triangles a cell over a grid of vertices laid out row by row, <paramref name="stride"/> to a row: cell (r, c)
    /// joins vertex r·stride + c, the next in its row and the two above them in the next row.
    /// </summary>
    private static int[] GridTriangles(int rows, int columns, int stride)
    {
        var tri = new int[rows * columns * 6];
        int t = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = r * stride + c, next = a + 1, up = a + stride, upNext = up + 1;
                tri[t++] = a; tri[t++] = up; tri[t++] = next;
                tri[t++] = next; tri[t++] = up; tri[t++] = upNext;
            }
        }
        return tri;
    }
}
