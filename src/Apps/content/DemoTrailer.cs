using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// A two-axle drawbar trailer: a 1,000 kg bed on four wheels (the front pair steers itself by its slip, the
/// way a turntable axle follows the drawbar), a drawbar reaching forward to the hitch, the hitch joint with its
/// authored motions (linear locked, pitch limited to ±20°, yaw free, roll limited to 10°), a trailer attacher
/// at the drawbar's eye, a centre-of-mass marker low over the axles, and support legs under the drawbar.
/// Because it stands on two axles it parks on its own wheels and brakes when unhitched.
/// </summary>
public static class DemoTrailer
{
    public const float Mass = 1000f;             // kg
    public const float BedLength = 5.4f;         // m
    /// <summary>The drawbar's eye, in the trailer's frame: where it meets the truck's hitch.</summary>
    public static readonly Vector3 HitchPoint = new(0f, 0.75f, BedLength / 2f + 1.6f);

    private const float WheelRadius = 0.42f;     // m
    private const float AxleZ = 1.7f;            // m either side of the middle
    private const float TrackWidth = 1.9f;       // m
    private const float MountHeight = 0.5f;      // m, wheel mounts above the trailer's origin

    public sealed class Parts
    {
        public SceneObject Root = null!;
        public RigidBody Body = null!;
        public DYVO_TrailerController Controller = null!;
        public ConfigurableJoint Joint = null!;
        public PhysicsWheel[] Wheels = Array.Empty<PhysicsWheel>();
    }

    public static Parts Build(Vector3 position, Quaternion rotation, string name = "DemoTrailer")
    {
        var parts = new Parts();
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        // A vehicle like the truck that pulls it: the chase view passes it by instead of stopping against it.
        DemoCar.OnVehicleLayer(root);
        parts.Root = root;

        var body = root.AddComponent<RigidBody>();
        body.mass = Mass;
        body.drag = 0.025f;
        body.angularDrag = 0.5f;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        parts.Body = body;
        var bed = root.AddComponent<BoxCollider>();
        bed.size = new Vector3(2.4f, 0.5f, BedLength);
        bed.center = new Vector3(0f, 1.0f, 0f);

        DemoTruck.Drawn(root, "Bed", MeshBuilder.Box(bed.size), bed.center, new Color(0.85f, 0.55f, 0.15f));
        DemoTruck.Drawn(root, "Load", MeshBuilder.Box(2.2f, 1.3f, BedLength - 0.4f), new Vector3(0f, 1.9f, 0f), new Color(0.55f, 0.6f, 0.5f));
        float barLength = HitchPoint.Z - BedLength / 2f;
        DemoTruck.Drawn(root, "Drawbar", MeshBuilder.Box(0.14f, 0.12f, barLength), new Vector3(0f, HitchPoint.Y, BedLength / 2f + barLength / 2f), new Color(0.2f, 0.2f, 0.22f));

        var com = new SceneObject("COM", root.Transform);
        com.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);

        var legs = new SceneObject("Legs", root.Transform);
        DemoTruck.Drawn(legs, "Leg", MeshBuilder.Box(0.1f, 0.7f, 0.1f), new Vector3(0f, 0.4f, HitchPoint.Z - 0.3f), new Color(0.3f, 0.3f, 0.3f));

        var joint = root.AddComponent<ConfigurableJoint>();
        joint.anchor = HitchPoint;
        joint.axis = Vector3.UnitX;
        joint.xMotion = joint.yMotion = joint.zMotion = JointMotion.Locked;
        joint.angularXMotion = JointMotion.Limited;
        joint.lowAngularXLimit = new SoftJointLimit(-20f);
        joint.highAngularXLimit = new SoftJointLimit(20f);
        joint.angularYMotion = JointMotion.Free;
        joint.angularZMotion = JointMotion.Limited;
        joint.angularZLimit = new SoftJointLimit(10f);
        parts.Joint = joint;

        var models = new SceneObject("Models", root.Transform);
        var wheels = new List<DYVO_TrailerController.TrailerWheel>();
        foreach (float z in new[] { AxleZ, -AxleZ })
        foreach (float x in new[] { -TrackWidth / 2f, TrackWidth / 2f })
            wheels.Add(Wheel(root, models, new Vector3(x, MountHeight, z), steering: z > 0f));
        parts.Wheels = wheels.ConvertAll(w => w.wheelCollider!).ToArray();

        var controller = root.AddComponent<DYVO_TrailerController>();
        controller.trailerWheels = wheels.ToArray();
        controller.COM = com.Transform;
        controller.legs = legs;
        controller.attacher = DemoTruck.Attacher(root.Transform, HitchPoint);
        controller.maxAngle = 90f;
        parts.Controller = controller;

        root.SetActive(true);
        return parts;
    }

    private static DYVO_TrailerController.TrailerWheel Wheel(SceneObject root, SceneObject models, Vector3 mount, bool steering)
    {
        var obj = new SceneObject("TrailerWheel", root.Transform);
        obj.Transform.LocalPosition = mount;
        var physics = obj.AddComponent<PhysicsWheel>();
        physics.radius = WheelRadius;
        physics.mass = 60f;
        physics.suspensionDistance = 0.2f;
        physics.suspensionSpring = new JointSpring(60000f, 5000f, 0.4f);

        var model = new SceneObject("TrailerWheelModel", models.Transform);
        model.Transform.LocalPosition = mount - new Vector3(0f, physics.suspensionDistance * 0.6f, 0f);
        model.AddComponent<MeshFilter>().sharedMesh = DemoCarMeshes.Wheel(WheelRadius, 0.3f);
        model.AddComponent<MeshRenderer>().sharedMaterials = DemoCarLook.WheelMaterials();
        return new DYVO_TrailerController.TrailerWheel { wheelCollider = physics, wheelModel = model.Transform, steering = steering };
    }
}
