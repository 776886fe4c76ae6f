/*
 * Exercises the physics as game code meets it: contact callbacks, casts and overlaps, force modes,
 * and the agreement between transforms and bodies. The Box and Ball helpers build a fresh scene
 * for each test, Tick advances it by one 0.02 s step at a time, and journals attached to the
 * objects record the callbacks. Changes made by code, such as moves, destroys and switching a
 * collider, are checked after a further tick, since that is when the tests expect them to have
 * reached the physics.
 */
using System.Numerics;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

/// <summary>
/// Each entry names the receiver first and the other object second, and uses "enter" and "exit" for
/// triggers but "begin" and "end" for solid contacts, so the two kinds cannot be confused. Normals
/// are stored at the beginning of a contact only, so the first one belongs to the first touch.
/// </summary>
internal sealed class ContactJournal : Behaviour
{
    public List<string> log = new();
    public List<Vector3> normals = new();

    public override void OnTriggerEnter(Collider other) => log.Add($"{Name} enter {other.Name}");
    public override void OnTriggerStay(Collider other) => log.Add($"{Name} stay {other.Name}");
    public override void OnTriggerExit(Collider other) => log.Add($"{Name} exit {other.Name}");
    public override void OnCollisionEnter(Collision c) { log.Add($"{Name} begin {c.Collider.Name}"); normals.Add(c.Normal); }
    public override void OnCollisionExit(Collision c) => log.Add($"{Name} end {c.Collider.Name}");
}

public class PhysicsSceneTests
{
    /// <summary>
    /// Adds no Rigidbody, so the box stays where code puts it. The size is the full edge length: a
    /// height of 1 centred at -0.5 has its top at 0.
    /// </summary>
    private static GameObject Box(Scene s, string name, Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = s.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Gravity is off, rotation is frozen and the body is kept in its z plane, so a velocity set by
    /// a test lasts until something solid is hit and positions can be worked out by hand.
    /// </summary>
    private static (GameObject go, Rigidbody rb) Ball(Scene s, string name, Vector3 at)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        rb.LockToPlaneZ = true;
        return (go, rb);
    }

    // The scene calls the callbacks a behaviour's type overrides, also where a base type of it does.
    [Fact]
    public void A_callback_overridden_in_a_base_type_is_heard()
    {
        var s = new Scene();
        Box(s, "zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var (ball, rb) = Ball(s, "ball", new Vector3(-3, 0, 0));
        var heard = ball.AddComponent<InheritedEnterJournal>();
        rb.Velocity = new Vector3(5, 0, 0);
        // At 5 units a second, 80 steps carry the ball 8 units, from -3 to 5. It touches the zone
        // from -1.5 to 1.5, so it goes in and comes out again, yet only the overridden enter may
        // be heard.
        for (int i = 0; i < 80; i++) s.Tick(0.02f);
        Assert.Equal(["enter zone"], heard.log);
    }

    private class EnterJournal : Behaviour
    {
        public List<string> log = new();
        public override void OnTriggerEnter(Collider other) => log.Add("enter " + other.Name);
    }

    /// <summary>
    /// Overrides nothing itself, so the callback is found only if the lookup goes up to the base
    /// type.
    /// </summary>
    private sealed class InheritedEnterJournal : EnterJournal { }

    [Fact]
    public void Trigger_enter_stay_exit_reach_both_objects_in_order()
    {
        var s = new Scene();
        var zone = Box(s, "zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactJournal>();
        var (ball, rb) = Ball(s, "ball", new Vector3(-3, 0, 0));
        var ballLog = ball.AddComponent<ContactJournal>();
        rb.Velocity = new Vector3(5, 0, 0);
        for (int i = 0; i < 80; i++) s.Tick(0.02f);

        // The ball stays inside for many steps, and dropping repeats leaves one entry of each kind
        // in the order of first appearance. That would also hide a second enter, which is why
        // enters are counted separately below.
        var zoneSeen = zoneLog.log.Distinct().ToList();
        Assert.Equal(new[] { "zone enter ball", "zone stay ball", "zone exit ball" }, zoneSeen);
        Assert.Equal(new[] { "ball enter zone", "ball stay zone", "ball exit zone" }, ballLog.log.Distinct());
        Assert.Equal(1, zoneLog.log.Count(l => l.Contains("enter")));
        Assert.Equal(5f, rb.Velocity.X, 3); // a trigger does not push
    }

    [Fact]
    public void Contact_normals_point_towards_each_receiver()
    {
        var s = new Scene();
        var floor = Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        var floorLog = floor.AddComponent<ContactJournal>();
        var (ball, rb) = Ball(s, "ball", new Vector3(0, 2, 0));
        var ballLog = ball.AddComponent<ContactJournal>();
        rb.Velocity = new Vector3(0, -6, 0);
        // The ball's underside starts 1.5 above the floor and falls at 6 a second, so it lands
        // after about 0.25 s of the 0.6 s run.
        for (int i = 0; i < 30; i++) s.Tick(0.02f);
        Assert.Contains("ball begin floor", ballLog.log);
        // One contact is reported with opposite normals: up for the ball, which lies above, and
        // down for the floor.
        Assert.True(Vector3.Dot(ballLog.normals[0], Vector3.UnitY) > 0.9f, $"ball normal {ballLog.normals[0]}");
        Assert.True(Vector3.Dot(floorLog.normals[0], -Vector3.UnitY) > 0.9f, $"floor normal {floorLog.normals[0]}");

        // Sends the ball away from the floor, since the end callbacks come only once the two have
        // parted.
        rb.Velocity = new Vector3(0, 8, 0);
        for (int i = 0; i < 20; i++) s.Tick(0.02f);
        Assert.Contains("ball end floor", ballLog.log);
        Assert.Contains("floor end ball", floorLog.log);
    }

    [Fact]
    public void Casts_and_overlaps_respect_masks_and_the_trigger_switch()
    {
        var s = new Scene();
        Box(s, "near trigger", new Vector3(2, 0, 0), new Vector3(1, 1, 1), layer: 10, trigger: true);
        Box(s, "wall", new Vector3(5, 0, 0), new Vector3(1, 3, 3), layer: 8);
        Box(s, "far", new Vector3(9, 0, 0), new Vector3(1, 3, 3), layer: 3);

        // With no trigger argument the ray also stops at triggers, so the nearest box wins here.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("near trigger", hit.Collider.Name);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 20f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", hit.Collider.Name);
        // The wall is 1 thick and centred at 5, so its near face is at 4.5, and the normal points
        // back against the ray.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.X, 2);
        // A mask with just layer 3 lets the ray pass the two nearer boxes.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 20f, 1 << 3));
        Assert.Equal("far", hit.Collider.Name);
        // The wall is on the right layer, but its face at 4.5 lies beyond the ray's length of 4.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 4f, 1 << 8));

        // A thin vertical segment swept sideways, as the wall probe does.
        Assert.True(s.Physics.BoxCast(new Vector3(3.5f, 0, 0), new Vector3(0, 0.7f, 0), Quaternion.Identity, Vector3.UnitX, out hit, 2f, 1 << 8));
        Assert.Equal("wall", hit.Collider.Name);
        // The segment has no width along the sweep, so it travels from 3.5 to the face at 4.5; the
        // cast of 0.9 below stops short of it.
        Assert.Equal(1f, hit.Distance, 2);
        Assert.False(s.Physics.BoxCast(new Vector3(3.5f, 0, 0), new Vector3(0, 0.7f, 0), Quaternion.Identity, Vector3.UnitX, out _, 0.9f, 1 << 8));

        var found = new List<Collider>();
        s.Physics.OverlapCapsule(new Vector3(2, -0.5f, 0), new Vector3(5, 0.5f, 0), 0.3f, found);
        // Sorted before comparing, so the test does not depend on the order in which the overlap
        // reports colliders.
        Assert.Equal(new[] { "near trigger", "wall" }, found.Select(c => c.Name).Order());
        s.Physics.OverlapCapsule(new Vector3(2, -0.5f, 0), new Vector3(5, 0.5f, 0), 0.3f, found, ~(1 << 10));
        // The same list is passed again without being emptied, so this also requires each call to
        // replace the earlier results.
        Assert.Equal(new[] { "wall" }, found.Select(c => c.Name));
    }

    /// <summary>
    /// The vector is 10 along x, the mass 2 and the step 0.02 s. Force gives 10 / 2 * 0.02 = 0.1,
    /// Impulse 10 / 2 = 5, VelocityChange the full 10, and Acceleration 10 * 0.02 = 0.2; the last
    /// two leave the mass out.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.1f)]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]
    public void Force_modes_change_the_velocity_by_their_rule(ForceMode mode, float mass, float expectedDv)
    {
        var s = new Scene();
        var (_, rb) = Ball(s, "ball", Vector3.Zero);
        rb.Mass = mass;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        s.Tick(0.02f); // one step of 0.02 s
        Assert.Equal(expectedDv, rb.Velocity.X, 4);
    }

    [Fact]
    public void Moving_an_object_by_code_moves_its_collider_and_body()
    {
        var s = new Scene();
        var wall = Box(s, "wall", new Vector3(5, 0, 0), new Vector3(1, 3, 3));
        // Lets the physics take in the wall at its first place, so the move that follows is a
        // change to a known collider.
        s.Tick(0.02f);
        wall.Transform.Position = new Vector3(8, 0, 0);
        s.Tick(0.02f);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 2);

        var (ball, rb) = Ball(s, "ball", Vector3.Zero);
        rb.Velocity = new Vector3(1, 0, 0);
        s.Tick(0.02f);
        ball.Transform.Position = new Vector3(-4, 1, 0);
        s.Tick(0.02f);
        // The move by code replaces the position but keeps the velocity: one step at 1 unit a
        // second adds 0.02 to the new x.
        Assert.Equal(-4f + 0.02f, ball.Transform.Position.X, 3);
        Assert.Equal(1f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_childrens_colliders_out_of_the_physics()
    {
        var s = new Scene();
        var course = s.CreateObject("course");
        var wall = Box(s, "wall", new Vector3(5, 0, 0), new Vector3(1, 3, 3));
        wall.Transform.SetParent(course.Transform);
        var journal = wall.AddComponent<ContactJournal>();
        s.Tick(0.02f);
        // Shows that the ray does hit before the destroy, so the miss afterwards means something.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f));
        s.Destroy(course);
        s.Tick(0.02f);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f));
        // The wall was never destroyed by name; it goes because it is a child of the course.
        Assert.True(wall.IsDestroyed);
        Assert.False(journal.IsActiveAndEnabled);
    }

    [Fact]
    public void A_collider_switched_off_and_on_keeps_its_body_and_meets_again()
    {
        var s = new Scene();
        var zone = Box(s, "zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactJournal>();
        var wall = Box(s, "wall", new Vector3(5, 0, 0), new Vector3(1, 3, 3));
        var (ball, rb) = Ball(s, "ball", new Vector3(0, 0, 0));
        s.Tick(0.02f);
        Assert.Contains("zone enter ball", zoneLog.log);
        // Counted while the collider is on, to show later that switching it back on adds no second
        // body.
        int bodies = s.Physics.Backend.Bodies.Count;
        var collider = zone.GetComponent<BoxCollider>()!;

        collider.Enabled = false;
        s.Tick(0.02f);
        Assert.Contains("zone exit ball", zoneLog.log);
        // At x = 0.8 the ray runs through the zone, which reaches to 1, but clears the ball, which
        // reaches to 0.5. A hit could therefore come only from the switched-off collider.
        Assert.False(s.Physics.Raycast(new Vector3(0.8f, 5, 0), -Vector3.UnitY, out _, 10f, triggers: QueryTriggerInteraction.Collide));

        // Moved while off, then on again in a race: the same body, where the object now is, and no garbage.
        zone.Transform.Position = new Vector3(0.5f, 0, 0);
        zoneLog.log.Clear();
        // Taken after the journal is cleared. Clearing keeps the list's storage, so growing it
        // again is not counted, and the counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        collider.Enabled = true;
        s.Tick(0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(bodies, s.Physics.Backend.Bodies.Count);
        Assert.Contains("zone enter ball", zoneLog.log);
        // The moved zone covers -0.5 to 1.5, so x = 1.4 is inside it but outside its old place,
        // which ended at 1.
        Assert.True(s.Physics.Raycast(new Vector3(0.5f + 0.9f, 5, 0), -Vector3.UnitY, out var hit, 10f, triggers: QueryTriggerInteraction.Collide));
        Assert.Equal("zone", hit.Collider.GameObject.Name);
        // Starts just past the zone's edge at 1.5, so the wall is the first thing in the ray's
        // way.
        Assert.True(s.Physics.Raycast(Vector3.Zero + new Vector3(1.6f, 0, 0), Vector3.UnitX, out var wallHit, 10f));
        Assert.Equal("wall", wallHit.Collider.GameObject.Name);
        // The journal's own line is most of it; a new body and shape came to 1.4 KB.
        Assert.True(bytes < 256, $"{bytes} bytes to switch a collider back on and step");
    }

    /// <summary>
    /// The step's pose reaches an object under a parent as the world pose, with the parent's inverse kept
    /// between steps: also after the object moves to another parent that carries the same change stamp
    /// (two siblings under a root that moved last), where a kept inverse of the old parent would put it
    /// in the wrong place. A body the step leaves where it was keeps its object's stamp.
    /// </summary>
    [Fact]
    public void The_steps_pose_reaches_objects_under_parents()
    {
        var s = new Scene();
        var root = s.CreateObject("root");
        var a = s.CreateObject("a");
        a.Transform.SetParent(root.Transform);
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        // One parent is turned and the other scaled, so their inverses differ by more than an
        // offset and a mix-up would show clearly in the ball's position.
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var b = s.CreateObject("b");
        b.Transform.SetParent(root.Transform);
        b.Transform.LocalPosition = new Vector3(-5, 3, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        var (ball, rb) = Ball(s, "ball", new Vector3(10, 1, 0));
        ball.Transform.SetParent(a.Transform);
        rb.Velocity = new Vector3(1, 0, 0);
        var backend = s.Physics.Backend;

        // Compares the engine's position with the object's world position. The body is found by
        // the Rigidbody it carries as user data, and Single throws unless exactly one matches.
        void Agrees(string when)
        {
            var engine = backend.Bodies.Single(x => x.UserData == rb).Position;
            Assert.True(Vector3.Distance(engine, ball.Transform.Position) < 1e-4f, $"{when}: object at {ball.Transform.Position}, body at {engine}");
        }

        s.Tick(0.02f);
        Agrees("under a");
        // Moving the root also moves a, so an inverse of a kept from the previous step no longer
        // fits.
        root.Transform.Position = new Vector3(0, 2, 0);
        s.Tick(0.02f);
        Agrees("after the root moved");
        // Guards the setup: the change of parent below tests the intended case only while both
        // parents carry the same stamp.
        Assert.Equal(a.Transform.Version, b.Transform.Version);
        ball.Transform.SetParent(b.Transform);
        s.Tick(0.02f);
        Agrees("under b");
        s.Tick(0.02f);
        Agrees("a step later");

        rb.Velocity = Vector3.Zero;
        // This step takes in the new velocity of zero before the stamp is read, so the next step
        // is one in which nothing moves.
        s.Tick(0.02f);
        long stamp = ball.Transform.Version;
        s.Tick(0.02f);
        Assert.Equal(stamp, ball.Transform.Version);
        Agrees("at rest");
    }
}
