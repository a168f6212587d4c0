using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class CrashMachineTests : RuntimeTest
{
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
        Assert.InRange(peak, DYVO_CrashShredder.MaxSpin - 0.05f, DYVO_CrashShredder.MaxSpin + 1e-3f);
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
