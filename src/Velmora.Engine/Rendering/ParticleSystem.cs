using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Emits, moves and retires particles each frame; the backend draws them as camera-facing quads.
/// A cycle lasts <see cref="Duration"/> seconds: over it the system emits <see cref="RateOverTime"/> particles a second
/// (and <see cref="RateOverDistance"/> per unit the emitter moves) plus its <see cref="Bursts"/>; a looping system starts
/// the next cycle, a non-looping one stops emitting and finishes once its last particle dies.
/// The particle buffer is allocated when <see cref="MaxParticles"/> is set, at its size (a system left at the default
/// makes its buffer at its first emission), never per frame.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const int DefaultMaxParticles = 1000;
    private Particle[] mParticles = Array.Empty<Particle>();
    private int mMaxParticles = DefaultMaxParticles;
    private int mCount;
    private ulong mNextId;
    private bool mPlaying;
    private bool mEmitting;
    private float mCycleTime;
    private float mRateAccumulator;
    private float mDistanceAccumulator;
    private Vector3 mLastEmitterPosition;
    private bool mHasLastEmitterPosition;
    private ParticleBurst[] mBursts = Array.Empty<ParticleBurst>();

    // Main module
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Starts afresh each time the object becomes active (as an effect object does when it is shown).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seconds each new particle lives.</summary>
    public MinMaxFloat StartLifetime { get; set; } = 5f;
    /// <summary>Units per second along the emission direction.</summary>
    public MinMaxFloat StartSpeed { get; set; } = 5f;
    /// <summary>Edge length of a new particle's quad in world units.</summary>
    public MinMaxFloat StartSize { get; set; } = 1f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Share of the physics world's gravity that pulls the particles (0 for none).</summary>
    public float GravityModifier { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    /// <summary>Advances with unscaled time, so a paused game still animates the effect.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Most particles alive at once; emission beyond it is dropped. Changing it keeps the oldest particles that fit.</summary>
    public int MaxParticles
    {
        get => mMaxParticles;
        set
        {
            int n = Math.Max(0, value);
            if (n == mMaxParticles && mParticles.Length == n) return;
            mMaxParticles = n;
            var next = n == 0 ? Array.Empty<Particle>() : new Particle[n];
            mCount = Math.Min(mCount, n);
            Array.Copy(mParticles, next, mCount);
            mParticles = next;
        }
    }

    // Emission
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per world unit the emitter travels while emitting (trails).</summary>
    public float RateOverDistance { get; set; }
    /// <summary>Bursts of each cycle.</summary>
    public ParticleBurst[] Bursts
    {
        get => mBursts;
        set => mBursts = value ?? Array.Empty<ParticleBurst>();
    }

    // Shape
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone's spread in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Size of the box shape.</summary>
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // Over lifetime
    /// <summary>Colour multiplier over each particle's life (null for none).</summary>
    public ColorGradient? ColorOverLifetime { get; set; }
    /// <summary>Size multiplier at birth; it runs linearly to <see cref="SizeOverLifetimeEnd"/> at death.</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;
    /// <summary>Size multiplier at death.</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    // Look
    /// <summary>Texture of each quad; none draws the backend's soft round dot.</summary>
    public Texture2D? Texture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Additive;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or, without looping, until the cycle is over and the last particle has died.</summary>
    public bool IsPlaying => mPlaying;
    /// <summary>True while the system emits.</summary>
    public bool IsEmitting => mEmitting;
    public int ParticleCount => mCount;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => mCycleTime;
    /// <summary>The live particles (for the backend); valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(mParticles, 0, mCount);

    private void EnsureBuffer()
    {
        if (mParticles.Length != mMaxParticles) mParticles = new Particle[mMaxParticles];
    }

    /// <summary>Starts (or restarts) emitting from the beginning of a cycle; live particles stay.</summary>
    public void Play(bool withChildren = true)
    {
        mPlaying = true;
        mEmitting = true;
        mCycleTime = 0;
        mRateAccumulator = 0;
        mDistanceAccumulator = 0;
        mHasLastEmitterPosition = false;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        mEmitting = false;
        if (mCount == 0) mPlaying = false;
        if (withChildren) ForChildren(static p => p.Stop(false));
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        mCount = 0;
        if (!mEmitting) mPlaying = false;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>Emits this many particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var world = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count; i++) EmitOne(world, rotation, 0f);
    }

    /// <summary>Copies the live particles into the array; returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, mCount);
        Array.Copy(mParticles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first count of the array (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] from, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        EnsureBuffer();
        int n = Math.Clamp(count, 0, Math.Min(from.Length, mParticles.Length));
        Array.Copy(from, mParticles, n);
        mCount = n;
    }

    /// <summary>The colour a particle is drawn with now.</summary>
    public Color CurrentColor(in Particle p)
        => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.Age01);

    /// <summary>The size a particle is drawn with now.</summary>
    public float CurrentSize(in Particle p)
        => p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * p.Age01);

    /// <summary>Advances the system by dt seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || float.IsNaN(dt)) return;
        Age(dt);
        if (mEmitting) EmitOverStep(dt);
        if (mPlaying && !mEmitting && mCount == 0) mPlaying = false;
    }

    protected internal override void OnEnable()
    {
        if (!PlayOnAwake) return;
        mCount = 0;
        Play(false);
    }

    protected internal override void Update() => Simulate(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    private void Age(float dt)
    {
        var gravity = GravityModifier == 0 ? Vector3.Zero : Physics.Gravity * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        int w = 0;
        for (int r = 0; r < mCount; r++)
        {
            ref var p = ref mParticles[r];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            if (w != r) mParticles[w] = p;
            w++;
        }
        mCount = w;
    }

    private void EmitOverStep(float dt)
    {
        var world = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        var from = mHasLastEmitterPosition ? mLastEmitterPosition : position;
        mLastEmitterPosition = position;
        mHasLastEmitterPosition = true;

        float start = mCycleTime;
        float end = start + dt;
        float emitDt = dt;
        if (end >= Duration && !Looping)
        {
            emitDt = Math.Max(0f, Duration - start);
            end = Duration;
        }

        // Steady emission, spread along the frame so a moving emitter leaves an even trail.
        mRateAccumulator += RateOverTime * emitDt;
        if (RateOverDistance > 0) mDistanceAccumulator += RateOverDistance * Vector3.Distance(from, position);
        int n = (int)mRateAccumulator + (int)mDistanceAccumulator;
        mRateAccumulator -= (int)mRateAccumulator;
        mDistanceAccumulator -= (int)mDistanceAccumulator;
        for (int i = 0; i < n; i++)
        {
            float f = (i + 1f) / n;                 // 1 for the newest, at the emitter's current place
            float age = (1f - f) * dt;
            var at = Vector3.Lerp(from, position, f);
            EmitOne(world with { M41 = at.X, M42 = at.Y, M43 = at.Z }, rotation, age);
        }

        // Bursts whose time falls in [start, end) of this cycle, then of the next one when the cycle wraps.
        FireBursts(start, Math.Min(end, Duration), world, rotation);
        if (end >= Duration)
        {
            if (Looping && Duration > 0)
            {
                float rest = end - Duration;
                mCycleTime = rest % Duration;
                FireBursts(0f, mCycleTime, world, rotation);
            }
            else
            {
                mCycleTime = Duration;
                mEmitting = false;
            }
        }
        else mCycleTime = end;
    }

    private void FireBursts(float from, float to, in Matrix4x4 world, Quaternion rotation)
    {
        var bursts = mBursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            float t = bursts[b].Time;
            if (t < from || t >= to) continue;
            for (int i = 0; i < bursts[b].Count; i++) EmitOne(world, rotation, 0f);
        }
    }

    private void EmitOne(in Matrix4x4 world, Quaternion rotation, float age)
    {
        if (mCount >= mMaxParticles) return;
        EnsureBuffer();
        ShapeSample(out var localPos, out var localDir);
        float speed = StartSpeed.Sample();
        ref var p = ref mParticles[mCount++];
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Vector3.Transform(localPos, world);
            p.Velocity = Vector3.Transform(localDir, rotation) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        p.StartColor = StartColor.Sample();
        p.StartSize = StartSize.Sample();
        p.StartLifetime = Math.Max(1e-4f, StartLifetime.Sample());
        p.RemainingLifetime = p.StartLifetime;
        p.Id = ++mNextId;
        if (age > 0)
        {
            p.RemainingLifetime -= age;
            p.Position += p.Velocity * age;
            if (p.RemainingLifetime <= 0) mCount--;
        }
    }

    private void ShapeSample(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var v = GameRandom.InsideUnitSphere;
                position = v * ShapeRadius;
                direction = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : RandomDirection();
                return;
            }
            case ParticleShape.Cone:
            {
                var d = InsideUnitDisc();
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                position = new Vector3(d.X * ShapeRadius, d.Y * ShapeRadius, 0);
                direction = Vector3.Normalize(new Vector3(d.X * spread, d.Y * spread, 1f));
                return;
            }
            case ParticleShape.Box:
            {
                var s = ShapeBoxSize;
                position = new Vector3(GameRandom.Range(-0.5f, 0.5f) * s.X, GameRandom.Range(-0.5f, 0.5f) * s.Y, GameRandom.Range(-0.5f, 0.5f) * s.Z);
                direction = Vector3.UnitZ;
                return;
            }
            default:
                position = Vector3.Zero;
                direction = RandomDirection();
                return;
        }
    }

    private static Vector3 RandomDirection()
    {
        while (true)
        {
            var v = GameRandom.InsideUnitSphere;
            float l2 = v.LengthSquared();
            if (l2 > 1e-4f) return v / MathF.Sqrt(l2);
        }
    }

    private static Vector2 InsideUnitDisc()
    {
        while (true)
        {
            var v = new Vector2(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var components = children[i].GameObject.mComponents;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is ParticleSystem ps) { action(ps); ps.ForChildren(action); }
        }
    }
}
