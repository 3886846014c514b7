/*
 * Checks contact passes requested in the middle of a frame, beside the one each step runs by
 * itself. Scene builds a kinematic trigger body whose Recorder writes to a returned log, and the
 * gates get no recorder, so the log holds only the body's side. One test asks for passes from an
 * Update, the other from inside a contact handler.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.EnginePhysics;

/// <summary>Once, moves its body through the given stops within one frame, asking for the contacts after every stop but the last.</summary>
internal sealed class SubStepper : Component
{
    public float[] stops = [];
    public override void Update()
    {
        var route = stops;
        // The route is taken and cleared before moving, so later frames leave the body where it
        // stopped.
        stops = [];
        for (int i = 0; i < route.Length; i++)
        {
            // The pass runs before the move, so it sees the stop reached in the previous turn. The
            // final stop is left for the next step's own pass.
            if (i > 0) world.Physics.RunContactPass();
            transform.position = new Vector3(0f, 0.5f, route[i]);
        }
    }
}

/// <summary>Asks for a pass from inside a contact handler.</summary>
internal sealed class Reentrant : Component
{
    public int enters;
    public override void OnTriggerEnter(Collider other)
    {
        enters++;
        world.Physics.RunContactPass();
    }
}

public class ContactPassNowTests
{
    private static (PhysicsScene scene, GameObject body, List<string> log) Scene()
    {
        var scene = new PhysicsScene();
        var body = new GameObject("Body", scene.World);
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var box = body.AddComponent<BoxCollider>();
        box.size = new Vector3(0.9f);
        box.isTrigger = true;
        var log = new List<string>();
        // The log starts empty and is never cleared, so the tests compare everything since the
        // scene was built.
        body.AddComponent<Recorder>().log = log;
        return (scene, body, log);
    }

    [Fact]
    public void A_pass_between_the_steps_of_one_frame_reports_what_a_step_ran_through()
    {
        var (scene, body, log) = Scene();
        scene.Box("Gate", new Vector3(0f, 0.5f, 5f), Vector3.One, trigger: true);
        scene.Step();
        var mover = body.AddComponent<SubStepper>();
        mover.stops = [3f, 5f, 7f];
        scene.Step();
        // The gate covers z 4.5 to 5.5, so only the stop at 5 touches it. Without the pass between
        // the moves the body would go from 3 to 7 unnoticed. The exit appears in the next step,
        // whose pass finds the body at 7.
        Assert.Equal(new[] { "Body:enter:Gate" }, log);
        scene.Step();
        Assert.Equal(new[] { "Body:enter:Gate", "Body:exit:Gate" }, log);
    }

    [Fact]
    public void A_pass_asked_for_while_one_is_being_told_is_ignored()
    {
        var (scene, body, log) = Scene();
        var gate = scene.Box("Gate", new Vector3(0f, 0.5f, 5f), Vector3.One, trigger: true);
        var r = gate.gameObject.AddComponent<Reentrant>();
        scene.Step();
        body.transform.position = new Vector3(0f, 0.5f, 5f);
        scene.Step();
        scene.Step();
        Assert.Equal(1, r.enters);
        // Had the nested pass run, the log would hold an extra stay from the same step. The single
        // stay comes from the last step.
        Assert.Equal(new[] { "Body:enter:Gate", "Body:stay:Gate" }, log);
    }
}
