using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A light net: <see cref="Rows"/> rings of <see cref="Columns"/> points forming a funnel that hangs from its object
/// along the local −Y axis. The top ring is pinned to the transform; the rest is a verlet grid under gravity, held by
/// distance constraints between neighbours and pushed out of the listed sphere colliders. It never pushes back.
/// The backend draws <see cref="Particles"/> as lines (row by row, and column by column).
/// </summary>
public sealed class Cloth : Component
{
    private Vector3[] mPositions = Array.Empty<Vector3>();
    private Vector3[] mPrevious = Array.Empty<Vector3>();
    private Vector3[] mRest = Array.Empty<Vector3>();
    private int[] mLinkA = Array.Empty<int>(), mLinkB = Array.Empty<int>();
    private float[] mLinkLength = Array.Empty<float>();
    private int mBuiltRows, mBuiltColumns;
    private float mBuiltTop, mBuiltBottom, mBuiltLength;
    private Vector3 mBuiltCenter;
    private bool mNeedsReset = true;

    /// <summary>The balls (and other spheres) the net makes way for; inactive ones are skipped.</summary>
    public List<SphereCollider> SphereColliders { get; } = new();

    /// <summary>Number of rings from the pinned top to the free bottom (at least 2).</summary>
    public int Rows { get; set; } = 4;

    /// <summary>Number of points around each ring (at least 3).</summary>
    public int Columns { get; set; } = 8;

    /// <summary>Radius of the pinned top ring, in local units.</summary>
    public float TopRadius { get; set; } = 0.5f;

    /// <summary>Radius of the bottom ring at rest, in local units.</summary>
    public float BottomRadius { get; set; } = 0.3f;

    /// <summary>Height of the funnel at rest, in local units.</summary>
    public float Length { get; set; } = 0.6f;

    /// <summary>Centre of the top ring in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Fraction of each point's motion lost per step (0 keeps all of it).</summary>
    public float Damping { get; set; } = 0.04f;

    /// <summary>Constraint passes per step; more makes the net stiffer.</summary>
    public int Iterations { get; set; } = 4;

    /// <summary>Whether <see cref="Physics.Gravity"/> pulls the free points.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Extra clearance kept between a point and a sphere's surface, in world units.</summary>
    public float Margin { get; set; } = 0.01f;

    /// <summary>World positions of the points, ring by ring from the top: index = row × <see cref="Columns"/> + column.</summary>
    public ReadOnlySpan<Vector3> Particles
    {
        get
        {
            EnsureBuilt();
            if (mNeedsReset) Pin(resetAll: true);
            return mPositions;
        }
    }

    /// <summary>World position of one point.</summary>
    public Vector3 GetParticle(int row, int column) => Particles[row * mBuiltColumns + column];

    /// <summary>Puts every point back at its rest place under the transform (for example after the net was teleported).</summary>
    public void ResetShape() => mNeedsReset = true;

    protected internal override void OnEnable()
    {
        mNeedsReset = true;
        PhysicsWorld.Register(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);

    internal void Simulate(float dt, Vector3 gravity)
    {
        EnsureBuilt();
        if (mNeedsReset) { Pin(resetAll: true); return; }
        Pin(resetAll: false);

        int cols = mBuiltColumns, count = mPositions.Length;
        float keep = 1f - Math.Clamp(Damping, 0f, 1f);
        var pull = UseGravity ? gravity * (dt * dt) : Vector3.Zero;
        for (int i = cols; i < count; i++)
        {
            var p = mPositions[i];
            mPositions[i] = p + (p - mPrevious[i]) * keep + pull;
            mPrevious[i] = p;
        }

        float scale = ScaleFactor();
        int passes = Math.Max(1, Iterations);
        for (int pass = 0; pass < passes; pass++)
        {
            SatisfyLinks(scale, cols);
            PushOutOfSpheres(cols);
        }
    }

    private void SatisfyLinks(float scale, int cols)
    {
        for (int k = 0; k < mLinkA.Length; k++)
        {
            int a = mLinkA[k], b = mLinkB[k];
            var delta = mPositions[b] - mPositions[a];
            float d = delta.Length();
            if (d < 1e-9f) continue;
            var fix = delta * ((d - mLinkLength[k] * scale) / d);
            bool pinnedA = a < cols, pinnedB = b < cols;
            if (pinnedA && pinnedB) continue;
            if (pinnedA) mPositions[b] -= fix;
            else if (pinnedB) mPositions[a] += fix;
            else { mPositions[a] += fix * 0.5f; mPositions[b] -= fix * 0.5f; }
        }
    }

    private void PushOutOfSpheres(int cols)
    {
        var spheres = SphereColliders;
        for (int s = 0; s < spheres.Count; s++)
        {
            var sc = spheres[s];
            if (sc == null || !sc.mRegistered) continue;
            var c = sc.mShape.Center;
            float r = sc.mShape.Radius + Margin;
            float r2 = r * r;
            for (int i = cols; i < mPositions.Length; i++)
            {
                var d = mPositions[i] - c;
                float d2 = d.LengthSquared();
                if (d2 >= r2) continue;
                float len = MathF.Sqrt(d2);
                var dir = len > 1e-9f ? d / len : -Vector3.UnitY;
                mPositions[i] = c + dir * r;
            }
        }
    }

    /// <summary>Places the top ring at its rest place; with resetAll, every point (and kills all motion).</summary>
    private void Pin(bool resetAll)
    {
        var m = Transform.LocalToWorld;
        int n = resetAll ? mRest.Length : mBuiltColumns;
        for (int i = 0; i < n; i++)
        {
            var w = Vector3.Transform(mRest[i], m);
            mPositions[i] = w;
            mPrevious[i] = w;
        }
        if (resetAll) mNeedsReset = false;
    }

    private float ScaleFactor()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private void EnsureBuilt()
    {
        int rows = Math.Max(2, Rows), cols = Math.Max(3, Columns);
        if (rows == mBuiltRows && cols == mBuiltColumns && TopRadius == mBuiltTop && BottomRadius == mBuiltBottom
            && Length == mBuiltLength && Center == mBuiltCenter && mRest.Length == rows * cols) return;

        mBuiltRows = rows; mBuiltColumns = cols;
        mBuiltTop = TopRadius; mBuiltBottom = BottomRadius; mBuiltLength = Length; mBuiltCenter = Center;
        int count = rows * cols;
        mRest = new Vector3[count];
        mPositions = new Vector3[count];
        mPrevious = new Vector3[count];
        for (int r = 0; r < rows; r++)
        {
            float t = r / (float)(rows - 1);
            float radius = TopRadius + (BottomRadius - TopRadius) * t;
            float y = -Length * t;
            for (int c = 0; c < cols; c++)
            {
                float angle = 2f * MathF.PI * c / cols;
                mRest[r * cols + c] = Center + new Vector3(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
            }
        }

        // Links around each ring and down each column.
        int links = rows * cols + (rows - 1) * cols;
        mLinkA = new int[links]; mLinkB = new int[links]; mLinkLength = new float[links];
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = r * cols + c;
                AddLink(ref k, a, r * cols + (c + 1) % cols);
                if (r + 1 < rows) AddLink(ref k, a, a + cols);
            }
        mNeedsReset = true;
    }

    private void AddLink(ref int k, int a, int b)
    {
        mLinkA[k] = a; mLinkB[k] = b;
        mLinkLength[k] = Vector3.Distance(mRest[a], mRest[b]);
        k++;
    }
}
