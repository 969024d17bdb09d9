using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Triangle geometry that the backend uploads and draws.
/// Winding follows the left-handed world: a front face is clockwise as seen from its front,
/// so <c>Vector3.Cross(b − a, c − a)</c> points out of the surface. UV (0, 0) is the bottom left of a texture.
/// After editing the arrays in place call <see cref="Apply"/> so the backend uploads them again.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>Most vertices one mesh may hold (the backend draws with 16-bit indices).</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    /// <summary>Vertex positions in the object's local space.</summary>
    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();
    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    /// <summary>Texture coordinates, one per vertex.</summary>
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours multiplied with the material colour; null draws every vertex white.</summary>
    public Color[]? Colors { get; private set; }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; private set; } = Array.Empty<int>();

    public int VertexCount => Positions.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Bumped whenever the data changes; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;
    /// <summary>A hint that the data changes often (a cloth), so the backend keeps it in a streaming buffer.</summary>
    public bool IsDynamic { get; set; }
    /// <summary>True for the cached shapes handed out by the Shared… factories; those must not be edited.</summary>
    public bool IsShared { get; private set; }
    /// <summary>Whatever the backend keeps for this mesh (its GPU buffers).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Centre of a sphere around every vertex, in local space.</summary>
    public Vector3 BoundsCenter { get; private set; }
    /// <summary>Radius of that sphere.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Replaces the whole mesh. Normals and UVs (and colours, when given) need one entry per position.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] triangles, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(triangles);
        ThrowIfShared();
        Validate(positions, normals, uvs, triangles, colors);
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Triangles = triangles;
        Colors = colors;
        UpdateBounds();
        Version++;
    }

    /// <summary>Gives every vertex a colour (or none with null); the array needs one entry per position.</summary>
    public void SetColors(Color[]? colors)
    {
        ThrowIfShared();
        if (colors != null && colors.Length != Positions.Length)
            throw new ArgumentException($"Mesh {Name}: {colors.Length} colours for {Positions.Length} vertices.", nameof(colors));
        Colors = colors;
        Version++;
    }

    /// <summary>Marks arrays edited in place as changed, so the backend uploads them again.</summary>
    public void Apply()
    {
        ThrowIfShared();
        Validate(Positions, Normals, Uvs, Triangles, Colors);
        UpdateBounds();
        Version++;
    }

    /// <summary>Recomputes the normals as the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        ThrowIfShared();
        var normals = Normals.Length == Positions.Length ? Normals : new Vector3[Positions.Length];
        Array.Clear(normals);
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
        Version++;
    }

    private void ThrowIfShared()
    {
        if (IsShared) throw new InvalidOperationException($"Mesh {Name} is shared; build a mesh of your own to edit it.");
    }

    private void Validate(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] triangles, Color[]? colors)
    {
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"Mesh {Name}: {positions.Length} vertices, at most {MaxVertices}.");
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException($"Mesh {Name}: normals, UVs and colours need one entry per vertex.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh {Name}: {triangles.Length} indices is not a whole number of triangles.");
        foreach (int index in triangles)
            if ((uint)index >= (uint)positions.Length)
                throw new ArgumentException($"Mesh {Name}: index {index} outside the {positions.Length} vertices.");
    }

    private void UpdateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsCenter = Vector3.Zero;
            BoundsRadius = 0;
            return;
        }
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var center = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, center));
        BoundsCenter = center;
        BoundsRadius = MathF.Sqrt(r2);
    }
}
