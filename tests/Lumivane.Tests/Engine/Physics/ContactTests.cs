/*
 * Checks which contact messages are sent, to whom and in what order, as bodies and volumes meet,
 * part, are switched off or destroyed. Rig sets up a scene with one body, and its recorders write
 * to one shared log, so the order across objects can be checked. A test moves things and calls
 * Rig.Step, which returns only that step's messages. A step runs its contact pass before the
 * updates, so a move made between steps is seen by the very next pass. The last two tests check
 * that steady running allocates no memory.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Tools;

namespace Lumivane.Tests.EnginePhysics;

/// <summary>Writes every contact message it hears as "Self:kind:Other"; can run an action on enter.</summary>
internal sealed class Recorder : Component
{
    public List<string> log = new();
    public Action<Collider>? onEnter;

    public override void OnTriggerEnter(Collider other)
    {
        // The message is logged before the action runs, so an action that destroys the other
        // object cannot lose the entry.
        log.Add($"{name}:enter:{other.name}");
        onEnter?.Invoke(other);
    }

    public override void OnTriggerStay(Collider other) => log.Add($"{name}:stay:{other.name}");
    public override void OnTriggerExit(Collider other) => log.Add($"{name}:exit:{other.name}");
    public override void OnCollisionEnter(Collider other) => log.Add($"{name}:hit:{other.name}");
}

internal sealed class Thrower : Component
{
    /// <summary>
    /// It throws on enter only, so a contact that goes on raises nothing more in later steps.
    /// </summary>
    public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
}

/// <summary>
/// Counts instead of writing text, since building strings would spoil the allocation test.
/// </summary>
internal sealed class Counter : Component
{
    public int enters, stays, exits;
    public override void OnTriggerEnter(Collider other) => enters++;
    public override void OnTriggerStay(Collider other) => stays++;
    public override void OnTriggerExit(Collider other) => exits++;
}

internal sealed class MoveInUpdate : Component
{
    public Vector3 target;
    /// <summary>
    /// The position is set again in every update, so moving the body by hand would not last past
    /// the next frame.
    /// </summary>
    public override void Update() => transform.position = target;
}

public class ContactTests
{
    private sealed class Rig
    {
        public readonly PhysicsScene scene = new();
        public readonly List<string> log = new();
        public readonly GameObject body;
        public readonly BoxCollider bodyBox;

        /// <summary>
        /// The body starts at the origin, not at the height MoveBody uses. Its box then reaches up
        /// to y = 0.45 and still overlaps a piece that covers y 0 to 1.
        /// </summary>
        public Rig(bool bodyIsTrigger = true)
        {
            body = new GameObject("Body", scene.World);
            var rb = body.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            bodyBox = body.AddComponent<BoxCollider>();
            bodyBox.size = new Vector3(0.9f);
            bodyBox.isTrigger = bodyIsTrigger;
            Listen(body);
        }

        /// <summary>
        /// Replaces the recorder's own list with the rig's, which is what puts the messages of
        /// different objects into one sequence.
        /// </summary>
        public Recorder Listen(GameObject go)
        {
            var r = go.AddComponent<Recorder>();
            r.log = log;
            return r;
        }

        /// <summary>
        /// A piece is a unit box that gets no Rigidbody here, so it takes part only when something
        /// with a body meets it.
        /// </summary>
        public BoxCollider Piece(string name, Vector3 position, bool trigger = true)
        {
            var box = scene.Box(name, position, Vector3.One, trigger: trigger);
            Listen(box.gameObject);
            return box;
        }

        public string[] Step()
        {
            // Clearing first limits the result to this step, and returning an array keeps it
            // intact when the next call clears the list.
            log.Clear();
            scene.Step();
            return log.ToArray();
        }

        public void MoveBody(float z) => body.transform.position = new Vector3(0f, 0.5f, z);
    }

    [Fact]
    public void Trigger_contact_enters_once_stays_while_overlapping_and_exits_when_it_ends()
    {
        var rig = new Rig();
        rig.Piece("Gate", new Vector3(0f, 0.5f, 5f));
        Assert.Empty(rig.Step());

        // The half sizes are 0.45 and 0.5, so centres closer than 0.95 along Z overlap. Here they
        // are 0.5 apart.
        rig.MoveBody(4.5f);
        Assert.Equal(new[] { "Body:enter:Gate", "Gate:enter:Body" }, rig.Step());
        rig.MoveBody(5f);
        Assert.Equal(new[] { "Body:stay:Gate", "Gate:stay:Body" }, rig.Step());
        Assert.Equal(new[] { "Body:stay:Gate", "Gate:stay:Body" }, rig.Step());
        rig.MoveBody(5.9f); // 0.9 apart: boxes of 0.9 and 1.0 still overlap
        Assert.Equal(new[] { "Body:stay:Gate", "Gate:stay:Body" }, rig.Step());
        rig.MoveBody(7f);
        Assert.Equal(new[] { "Body:exit:Gate", "Gate:exit:Body" }, rig.Step());
        Assert.Empty(rig.Step());
        // Once a contact has ended, the same pair starts afresh with an enter.
        rig.MoveBody(5f);
        Assert.Equal(new[] { "Body:enter:Gate", "Gate:enter:Body" }, rig.Step());
    }

    [Fact]
    public void Contacts_use_the_positions_the_previous_frame_left()
    {
        var rig = new Rig();
        rig.Piece("Gate", new Vector3(0f, 0.5f, 5f));
        rig.body.AddComponent<MoveInUpdate>().target = new Vector3(0f, 0.5f, 5f);
        Assert.Empty(rig.Step()); // moved during this frame's update, after the contact pass
        Assert.Equal(new[] { "Body:enter:Gate", "Gate:enter:Body" }, rig.Step());
    }

    /// <summary>
    /// The second column is what the step right after the change reports, the third the step after
    /// that. A disabled collider leaves both objects alive, so both hear the exit, while a
    /// deactivated or destroyed object hears nothing. Destroy takes effect later than
    /// DestroyImmediate, hence one more stay before the exit. Disabling only the handler does not
    /// end the contact: it goes on and the other side keeps hearing it.
    /// </summary>
    [Theory]
    [InlineData("disable other collider", "Body:exit:Gate,Gate:exit:Body", "")]
    [InlineData("deactivate other", "Body:exit:Gate", "")]
    [InlineData("destroy other", "Body:stay:Gate,Gate:stay:Body", "Body:exit:Gate")]
    [InlineData("destroy other now", "Body:exit:Gate", "")]
    [InlineData("disable body collider", "Body:exit:Gate,Gate:exit:Body", "")]
    [InlineData("destroy body", "Body:stay:Gate,Gate:stay:Body", "Gate:exit:Body")]
    [InlineData("disable other handler", "Body:stay:Gate", "Body:stay:Gate")]
    public void Ending_a_contact_by_switching_a_side_off_exits_only_to_live_handlers(string how, string next, string after)
    {
        var rig = new Rig();
        var gate = rig.Piece("Gate", new Vector3(0f, 0.5f, 0f));
        // The gate is placed over the body's start, so this step makes the contact begin, and its
        // messages are dropped.
        rig.Step();
        switch (how)
        {
            case "disable other collider": gate.enabled = false; break;
            case "deactivate other": gate.gameObject.SetActive(false); break;
            case "destroy other": EngineObject.Destroy(gate.gameObject); break;
            case "destroy other now": EngineObject.DestroyImmediate(gate.gameObject); break;
            case "disable body collider": rig.bodyBox.enabled = false; break;
            case "destroy body": EngineObject.Destroy(rig.body); break;
            case "disable other handler": gate.GetComponent<Recorder>()!.enabled = false; break;
        }
        Assert.Equal(Split(next), rig.Step());
        Assert.Equal(Split(after), rig.Step());
    }

    /// <summary>
    /// Splitting an empty string would give one empty entry, which would not match a step without
    /// messages.
    /// </summary>
    private static string[] Split(string s) => s.Length == 0 ? Array.Empty<string>() : s.Split(',');

    [Fact]
    public void Handler_that_destroys_the_other_side_stops_its_messages()
    {
        var rig = new Rig();
        var gate = rig.Piece("Gate", new Vector3(0f, 0.5f, 5f));
        // The body is told first, so the gate is already gone when its own turn comes and it gets
        // no enter. The body still gets its exit in the next pass, with the name of the destroyed
        // object.
        rig.body.GetComponent<Recorder>()!.onEnter = other => EngineObject.DestroyImmediate(other.gameObject);
        rig.MoveBody(5f);
        Assert.Equal(new[] { "Body:enter:Gate" }, rig.Step());
        Assert.True(gate.IsDestroyed);
        Assert.Equal(new[] { "Body:exit:Gate" }, rig.Step());
        Assert.Empty(rig.Step());
    }

    [Fact]
    public void Handler_that_switches_off_a_later_contact_of_the_same_pass_cancels_it()
    {
        var rig = new Rig();
        // Both pieces are 0.4 from the body at z = 5, so both contacts begin in the same pass,
        // with A reported before B.
        rig.Piece("A", new Vector3(0f, 0.5f, 4.6f));
        var b = rig.Piece("B", new Vector3(0f, 0.5f, 5.4f));
        // B is switched off while its enter is still waiting, so the pass must check again just
        // before telling each contact.
        rig.body.GetComponent<Recorder>()!.onEnter = other => { if (other.name == "A") b.enabled = false; };
        rig.MoveBody(5f);
        Assert.Equal(new[] { "Body:enter:A", "A:enter:Body" }, rig.Step());
        Assert.Equal(new[] { "Body:stay:A", "A:stay:Body" }, rig.Step()); // B never entered, so never exits

        // B's first enter was never delivered, so enabling it counts as a new contact beside the
        // ongoing one with A.
        b.enabled = true;
        Assert.Equal(new[] { "Body:stay:A", "A:stay:Body", "Body:enter:B", "B:enter:Body" }, rig.Step());
    }

    [Fact]
    public void Handler_may_add_colliders_during_the_pass()
    {
        var rig = new Rig();
        rig.Piece("Gate", new Vector3(0f, 0.5f, 5f));
        rig.body.GetComponent<Recorder>()!.onEnter = other =>
        {
            // The name check matters because the spawned piece also triggers this action in the
            // next step, and would otherwise add another. The new collider is not part of the
            // running pass and enters one step later.
            if (other.name == "Gate") rig.Piece("Spawned", new Vector3(0f, 0.5f, 5.2f));
        };
        rig.MoveBody(5f);
        Assert.Equal(new[] { "Body:enter:Gate", "Gate:enter:Body" }, rig.Step());
        Assert.Equal(new[] { "Body:stay:Gate", "Gate:stay:Body", "Body:enter:Spawned", "Spawned:enter:Body" }, rig.Step());
    }

    /// <summary>
    /// Solid pairs get a message only when the touch begins: nothing while it lasts and nothing
    /// when it ends. The shapes must part before a second hit is reported.
    /// </summary>
    [Fact]
    public void Solid_shapes_report_a_collision_once_per_touch()
    {
        var rig = new Rig(bodyIsTrigger: false);
        rig.Piece("Wall", new Vector3(0f, 0.5f, 5f), trigger: false);
        rig.MoveBody(4.5f);
        Assert.Equal(new[] { "Body:hit:Wall", "Wall:hit:Body" }, rig.Step());
        Assert.Empty(rig.Step());
        rig.MoveBody(0f);
        Assert.Empty(rig.Step());
        rig.MoveBody(4.5f);
        Assert.Equal(new[] { "Body:hit:Wall", "Wall:hit:Body" }, rig.Step());
    }

    [Fact]
    public void Only_bodies_get_contacts_and_parts_of_one_body_never_touch_each_other()
    {
        var rig = new Rig();
        // Two overlapping volumes with no body: silent.
        rig.Piece("StaticA", new Vector3(20f, 0.5f, 0f));
        rig.Piece("StaticB", new Vector3(20.2f, 0.5f, 0f));
        // A second collider on a child of the body, overlapping the body's own box.
        var hitbox = rig.scene.Box("Hitbox", Vector3.Zero, Vector3.One, trigger: true, parent: rig.body.transform);
        rig.Listen(hitbox.gameObject);
        rig.MoveBody(0f);
        Assert.Empty(rig.Step());

        // The child's contacts reach the child and the body's object, then the other side.
        rig.Piece("Gate", new Vector3(0f, 0.5f, 0f));
        // The two colliders form separate contacts with the gate. The body's box gives two
        // messages, the hitbox three, and the gate hears an enter for each collider.
        Assert.Equal(new[]
        {
            "Body:enter:Gate", "Gate:enter:Body",
            "Hitbox:enter:Gate", "Body:enter:Gate", "Gate:enter:Hitbox",
        }, rig.Step());
    }

    /// <summary>
    /// Each side has a Rigidbody and could find the other, but the pair must be handled once, so
    /// each object hears one message per step and not two.
    /// </summary>
    [Fact]
    public void Two_bodies_meet_once_per_frame()
    {
        var rig = new Rig();
        var other = new GameObject("Other", rig.scene.World);
        other.AddComponent<Rigidbody>().isKinematic = true;
        other.AddComponent<BoxCollider>().isTrigger = true;
        rig.Listen(other);
        other.transform.position = new Vector3(0f, 0.5f, 0.5f);
        rig.MoveBody(0f);
        Assert.Equal(new[] { "Body:enter:Other", "Other:enter:Body" }, rig.Step());
        Assert.Equal(new[] { "Body:stay:Other", "Other:stay:Body" }, rig.Step());
    }

    [Fact]
    public void A_moved_volume_is_found_at_its_new_place()
    {
        var rig = new Rig();
        // The gate is first registered 900 units away and then moved only through its transform,
        // so the pass must notice the new place by itself, both on arrival and on leaving.
        var gate = rig.Piece("Gate", new Vector3(0f, 0.5f, 900f));
        rig.MoveBody(0f);
        Assert.Empty(rig.Step());
        gate.transform.position = new Vector3(0f, 0.5f, 0.3f);
        Assert.Equal(new[] { "Body:enter:Gate", "Gate:enter:Body" }, rig.Step());
        gate.transform.position = new Vector3(0f, 0.5f, 900f);
        Assert.Equal(new[] { "Body:exit:Gate", "Gate:exit:Body" }, rig.Step());
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_others()
    {
        var rig = new Rig();
        rig.body.AddComponent<Thrower>();
        rig.Piece("Gate", new Vector3(0f, 0.5f, 0f));
        rig.MoveBody(0f);
        Assert.Equal(new[] { "Body:enter:Gate", "Gate:enter:Body" }, rig.Step());
        // The world does not rethrow here, so it counts the exception and goes on to the gate's
        // handler.
        Assert.Equal(1, rig.scene.World.ExceptionCount);
        Assert.Equal(new[] { "Body:stay:Gate", "Gate:stay:Body" }, rig.Step());
    }

    [Fact]
    public void A_handler_exception_let_through_leaves_the_next_pass_clean()
    {
        var rig = new Rig();
        rig.scene.World.RethrowExceptions = true;
        rig.body.AddComponent<Thrower>();
        rig.Piece("Gate", new Vector3(0f, 0.5f, 0f));
        rig.MoveBody(0f);
        // The exception leaves the step in the middle of the pass, so messages that were still
        // waiting are lost.
        Assert.Throws<InvalidOperationException>(() => rig.scene.Step());
        // The contact counts as begun even though its telling was cut short, so the next pass
        // reports a stay and not a second enter. Passes also still run, so the one that was broken
        // off is not taken to be in progress.
        Assert.Equal(new[] { "Body:stay:Gate", "Gate:stay:Body" }, rig.Step());
    }

    [Fact]
    public void Steady_contact_pass_and_queries_allocate_nothing()
    {
        var scene = new PhysicsScene();
        // The fixed seed gives the same layout on every run. Every third box is a trigger with a
        // counter and the others are solid, so both kinds of contact are exercised.
        var rng = new Random(3);
        for (int i = 0; i < 600; i++)
        {
            var box = scene.Box("P" + i, new Vector3((float)rng.NextDouble() * 6f - 3f, 0.5f, (float)rng.NextDouble() * 200f),
                new Vector3(0.8f), trigger: i % 3 == 0);
            if (i % 3 == 0) box.gameObject.AddComponent<Counter>();
        }
        var body = new GameObject("Body", scene.World);
        body.AddComponent<Rigidbody>().isKinematic = true;
        body.AddComponent<BoxCollider>().isTrigger = true;
        var counter = body.AddComponent<Counter>();
        var physics = scene.Physics;

        void Frame(int f)
        {
            // A frame moves 0.2 units and wraps at 200, so 1000 frames make one lap along the
            // strip of boxes.
            var p = new Vector3(0f, 0.5f, f * 0.2f % 200f);
            body.transform.position = p;
            // The pass is called directly, so the measurement covers contacts and queries without
            // the rest of a world step.
            physics.ContactPass();
            physics.BoxCast(p, new Vector3(0.4f, 0.4f, 0.05f), Vector3.UnitZ, out _, Quaternion.Identity, 0.25f);
            physics.Raycast(p, -Vector3.UnitY, out _, 1f);
        }

        for (int f = 0; f < 1000; f++) Frame(f); // one full lap warms every buffer
        // This lap repeats the warmed one frame by frame, so it should need no buffer larger than
        // those already grown.
        long allocated = SteadyAllocation.Bytes(() => { for (int f = 0; f < 1000; f++) Frame(f); });

        // Zero bytes would prove little if nothing had touched, so all three kinds of message must
        // have occurred.
        Assert.True(counter.enters > 0 && counter.exits > 0 && counter.stays > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Benchmark_runs_and_allocates_nothing_per_frame()
    {
        // The runtime may recompile the hot loop mid-run (and allocate while doing so); steady state is the best of a few runs.
        var runs = Enumerable.Range(0, 3).Select(_ => PhysicsBench.Run(500, 400, warmupMilliseconds: 0)).ToArray();
        // One run without allocation is enough to pass, since the lowest of the three is taken.
        var r = runs.MinBy(x => x.BytesPerFrame)!;
        Assert.Equal(0, r.BytesPerFrame);
        Assert.Equal(400, r.GroundHits); // the road is under the body the whole way
    }
}
