/*
 * Runs crash hammer, press and shredder machines on a bare rigid body and checks the push or spin
 * each gives it, and what a machine does when its joint is absent. A helper assembles the object,
 * the tests set the machine's public fields, advance the runtime by frames or single physics
 * steps, and read the body's velocities back. Gravity is off, so falling never mixes into the
 * measured change of velocity.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class CrashMachineTests : RuntimeTest
{
    /// <summary>
    /// The object stays inactive until body, joint and machine are all on it, so the machine does
    /// not start on a half-built object. Passing joint as false leaves out only the
    /// ConfigurableJoint.
    /// </summary>
    private static (T machine, RigidBody body) Machine<T>(string name, bool joint = true) where T : DYVO_CrashMachine, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        obj.AddComponent<BoxCollider>().size = new Vector3(3f, 1f, 1f);
        var body = obj.AddComponent<RigidBody>();
        body.mass = 500f;
        body.useGravity = false;
        if (joint) obj.AddComponent<ConfigurableJoint>();
        var machine = obj.AddComponent<T>();
        obj.SetActive(true);
        return (machine, body);
    }

    [Theory]
    // machine, push along the machine's own axes (the hammer's torque; the press always pushes up its own Y),
    // length, speed
    [InlineData("hammer", 0f, 0f, 3f, 2f, 1.5f)]
    [InlineData("hammer", 1f, 0f, 0f, 0.5f, 4f)]
    [InlineData("press", 0f, 1f, 0f, 6f, 2.5f)]
    public void Hammer_and_press_push_along_their_own_axes_by_length_times_sine_of_time_times_speed(string kind, float x, float y, float z, float length, float speed)
    {
        // Turned a quarter about Y, so the machine's own axes are not the world's.
        var turn = Rot.Euler(0f, 90f, 0f);
        DYVO_CrashMachine machine;
        RigidBody body;
        if (kind == "hammer") (machine, body) = Machine<DYVO_CrashHammer>("Hammer");
        else (machine, body) = Machine<DYVO_CrashPress>("Press");
        machine.Transform.Rotation = turn;
        // The turn was written to the transform alone; this passes it on to the body before the
        // first step.
        body.SyncTransform();
        var ownPush = new Vector3(x, y, z);
        if (machine is DYVO_CrashHammer hammer) { hammer.torque = ownPush; hammer.length = length; hammer.speed = speed; }
        else if (machine is DYVO_CrashPress press) { press.length = length; press.speed = speed; }
        // The same push seen in world axes: after the quarter turn the hammer's (0, 0, 3) lies
        // along world X, while the press's (0, 1, 0) is unchanged.
        var direction = Vector3.Transform(ownPush, turn);

        float dt = Time.FixedDeltaTime;
        Runtime.RunFrame(dt);
        int positive = 0, negative = 0;
        for (int i = 0; i < 150; i++)
        {
            // Velocity and time are both read before the step, so the difference over dt is that
            // one step's acceleration. The 500 kg mass is not in the expected value: the push is
            // checked as an acceleration, not as a force.
            var before = body.velocity;
            float t = Time.FixedTime;
            Runtime.StepPhysics(1);
            var change = (body.velocity - before) / dt;
            // The law is read at the game time the step starts from.
            var expected = direction * (length * MathF.Sin(t * speed));
            // The tolerance grows with the length: 0.041 for length 2 and 0.121 for length 6.
            Assert.True(Vector3.Distance(expected, change) < 0.02f * length + 1e-3f, $"step {i} (t {t:F2} s): {change} against {expected}");
            // Steps with a push within 0.1 of zero count for neither side.
            if (Vector3.Dot(change, direction) > 0.1f) positive++;
            if (Vector3.Dot(change, direction) < -0.1f) negative++;
        }
        // Both ways within the run: the push turns round with the sine.
        Assert.True(positive > 10 && negative > 10, $"{positive} steps one way, {negative} the other");
        // Compares the quaternion's Y component, about 0.707 for a quarter turn, not an angle in
        // degrees.
        Assert.Equal(turn.Y, machine.Transform.Rotation.Y, 3);
    }

    [Fact]
    public void A_shredder_driven_hard_is_held_at_5_rad_per_s()
    {
        var (shredder, body) = Machine<DYVO_CrashShredder>("Shredder");
        shredder.direction = Vector3.UnitX;
        shredder.force = 200f;
        float peak = 0f;
        for (int i = 0; i < 100; i++)
        {
            Runtime.RunFrame(0.02f);
            peak = MathF.Max(peak, body.angularVelocity.Length());
        }
        // The lower bound shows that the drive reaches the limit, the upper one that it is not
        // exceeded.
        Assert.InRange(peak, DYVO_CrashShredder.MaxSpin - 0.05f, DYVO_CrashShredder.MaxSpin + 1e-3f);
        // The test creates no object of this name, so finding it shows that the shredder brought
        // its own.
        Assert.NotNull(SceneObject.Find("Hinge_Shredder"));
    }

    [Fact]
    public void A_machine_without_its_joint_says_so_and_switches_itself_off()
    {
        var (hammer, _) = Machine<DYVO_CrashHammer>("Hammer", joint: false);
        Runtime.RunFrame(0.02f);
        Assert.False(hammer.enabled);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Info && e.Message == "Configurable Joint of the Hammer not found! Be sure this gameobject has Configurable Joint with right config.");
    }
}
