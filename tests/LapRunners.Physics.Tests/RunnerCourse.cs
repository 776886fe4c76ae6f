/*
 * Builds a seeded obstacle course in its own PhysicsWorld and plays it forward one fixed step at a
 * time. The constructor places the bodies; each Tick then moves the kinematic blocks, steers the
 * runners, steps the world and adds the resulting events to the counters. One random generator
 * feeds both the layout and the jumps, so the order of its draws is part of the result. StateHash
 * condenses the state into one number for comparing runs, and AllFinite looks for NaN and
 * infinity. Disposing of the course disposes of the world.
 */
using System.Numerics;

namespace LapRunners.Physics.Tests;

/// <summary>
/// A scripted race: capsule runners on a course of static boxes with checkpoint triggers and moving
/// kinematic blocks. Runners get their own gravity as a force each step and steer towards a target
/// speed, jumping now and then. Fully deterministic (own random generator, fixed step).
/// </summary>
internal sealed class RunnerCourse : IDisposable
{
    public const float Dt = 0.02f;
    public const int GroundLayer = 0;
    public const int TriggerLayer = 2;
    public const int RunnerLayer = 8;
    public const float RunnerRadius = 0.4f;
    public const float RunnerHeight = 1.8f;
    public const float RunnerMass = 60f;
    public static readonly Vector3 RunnerGravity = new(0f, -20f, 0f);

    /// <summary>
    /// The three mover lists run parallel to Movers: entry i holds the middle position, swing and
    /// phase of block i.
    /// </summary>
    private readonly List<Vector3> moverBase = new();
    private readonly List<Vector3> moverSwing = new();
    private readonly List<float> moverPhase = new();
    private readonly bool varySpeeds;
    /// <summary>
    /// Steps in a row that each runner has been slower than 1 along x, by the same index as
    /// Runners.
    /// </summary>
    private readonly List<int> stuckSteps = new();
    /// <summary>
    /// State of Next01. It must not start at 0, since shifting and xoring zero only gives zero
    /// again.
    /// </summary>
    private uint rng;

    public RunnerCourse(int runners = 6, int staticBoxes = 300, int triggers = 50, int movers = 5, uint seed = 12345, bool varySpeeds = true, bool rope = false)
    {
        rng = seed;
        this.varySpeeds = varySpeeds;
        World = new PhysicsWorld(Dt);

        // Floor tiles, a third of the boxes; the rest are steps, ramps and overhead platforms on top.
        int tiles = Math.Max(1, staticBoxes / 3);
        const float tileWidth = 3f;
        for (int i = 0; i < tiles; i++)
        {
            // Centre -0.25 plus half height 0.25 puts the floor's top at y = 0, the level that the
            // other heights build on.
            var b = World.CreateBody(BodyKind.Static, new Vector3(i * tileWidth + tileWidth / 2f, -0.25f, 0f));
            b.AddBox(new Vector3(tileWidth / 2f, 0.25f, 1.5f));
            b.Layer = GroundLayer;
            Statics.Add(b);
        }

        // The default 300 boxes give 100 tiles and a course 300 long. Obstacles then lie between
        // 15 and 285, away from the start and the finish.
        CourseEnd = tiles * tileWidth;
        for (int i = tiles; i < staticBoxes; i++)
        {
            float x = 15f + Next01() * (CourseEnd - 30f);
            // About half become steps, three in ten ramps tilted by up to 0.25 rad either way, and
            // the rest platforms.
            float kind = Next01();
            PhysicsBody b;
            if (kind < 0.5f)
            {
                float h = 0.15f + Next01() * 0.35f;
                b = World.CreateBody(BodyKind.Static, new Vector3(x, h / 2f, 0f));
                b.AddBox(new Vector3(0.3f + Next01() * 0.9f, h / 2f, 1.5f));
            }
            else if (kind < 0.8f)
            {
                float angle = (Next01() - 0.5f) * 0.5f;
                b = World.CreateBody(BodyKind.Static, new Vector3(x, 0.05f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
                b.AddBox(new Vector3(1.5f, 0.2f, 1.5f));
            }
            else
            {
                // The lowest centre is 3.2 and the half height 0.2, so at least 3 stays free above
                // the floor.
                b = World.CreateBody(BodyKind.Static, new Vector3(x, 3.2f + Next01(), 0f));
                b.AddBox(new Vector3(1f + Next01(), 0.2f, 1.5f));
            }

            b.Layer = GroundLayer;
            Statics.Add(b);
        }

        for (int i = 0; i < triggers; i++)
        {
            // The default 50 gates stand 6 apart, at x = 3, 9, 15 and so on.
            float x = (i + 0.5f) * CourseEnd / triggers;
            var b = World.CreateBody(BodyKind.Static, new Vector3(x, 1.5f, 0f));
            b.Layer = TriggerLayer;
            var s = b.AddBox(new Vector3(0.25f, 1.5f, 1.5f));
            s.IsTrigger = true;
            Triggers.Add(s);
        }

        for (int i = 0; i < movers; i++)
        {
            float x = 20f + i * (CourseEnd - 40f) / Math.Max(1, movers);
            // Even blocks are lifts whose top swings between -0.6 and 0.8; odd ones stand on the
            // floor and slide 2.5 to either side.
            bool lift = i % 2 == 0;
            var start = lift ? new Vector3(x, -0.2f, 0f) : new Vector3(x, 0.6f, 0f);
            var b = World.CreateBody(BodyKind.Kinematic, start);
            b.AddBox(lift ? new Vector3(1f, 0.3f, 1.5f) : new Vector3(0.4f, 0.6f, 1.5f));
            b.Layer = GroundLayer;
            Movers.Add(b);
            moverBase.Add(start);
            moverSwing.Add(lift ? new Vector3(0f, 0.7f, 0f) : new Vector3(2.5f, 0f, 0f));
            moverPhase.Add(i * 0.9f);
        }

        for (int i = 0; i < runners; i++)
        {
            var b = World.CreateBody(BodyKind.Dynamic, new Vector3(2f + i * 1.1f, RunnerHeight / 2f + 0.05f, 0f));
            b.AddCapsule(RunnerRadius, RunnerHeight).Friction = 0.2f;
            b.Mass = RunnerMass;
            b.FreezeRotation = true;
            b.LockToPlaneZ = true;
            // Tick applies RunnerGravity itself, so with this left on the runners would fall under
            // both.
            b.UseGravity = false;
            b.Layer = RunnerLayer;
            Runners.Add(b);
            // The fixed speed takes no draw, so varySpeeds also shifts the random numbers later
            // used for jumps.
            TargetSpeed.Add(varySpeeds ? 9f + 2f * Next01() : 10f);
            stuckSteps.Add(0);
        }

        if (rope)
        {
            // The rope is 3 long and hangs from y = 9 to 6. Building it draws no random numbers,
            // so the course layout is the same with or without it.
            RopeSegments.AddRange(Rope.Build(World, new Vector3(30f, 9f, 0f), segments: 6, segmentLength: 0.5f, tether: true).Segments);
        }
    }

    public PhysicsWorld World { get; }

    public List<PhysicsBody> Statics { get; } = new();

    public List<PhysicsShape> Triggers { get; } = new();

    public List<PhysicsBody> Movers { get; } = new();

    public List<PhysicsBody> Runners { get; } = new();

    public List<PhysicsBody> RopeSegments { get; } = new();

    public List<float> TargetSpeed { get; } = new();

    public float CourseEnd { get; }

    public int StepCount { get; private set; }

    public int TriggerEnters { get; private set; }

    public int TriggerExits { get; private set; }

    public int ContactBegins { get; private set; }

    public int GroundRayHits { get; private set; }

    /// <summary>Runs from start to end of the course, all runners together.</summary>
    public int Laps { get; private set; }

    public int Respawns { get; private set; }

    public float MaxAbsZ { get; private set; }

    /// <summary>Wall time of the last <see cref="PhysicsWorld.Step(float)"/> alone.</summary>
    public double LastStepMicroseconds { get; private set; }

    /// <summary>Runner inputs, then one physics step.</summary>
    public void Tick()
    {
        // Time comes from the step count instead of a running sum, so rounding errors do not build
        // up.
        float t = StepCount * Dt;
        for (int i = 0; i < Movers.Count; i++)
        {
            var p = moverBase[i] + moverSwing[i] * MathF.Sin(t * 1.3f + moverPhase[i]);
            Movers[i].MoveKinematic(p, Quaternion.Identity);
        }

        for (int i = 0; i < Runners.Count; i++)
        {
            var r = Runners[i];
            var pos = r.Position;
            // Wedged for 3 s (say under a platform on someone's head): respawn, as the game would.
            bool wedged = stuckSteps[i] > 150;
            // Finishing counts as a lap and being wedged as a respawn; a fall below -20 also sends
            // the runner back but raises neither counter.
            if (pos.X > CourseEnd - 5f || pos.Y < -20f || wedged)
            {
                if (pos.X > CourseEnd - 5f) Laps++;
                if (wedged) Respawns++;
                stuckSteps[i] = 0;
                r.Position = new Vector3(2f + i * 1.1f, RunnerHeight / 2f + 0.5f, 0f);
                // Read again so that the ground ray below starts from the new place.
                pos = r.Position;
            }

            r.AddForce(RunnerGravity * RunnerMass, ForceMode.Force);
            var v = r.Velocity;
            float target = TargetSpeed[i];
            // Speed changes by at most 30 * 0.02 = 0.6 per step, so going from rest to 10 takes
            // about 17 steps on a free path.
            float dvx = Math.Clamp(target - v.X, -30f * Dt, 30f * Dt);
            r.AddForce(new Vector3(dvx, 0f, 0f), ForceMode.VelocityChange);

            // The ray ends 1.05 below the centre and sees only the ground layer, so other runners
            // never count as ground.
            bool grounded = World.Raycast(pos, -Vector3.UnitY, RunnerHeight / 2f + 0.15f, 1 << GroundLayer, false, out _);
            if (grounded) GroundRayHits++;
            // Blocked runners jump too, even when perched on an edge the ground ray misses.
            stuckSteps[i] = MathF.Abs(v.X) < 1f ? stuckSteps[i] + 1 : 0;
            // Next01 is drawn only for a grounded runner, so ground hits also steer the random
            // sequence. Slow runners jump at counts 6, 16, 26 when grounded, and at 29, 59 even
            // when not. Adding 8 - v.Y aims for an upward speed of 8 whatever it was before, a
            // rise of about 64 / 40 = 1.6.
            if ((grounded && (Next01() < 0.03f || stuckSteps[i] % 10 == 6)) || stuckSteps[i] % 30 == 29)
                r.AddForce(new Vector3(0f, 8f - v.Y, 0f), ForceMode.VelocityChange);
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(Dt);
        LastStepMicroseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        StepCount++;

        foreach (var e in World.TriggerEvents)
        {
            if (e.Kind == TriggerEventKind.Enter) TriggerEnters++;
            else if (e.Kind == TriggerEventKind.Exit) TriggerExits++;
        }

        foreach (var e in World.ContactEvents)
            if (e.Kind == ContactEventKind.Begin) ContactBegins++;

        foreach (var r in Runners) MaxAbsZ = MathF.Max(MaxAbsZ, MathF.Abs(r.Position.Z));
    }

    /// <summary>All moving bodies have finite state.</summary>
    public bool AllFinite(out string? culprit)
    {
        foreach (var b in World.Bodies)
        {
            if (b.Kind == BodyKind.Static) continue;
            var p = b.Position;
            var v = b.Velocity;
            var q = b.Rotation;
            var w = b.AngularVelocity;
            // One sum covers the four rotation parts, since NaN or infinity in any of them makes
            // the sum non-finite.
            if (!Finite(p) || !Finite(v) || !Finite(w) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                culprit = $"{b} p={p} v={v} w={w} q={q} at step {StepCount}";
                return false;
            }
        }

        culprit = null;
        return true;
    }

    /// <summary>FNV-1a over the exact bits of every moving body's state and the event counts.</summary>
    public ulong StateHash(ulong h = 14695981039346656037UL)
    {
        // The order of World.Bodies affects the result. Passing in an earlier hash chains the
        // states, as DeterminismHash does every 100 steps.
        foreach (var b in World.Bodies)
        {
            if (b.Kind == BodyKind.Static) continue;
            h = Mix(h, b.Position);
            h = Mix(h, b.Velocity);
            var q = b.Rotation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, BitConverter.SingleToInt32Bits(q.W));
        }

        h = Mix(h, TriggerEnters);
        h = Mix(h, TriggerExits);
        h = Mix(h, ContactBegins);
        h = Mix(h, GroundRayHits);
        return h;
    }

    public void Dispose() => World.Dispose();

    private static ulong Mix(ulong h, Vector3 v)
    {
        // Exact bits are mixed, so even 0 and -0 give different hashes.
        h = Mix(h, BitConverter.SingleToInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, int x)
    {
        for (int i = 0; i < 4; i++)
        {
            // Shifting takes the lowest byte first, so the machine's byte order plays no part.
            h ^= (byte)(x >> (8 * i));
            h *= 1099511628211UL;
        }

        return h;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private float Next01()
    {
        // xorshift32: same sequence on every machine and runtime.
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        // The upper 24 bits divided by 2^24 fit a float exactly, so the largest result is 16777215
        // / 16777216 and never rounds up to 1.
        return (rng >> 8) * (1f / 16777216f);
    }
}
