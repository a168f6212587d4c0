using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// A three-axle rigid truck with a hitch at the back: a 7 t chassis with a cab in front, a steered front axle,
/// a driven middle axle and a trailing rear axle, the demo car's drivetrain with a lower final drive, the input
/// filter and stability aids, and an add-on directory holding the trailer attacher, a trigger box on the
/// "Ignore Raycast" layer behind the rear bumper. Built inactive like the demo car, then activated.
/// </summary>
public static class DemoTruck
{
    public const float Mass = 7000f;                  // kg
    public const float WheelRadius = 0.5f;            // m
    public const float Length = 7.4f;                 // m, chassis
    /// <summary>The hitch point in the truck's frame: behind the rear bumper, at the drawbar's height.</summary>
    public static readonly Vector3 HitchPoint = new(0f, 0.75f, -Length / 2f - 0.35f);

    private const float FrontAxleZ = 2.6f, MiddleAxleZ = -1.3f, RearAxleZ = -2.65f;   // m along the chassis
    private const float TrackWidth = 2.0f;            // m
    private const float WheelMass = 120f;             // kg
    private const float SpringRate = 160000f;         // N/m per wheel: about 0.07 m of sag under its share
    private const float DamperRate = 12000f;          // N s/m per wheel

    public static DemoCar Build(Vector3 position, Quaternion rotation, string name = "DemoTruck", Action<DemoCar>? configure = null)
    {
        var o = new DemoCar.Options
        {
            name = name, position = position, rotation = rotation, mass = Mass, wheelRadius = WheelRadius,
            wheelWidth = 0.36f, trackWidth = TrackWidth, mountHeight = 0.55f, wheelbase = FrontAxleZ - MiddleAxleZ,
            bodySize = new Vector3(2.4f, 0.6f, Length),
        };
        var truck = new DemoCar();
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        DemoCar.OnVehicleLayer(root);
        truck.Root = root;

        truck.Body = root.AddComponent<RigidBody>();
        truck.Body.mass = Mass;
        var chassis = root.AddComponent<BoxCollider>();
        chassis.size = o.bodySize;
        chassis.center = new Vector3(0f, 0.95f, 0f);
        var cab = root.AddComponent<BoxCollider>();
        cab.size = new Vector3(2.4f, 1.9f, 1.9f);
        cab.center = new Vector3(0f, 2.2f, Length / 2f - 0.95f);
        // Engine, gearbox and chassis rails carry the weight low: the boxes alone would put it at the cab's
        // height, and the truck would tip over in a brisk bend before its tyres slid.
        truck.Body.centerOfMass = new Vector3(0f, 0.8f, 0.4f);
        truck.Controller = root.AddComponent<DYVO_CarController>();

        truck.BodyMesh = Drawn(root, "Cab", MeshBuilder.Box(cab.size), cab.center, new Color(0.16f, 0.36f, 0.7f));
        Drawn(root, "Chassis", MeshBuilder.Box(o.bodySize), chassis.center, new Color(0.2f, 0.2f, 0.22f));
        Drawn(root, "Bed", MeshBuilder.Box(2.4f, 1.2f, Length - 2.1f), new Vector3(0f, 1.85f, -1.05f), new Color(0.78f, 0.76f, 0.7f));
        Drawn(root, "Windscreen", MeshBuilder.Box(2.2f, 0.7f, 0.02f), new Vector3(0f, 2.55f, Length / 2f + 0.005f), new Color(0.06f, 0.08f, 0.11f));

        truck.Engine = DemoCar.Part<DYVO_Engine>(root, "Engine");
        truck.Clutch = DemoCar.Part<DYVO_Clutch>(root, "Clutch");
        truck.Gearbox = DemoCar.Part<DYVO_Gearbox>(root, "Gearbox");
        truck.Differential = DemoCar.Part<DYVO_Differential>(root, "Differential");
        truck.Axles = DemoCar.Part<DYVO_Axles>(root, "Axles");
        truck.Inputs = DemoCar.Part<DYVO_Input>(root, "Inputs");
        truck.Stability = DemoCar.Part<DYVO_Stability>(root, "Stability");

        var models = new SceneObject("Models", root.Transform);
        float halfTrack = TrackWidth / 2f;
        truck.FrontAxle = DemoCar.BuildAxle(truck.Axles.SceneObject, models, "DYVO_Axle_Front", FrontAxleZ, halfTrack, o);
        truck.RearAxle = DemoCar.BuildAxle(truck.Axles.SceneObject, models, "DYVO_Axle_Middle", MiddleAxleZ, halfTrack, o);
        var trailing = DemoCar.BuildAxle(truck.Axles.SceneObject, models, "DYVO_Axle_Rear", RearAxleZ, halfTrack, o);

        truck.FrontAxle.isSteer = true;
        truck.FrontAxle.maxSteerAngle = 35f;
        truck.FrontAxle.isBrake = truck.RearAxle.isBrake = trailing.isBrake = true;
        truck.FrontAxle.maxBrakeTorque = 9000f;
        truck.RearAxle.maxBrakeTorque = trailing.maxBrakeTorque = 7000f;
        truck.RearAxle.isHandbrake = trailing.isHandbrake = true;
        truck.RearAxle.isPower = true;
        truck.Differential.connectedAxle = truck.RearAxle;
        // Geared for a truck's top speed; the engine derives the final drive from it.
        truck.Engine.maximumSpeed = 110f;
        truck.Engine.maximumTorqueAsNM = 1600f;

        truck.Engine.outputEvent.AddReceiver(truck.Clutch);
        truck.Clutch.outputEvent.AddReceiver(truck.Gearbox);
        truck.Gearbox.outputEvent.AddReceiver(truck.Differential);

        truck.Wheels = new[]
        {
            truck.FrontAxle.leftWheelCollider!, truck.FrontAxle.rightWheelCollider!,
            truck.RearAxle.leftWheelCollider!, truck.RearAxle.rightWheelCollider!,
            trailing.leftWheelCollider!, trailing.rightWheelCollider!,
        };
        truck.PhysicsWheels = Array.ConvertAll(truck.Wheels, w => w.SceneObject.GetComponent<PhysicsWheel>()!);
        foreach (var w in truck.Wheels)
        {
            w.wheelbase = o.wheelbase;
            w.trackWidth = TrackWidth;
            w.width = o.wheelWidth;
        }
        foreach (var p in truck.PhysicsWheels)
        {
            p.mass = WheelMass;
            p.suspensionSpring = new JointSpring(SpringRate, DamperRate, 0.4f);
        }

        var addons = new SceneObject("Addons", root.Transform).AddComponent<DYVO_OtherAddons>();
        Attacher(addons.Transform, HitchPoint);

        configure?.Invoke(truck);
        root.SetActive(true);
        return truck;
    }

    /// <summary>A hitch box at <paramref name="localPosition"/> in the parent's frame: a trigger on the "Ignore Raycast" layer carrying a trailer attacher.</summary>
    internal static DYVO_TrailerAttacher Attacher(Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject("DYVO_TrailerAttacher", parent) { Layer = Layers.IgnoreRaycast };
        obj.Transform.LocalPosition = localPosition;
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        return obj.AddComponent<DYVO_TrailerAttacher>();
    }

    internal static MeshFilter Drawn(SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Color color)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = localPosition;
        var filter = obj.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = name, color = color };
        return filter;
    }
}
