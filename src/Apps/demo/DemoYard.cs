using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// Furniture the demo yards share: trigger zones drawn as glowing pads, static walls and barriers, loose
/// crates, and the three crash machines each on its configurable joint.
/// </summary>
public static class DemoYard
{
    /// <summary>A trigger box of <paramref name="size"/> standing on the ground at <paramref name="at"/>, with its component and a pad drawn under it.</summary>
    public static T Zone<T>(string name, Vector3 at, Vector3 size, Color colour, Action<T>? configure = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = at + new Vector3(0f, size.Y / 2f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        var zone = obj.AddComponent<T>();
        configure?.Invoke(zone);
        var pad = new SceneObject(name + " Pad", obj.Transform);
        pad.Transform.LocalPosition = new Vector3(0f, -size.Y / 2f + 0.02f, 0f);
        pad.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(size.X, size.Z);
        var material = new Material(Shader.UnlitTransparent) { Name = name, color = colour with { a = 0.45f } };
        pad.AddComponent<MeshRenderer>().sharedMaterial = material;
        // A frame of posts at the corners, so the zone reads from a distance.
        foreach (float sx in new[] { -0.5f, 0.5f })
            foreach (float sz in new[] { -0.5f, 0.5f })
                TestScene.Solid("Post", MeshBuilder.Box(0.2f, 2f, 0.2f), at + new Vector3(sx * size.X, 1f, sz * size.Z), Quaternion.Identity, colour with { a = 1f });
        obj.SetActive(true);
        return zone;
    }

    /// <summary>A static box to crash into.</summary>
    public static SceneObject Wall(string name, Vector3 size, Vector3 at, float yaw, Color colour) =>
        TestTrack.Solid(name, size, at + new Vector3(0f, size.Y / 2f, 0f), Rot.Euler(0f, yaw, 0f), colour);

    /// <summary>A loose crate with a rigid body, knocked aside by a vehicle.</summary>
    public static RigidBody Crate(Vector3 at, float size, Color colour)
    {
        var crate = TestTrack.Solid("Crate", new Vector3(size), at + new Vector3(0f, size / 2f, 0f), Quaternion.Identity, colour);
        var body = crate.AddComponent<RigidBody>();
        body.mass = 40f * size * size * size;
        return body;
    }

    /// <summary>Mass of the hammer head, kg: heavy enough that a swing through a car's side dents it.</summary>
    public const float HammerMass = 2500f;

    /// <summary>
    /// A hammer head hanging <paramref name="arm"/> metres below its hinge on a gantry, swinging across the
    /// lane (along world X) about the hinge.
    /// </summary>
    public static DYVO_CrashHammer Hammer(Vector3 hinge, float arm, Vector3 push, float length, float speed)
    {
        var head = new Vector3(hinge.X, hinge.Y - arm, hinge.Z);
        var (obj, joint) = MachineBody("Hammer", head, Quaternion.Identity, new Vector3(1.6f, 1.6f, 1.6f), HammerMass, new Color(0.75f, 0.2f, 0.15f));
        DemoTruck.Drawn(obj, "Arm", MeshBuilder.Box(0.2f, arm, 0.2f), new Vector3(0f, arm / 2f, 0f), new Color(0.25f, 0.25f, 0.27f));
        joint.anchor = new Vector3(0f, arm, 0f);
        joint.axis = Vector3.UnitZ;
        joint.xMotion = joint.yMotion = joint.zMotion = JointMotion.Locked;
        joint.angularYMotion = joint.angularZMotion = JointMotion.Locked;
        joint.angularXMotion = JointMotion.Limited;
        joint.lowAngularXLimit = new SoftJointLimit(-75f);
        joint.highAngularXLimit = new SoftJointLimit(75f);
        var point = new SceneObject("Hinge Point", obj.Transform);
        point.Transform.LocalPosition = new Vector3(0f, arm, 0f);
        var hammer = obj.AddComponent<DYVO_CrashHammer>();
        hammer.hingePoint = point.Transform;
        hammer.torque = push;
        hammer.length = length;
        hammer.speed = speed;
        Gantry(hinge, 0.3f, arm + 1.5f);
        obj.SetActive(true);
        return hammer;
    }

    /// <summary>A press block that rises and slams down onto a pad, sliding at most <paramref name="travel"/> metres either side of its hinge.</summary>
    public static DYVO_CrashPress Press(Vector3 hinge, float travel, float length, float speed)
    {
        var (obj, joint) = MachineBody("Press", hinge, Quaternion.Identity, new Vector3(3.2f, 1.2f, 3.2f), 6000f, new Color(0.3f, 0.32f, 0.36f));
        joint.xMotion = joint.zMotion = JointMotion.Locked;
        joint.yMotion = JointMotion.Limited;
        joint.linearLimit = new SoftJointLimit(travel);
        joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = JointMotion.Locked;
        var press = obj.AddComponent<DYVO_CrashPress>();
        press.length = length;
        press.speed = speed;
        float top = hinge.Y + travel + 1.5f;
        foreach (float sx in new[] { -2f, 2f })
            TestTrack.Solid("Press Column", new Vector3(0.4f, top, 0.4f), new Vector3(hinge.X + sx, top / 2f, hinge.Z), Quaternion.Identity, new Color(0.85f, 0.65f, 0.15f));
        TestTrack.Solid("Press Beam", new Vector3(4.4f, 0.4f, 0.4f), new Vector3(hinge.X, top, hinge.Z), Quaternion.Identity, new Color(0.85f, 0.65f, 0.15f));
        obj.SetActive(true);
        return press;
    }

    /// <summary>
    /// A bladed drum across the lane, turning about its long axis (world X) on a hinge at its centre; the centre
    /// must stand higher than half the drum's diagonal, or its corners catch the ground.
    /// </summary>
    public static DYVO_CrashShredder Shredder(Vector3 centre, float width, float force)
    {
        var (obj, joint) = MachineBody("Shredder", centre, Quaternion.Identity, new Vector3(width, 0.9f, 0.9f), 800f, new Color(0.35f, 0.36f, 0.4f));
        for (int k = 0; k < 4; k++)
        {
            // Drawn only: the drum's one box is what hits.
            var turn = Rot.Euler(k * 90f, 0f, 0f);
            var blade = DemoTruck.Drawn(obj, "Blade", MeshBuilder.Box(width, 0.25f, 0.25f), Vector3.Transform(new Vector3(0f, 0.55f, 0f), turn), new Color(0.9f, 0.75f, 0.2f));
            blade.Transform.LocalRotation = turn;
        }
        joint.xMotion = joint.yMotion = joint.zMotion = JointMotion.Locked;
        joint.axis = Vector3.UnitX;
        joint.angularXMotion = JointMotion.Free;
        joint.angularYMotion = joint.angularZMotion = JointMotion.Locked;
        var shredder = obj.AddComponent<DYVO_CrashShredder>();
        shredder.direction = Vector3.UnitX;
        shredder.force = force;
        foreach (float sx in new[] { -1f, 1f })
            TestTrack.Solid("Shredder Frame", new Vector3(0.3f, centre.Y + 0.4f, 1.4f), new Vector3(centre.X + sx * (width / 2f + 0.3f), (centre.Y + 0.4f) / 2f, centre.Z), Quaternion.Identity, new Color(0.85f, 0.65f, 0.15f));
        obj.SetActive(true);
        return shredder;
    }

    // The machine's body, left inactive for its joint and component to be set up: a box collider, its mesh, a rigid body.
    private static (SceneObject obj, ConfigurableJoint joint) MachineBody(string name, Vector3 at, Quaternion rotation, Vector3 size, float mass, Color colour)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.SetPositionAndRotation(at, rotation);
        obj.AddComponent<BoxCollider>().size = size;
        DemoTruck.Drawn(obj, name + " Body", MeshBuilder.Box(size), Vector3.Zero, colour);
        var body = obj.AddComponent<RigidBody>();
        body.mass = mass;
        body.angularDrag = 0.05f;
        var joint = obj.AddComponent<ConfigurableJoint>();
        joint.autoConfigureConnectedAnchor = false;
        return (obj, joint);
    }

    // Two posts either side of the swing and a beam over the hinge, clear of the head at its widest swing.
    private static void Gantry(Vector3 hinge, float beam, float halfSpan)
    {
        var colour = new Color(0.85f, 0.65f, 0.15f);
        foreach (float sx in new[] { -halfSpan, halfSpan })
            TestTrack.Solid("Gantry Post", new Vector3(0.4f, hinge.Y + beam, 0.4f), new Vector3(hinge.X + sx, (hinge.Y + beam) / 2f, hinge.Z), Quaternion.Identity, colour);
        TestTrack.Solid("Gantry Beam", new Vector3(2f * halfSpan + 0.4f, beam * 2f, beam * 2f), new Vector3(hinge.X, hinge.Y + beam, hinge.Z), Quaternion.Identity, colour);
    }
}
