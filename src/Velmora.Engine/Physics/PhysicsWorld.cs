/*
 * Moves rigid bodies one fixed step at a time and reports which colliders newly touched.
 * Colliders, bodies and cloths enter its lists through Register and leave through Unregister;
 * attaching links each collider to a body, and the solver moves both together through that link.
 * Simulate then drives the step: shapes and offsets are cached from the transforms, the sub-steps
 * work on those cached copies, and the transforms are written once at the end. Contacts found on
 * the way are queued, and their callbacks run last, when no loop over the lists is active. Reset
 * must clear all of this state together, because ids, contact keys and registration flags depend
 * on one another.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The fixed-step solver. Each step: read transforms, integrate dynamic bodies (semi-implicit Euler) in as many
/// sub-steps as keep the fastest body from skipping through the thinnest shape, resolve contacts pair by pair in
/// registration order, write positions back, step cloths, then deliver the enter callbacks the step found.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Gap within which resting bodies still count as touching, so a body at rest reports its contact once.</summary>
    internal const float ContactOffset = 0.01f;
    /// <summary>Upper bound of sub-steps in one step.</summary>
    internal const int MaxSubSteps = 16;

    /// <summary>
    /// Holds everything the solver keeps between calls. The ref properties below expose its fields
    /// directly, so swapping the sets, resizing the queue or incrementing a counter changes this
    /// object and not a copy.
    /// </summary>
    private sealed class State
    {
        public readonly List<Collider> Colliders = new();
        public readonly List<Rigidbody> Bodies = new();
        public readonly List<Cloth> Cloths = new();
        public HashSet<long> Touching = new(256);
        public HashSet<long> TouchingNow = new(256);
        public PendingContact[] Pending = new PendingContact[64];
        public int PendingCount;
        /// <summary>
        /// Scratch list that DeliverTo refills for each side of a contact and empties afterwards,
        /// so its contents mean nothing between calls.
        /// </summary>
        public readonly List<Component> Receivers = new(16);
        public int NextId;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<Collider> sColliders => sState.Value.Colliders;
    private static List<Rigidbody> sBodies => sState.Value.Bodies;
    private static List<Cloth> sCloths => sState.Value.Cloths;
    // Pairs in contact at the previous and the current step; only looked up, never walked, so their order is irrelevant.
    private static ref HashSet<long> sTouching => ref sState.Value.Touching;
    private static ref HashSet<long> sTouchingNow => ref sState.Value.TouchingNow;
    private static ref PendingContact[] sPending => ref sState.Value.Pending;
    private static ref int sPendingCount => ref sState.Value.PendingCount;
    private static List<Component> sReceivers => sState.Value.Receivers;
    private static ref int sNextId => ref sState.Value.NextId;

    /// <summary>
    /// A newly begun contact waiting for Deliver. The bodies are stored as they were when the
    /// contact was found, because an earlier callback may detach a collider before its own entry
    /// comes up.
    /// </summary>
    private struct PendingContact
    {
        public Collider Self, Other;     // Self is the sphere of the pair
        public Rigidbody? SelfBody, OtherBody;
        public Vector3 Point, Normal;    // Normal points from Other towards Self
        public bool Trigger;
    }

    /// <summary>
    /// The live list in registration order, not a snapshot, so registering or unregistering while
    /// walking it shifts the entries.
    /// </summary>
    internal static IReadOnlyList<Collider> Colliders => sColliders;

    internal static void Reset()
    {
        // The scene is dropped without OnDisable calls, so forget the registrations here.
        foreach (var c in sColliders) { c.mRegistered = false; c.mBody = null; }
        // The flags must be lowered while the lists still hold the objects; a flag left set would
        // make a later Register return early and leave the object out of the simulation.
        foreach (var b in sBodies) { b.mRegistered = false; b.mColliders.Clear(); }
        sColliders.Clear();
        sBodies.Clear();
        sCloths.Clear();
        sTouching.Clear();
        sTouchingNow.Clear();
        Array.Clear(sPending);
        sPendingCount = 0;
        sReceivers.Clear();
        // Restarting the ids is sound only because both touching sets were emptied above; an old
        // key could otherwise match a new pair and swallow its enter callback.
        sNextId = 0;
        Physics.ResetSettings();
    }

    // ---- registration (OnEnable / OnDisable) ----

    internal static void Register(Collider c)
    {
        if (c.mRegistered) return;
        c.mRegistered = true;
        c.mId = ++sNextId;
        sColliders.Add(c);
        Attach(c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.mRegistered) return;
        c.mRegistered = false;
        sColliders.Remove(c);
        c.mBody?.mColliders.Remove(c);
        c.mBody = null;
    }

    internal static void Register(Rigidbody b)
    {
        if (b.mRegistered) return;
        b.mRegistered = true;
        sBodies.Add(b);
        // A new body may be nearer to some colliders than their present one, so all links are
        // rebuilt. It joins the list first, so that its own collider list is cleared too.
        ReattachAll();
    }

    internal static void Unregister(Rigidbody b)
    {
        if (!b.mRegistered) return;
        // Cleared before reattaching, since FindBody accepts only registered bodies; the colliders
        // then fall to the next body up, or become static.
        b.mRegistered = false;
        sBodies.Remove(b);
        ReattachAll();
    }

    internal static void Register(Cloth c)
    {
        if (!sCloths.Contains(c)) sCloths.Add(c);
    }

    internal static void Unregister(Cloth c) => sCloths.Remove(c);

    private static void ReattachAll()
    {
        for (int i = 0; i < sBodies.Count; i++) sBodies[i].mColliders.Clear();
        for (int i = 0; i < sColliders.Count; i++) Attach(sColliders[i]);
    }

    private static void Attach(Collider c)
    {
        c.mBody = FindBody(c);
        c.mBody?.mColliders.Add(c);
    }

    /// <summary>The nearest enabled body on the collider's object or its ancestors.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.GameObject.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.mComponents;
            // With several registered bodies on one object, the first in component order wins.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.mRegistered) return rb;
        }
        return null;
    }

    // ---- the step ----

    internal static void Simulate(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps; the
        // touching sets then stay as they were.
        if (!(dt > 0f)) return;
        ReadTransforms();
        int subSteps = SubStepsFor(dt);
        float h = dt / subSteps;
        var gravity = Physics.Gravity;
        for (int s = 0; s < subSteps; s++)
        {
            Integrate(h, gravity);
            SolveContacts();
        }
        WriteTransforms(dt);
        (sTouching, sTouchingNow) = (sTouchingNow, sTouching);
        // After the swap this is the older set; emptied, it is ready to collect the next step's
        // pairs.
        sTouchingNow.Clear();
        for (int i = 0; i < sCloths.Count; i++) sCloths[i].Simulate(dt, gravity);
        Deliver();
    }

    private static void ReadTransforms()
    {
        // Bodies come before colliders because the offsets below are measured from mPosition. The
        // offsets then hold for the whole step, as rotation is applied only when transforms are
        // written.
        for (int i = 0; i < sBodies.Count; i++)
        {
            var b = sBodies[i];
            if (b.IsDynamic) b.mPosition = b.Transform.Position;
        }
        for (int i = 0; i < sColliders.Count; i++)
        {
            var c = sColliders[i];
            c.ComputeShape(out c.mShape);
            c.mDynamic = c.mBody != null && c.mBody.IsDynamic;
            if (c.mDynamic) c.mOffset = c.mShape.Center - c.mBody!.mPosition;
        }
    }

    /// <summary>Enough sub-steps that no dynamic body moves more than half of (its radius + the thinnest shape) per sub-step.</summary>
    private static int SubStepsFor(float dt)
    {
        float thinnestBody = float.PositiveInfinity, thinnestOther = float.PositiveInfinity;
        for (int i = 0; i < sColliders.Count; i++)
        {
            var c = sColliders[i];
            if (c.mDynamic) thinnestBody = MathF.Min(thinnestBody, c.mShape.Thickness);
            else thinnestOther = MathF.Min(thinnestOther, c.mShape.Thickness);
        }
        if (float.IsPositiveInfinity(thinnestBody)) return 1;
        // With only dynamic colliders present, the thinnest of them stands in for the obstacle.
        float thinnest = float.IsPositiveInfinity(thinnestOther) ? thinnestBody : thinnestOther;
        // Example: a ball of radius 0.5 and a ring tube of 0.05 give a limit of 0.275. At speed 30
        // without gravity and dt 0.02 the travel is 0.6, and 0.6 / 0.275 = 2.18 rounds up to 3
        // sub-steps.
        float limit = 0.5f * (thinnestBody + thinnest);
        if (!(limit > 1e-6f)) return MaxSubSteps;

        float g = Physics.Gravity.Length();
        float fastest = 0f;
        for (int i = 0; i < sBodies.Count; i++)
        {
            var b = sBodies[i];
            if (!b.IsDynamic || b.mColliders.Count == 0) continue;
            // Adds the full step's gravity gain whatever its direction, so the estimate errs
            // towards more sub-steps.
            float speed = b.Velocity.Length() + (b.UseGravity ? g * dt : 0f);
            fastest = MathF.Max(fastest, speed);
        }
        float travel = fastest * dt;
        // The negated test also catches NaN and infinite travel before the cast to int below.
        if (!(travel < limit * MaxSubSteps)) return MaxSubSteps;
        return Math.Max(1, (int)MathF.Ceiling(travel / limit));
    }

    private static void Integrate(float h, Vector3 gravity)
    {
        for (int i = 0; i < sBodies.Count; i++)
        {
            var b = sBodies[i];
            if (!b.IsDynamic) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += gravity * h;
            // Dividing by a factor above 1 can shrink the velocity but never reverse it, however
            // large the drag.
            if (b.Drag > 0f) v /= 1f + b.Drag * h;
            b.Velocity = v;
            Move(b, v * h);
        }
    }

    /// <summary>
    /// Shifts the working position and carries the body's cached shapes along, so pairs tested
    /// later in the same pass see the corrected place. The transform itself is untouched until
    /// WriteTransforms.
    /// </summary>
    private static void Move(Rigidbody b, Vector3 delta)
    {
        b.mPosition += delta;
        var cols = b.mColliders;
        for (int i = 0; i < cols.Count; i++) cols[i].mShape.Center = b.mPosition + cols[i].mOffset;
    }

    private static void SolveContacts()
    {
        int n = sColliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = sColliders[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = sColliders[j];
                if (ReferenceEquals(a.mBody, b.mBody)) continue;      // two static colliders, or parts of one body
                bool trigger = a.IsTrigger || b.IsTrigger;
                if (!trigger && !a.mDynamic && !b.mDynamic) continue;  // nothing could move
                Collider s, o;
                // Of two spheres, the dynamic one becomes s; if both or neither are dynamic, the
                // earlier registered one does. This fixes which way the normal points.
                if (a.mShape.Kind == ShapeKind.Sphere && (b.mShape.Kind != ShapeKind.Sphere || a.mDynamic || !b.mDynamic)) { s = a; o = b; }
                else if (b.mShape.Kind == ShapeKind.Sphere) { s = b; o = a; }
                else continue;                                          // only pairs with a sphere interact

                // A cheap bounding-sphere test. It includes ContactOffset, or pairs separated by a
                // small gap would be dropped before the depth test that accepts them.
                float reach = s.mShape.Radius + o.mShape.Bound + ContactOffset;
                if (Vector3.DistanceSquared(s.mShape.Center, o.mShape.Center) > reach * reach) continue;
                ContactGeometry.SphereVsShape(s.mShape.Center, s.mShape.Radius, o.mShape, out var normal, out float depth, out var point);
                if (trigger)
                {
                    // Triggers need real overlap; the contact margin does not apply to them.
                    if (depth > 0f) Touch(s, o, point, normal, true);
                    continue;
                }
                // A negative depth is a gap: at -0.004 the pair still counts as touching and has
                // its approach stopped, but it is not pushed apart.
                if (depth <= -ContactOffset) continue;
                Touch(s, o, point, normal, false);
                Resolve(s, o, normal, depth);
            }
        }
    }

    private static void Resolve(Collider s, Collider o, Vector3 normal, float depth)
    {
        // A null body means inverse mass 0, so static and kinematic colliders act as infinitely
        // heavy.
        var bs = s.mDynamic ? s.mBody : null;
        var bo = o.mDynamic ? o.mBody : null;
        float ws = bs?.InverseMass ?? 0f, wo = bo?.InverseMass ?? 0f;
        float w = ws + wo;
        if (w <= 0f) return;

        if (depth > 0f)
        {
            // The correction is shared by inverse mass: with masses 1 and 3, the lighter body
            // takes 3/4 of the depth and the heavier 1/4.
            if (bs != null) Move(bs, normal * (depth * ws / w));
            if (bo != null) Move(bo, normal * (-depth * wo / w));
        }

        // Kinematic and static shapes count as still: their motion is a teleport.
        var vs = bs?.Velocity ?? Vector3.Zero;
        var vo = bo?.Velocity ?? Vector3.Zero;
        var rel = vs - vo;
        float vn = Vector3.Dot(rel, normal);
        if (vn >= 0f) return;                                         // already separating
        float e = vn < -Physics.BounceThreshold ? 0.5f * (s.Bounciness + o.Bounciness) : 0f;
        // Positive, as vn is negative here. With mass 1 against a static shape, vn = -4 and e =
        // 0.5, jn is 6 and the normal speed becomes -4 + 6 = 2, half the approach speed.
        float jn = -(1f + e) * vn / w;
        var impulse = normal * jn;

        var tangent = rel - vn * normal;
        float vt = tangent.Length();
        if (vt > 1e-9f)
        {
            float mu = MathF.Max(0f, 0.5f * (s.Friction + o.Friction));
            // vt / w is the impulse that would just stop the sliding, so the cap keeps friction
            // from reversing it. With w = 1, vt = 3, mu = 0.1 and jn = 6, jt is 0.6 and the slide
            // drops to 2.4.
            float jt = MathF.Min(vt / w, mu * jn);
            impulse -= tangent * (jt / vt);
        }
        if (bs != null) bs.Velocity = vs + impulse * ws;
        if (bo != null) bo.Velocity = vo - impulse * wo;
    }

    private static void Touch(Collider s, Collider o, Vector3 point, Vector3 normal, bool trigger)
    {
        // Ordering the ids gives a pair the same key whichever collider is s. Ids 3 and 7 put 3 in
        // the upper 32 bits and 7 in the lower.
        int lo = Math.Min(s.mId, o.mId), hi = Math.Max(s.mId, o.mId);
        long key = ((long)lo << 32) | (uint)hi;
        // Add must run first: it records a continuing contact for the next step's comparison. Its
        // false result skips pairs already seen in an earlier sub-step, and the second test skips
        // those already touching in the previous step.
        if (!sTouchingNow.Add(key) || sTouching.Contains(key)) return;
        if (sPendingCount == sPending.Length) Array.Resize(ref sPending, sPending.Length * 2);
        sPending[sPendingCount++] = new PendingContact { Self = s, Other = o, SelfBody = s.mBody, OtherBody = o.mBody, Point = point, Normal = normal, Trigger = trigger };
    }

    private static void WriteTransforms(float dt)
    {
        for (int i = 0; i < sBodies.Count; i++)
        {
            var b = sBodies[i];
            if (!b.IsDynamic) continue;
            var t = b.Transform;
            if (b.mPosition != t.Position) t.Position = b.mPosition;
            var w = b.AngularVelocity;
            if (w == Vector3.Zero) continue;
            if (b.AngularDrag > 0f) b.AngularVelocity = w /= 1f + b.AngularDrag * dt;
            float angle = w.Length() * dt;
            // The new turn is multiplied on the left, so it acts after the existing rotation and
            // thus about world axes. The angle test also keeps the axis from being divided by
            // zero.
            if (angle > 0f) t.Rotation = Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * t.Rotation;
        }
    }

    // ---- callbacks ----

    private static void Deliver()
    {
        int count = sPendingCount;
        sPendingCount = 0;
        for (int i = 0; i < count; i++)
        {
            var p = sPending[i];
            // Clears the slot so the reused array does not keep components of delivered contacts
            // alive.
            sPending[i] = default;
            DeliverTo(p.Self, p.SelfBody, p.Other, p.Point, p.Normal, p.Trigger);
            // The other side gets the reversed normal, so each receiver sees it pointing from the
            // other collider towards its own.
            DeliverTo(p.Other, p.OtherBody, p.Self, p.Point, -p.Normal, p.Trigger);
        }
    }

    /// <summary>Calls the enter callback on the live components of the collider's object and of its body's object.</summary>
    private static void DeliverTo(Collider self, Rigidbody? body, Collider other, Vector3 point, Vector3 normal, bool trigger)
    {
        var go = self.GameObject;
        sReceivers.Clear();
        // Copied because a callback may add or remove components while the loop runs. The body's
        // object is added only when it differs, or its components would be called twice.
        sReceivers.AddRange(go.mComponents);
        if (body != null && body.GameObject != go) sReceivers.AddRange(body.GameObject.mComponents);
        if (sReceivers.Count == 0) return;
        // A value type, so a contact costs no allocation.
        var collision = new Collision(other, point, normal);
        for (int i = 0; i < sReceivers.Count; i++)
        {
            var c = sReceivers[i];
            if (!c.IsActiveAndEnabled) continue;      // an earlier callback may have switched it off
            try
            {
                if (trigger) c.OnTriggerEnter(other);
                else c.OnCollisionEnter(collision);
            }
            catch (Exception e) { EngineLog.Exception(e, c.ToString()); }
        }
        sReceivers.Clear();
    }
}
