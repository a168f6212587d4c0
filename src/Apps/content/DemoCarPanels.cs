using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The demo car's opening panels as detachable parts: a bonnet hinged at the windscreen, a boot lid hinged at
/// the rear window, and two doors hinged at their front edges. Each is a 10 kg body on a configurable joint to
/// the car, its hinge axis limited to the way the panel opens and every other axis locked, drawn as a thin
/// plate just proud of the lofted body so a loose panel shows the gap it leaves.
/// </summary>
public static class DemoCarPanels
{
    private const float PanelMass = 10f;          // kg
    // m: a panel's faces are grids of this cell, so its soft body has particles across the face, not only at
    // the corners, and a blow to the middle of a door dents it.
    private const float PanelCell = 0.12f;
    private const float PanelThickness = 0.03f;   // m
    private const float OpenAngle = 70f;          // degrees a hinge lets its panel swing open

    /// <summary>Builds the four panels below the car's root; returns bonnet, boot lid, left door, right door.</summary>
    public static DYVO_DetachablePart[] Build(DemoCar car)
    {
        // The layer matrix a vehicle project sets up: a wheel never stands on its own car's panels (a front
        // tyre's cast reaches up under the bonnet's edge and would lift the car off its own bonnet).
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        int wheels = Layers.NameToLayer(settings.DYVOWheelColliderLayer), parts = Layers.NameToLayer(settings.DYVODetachablePartLayer);
        if (wheels >= 0 && parts >= 0) PhysicsWorld.Current.IgnoreLayerCollision(wheels, parts);
        // The demo car's panels are authored to come loose in one hard crash: a square hit on a wall at about
        // 50 km/h takes half a bonnet's strength.
        if (car.Damage is not null) car.Damage.partDamageMultiplier = 4f;
        // The body goes on the vehicle layer, which every panel's colliders exclude: the doors sit against the
        // body's box and must not catch on it.
        DemoCar.OnVehicleLayer(car.Root);

        // Heights follow the lofted body of the default 4.2 m car: bonnet from the windscreen base (0.83 m) down
        // to the nose (0.68 m), the boot deck at 0.91 m, the doors between the sill and the waist.
        var bonnet = Panel(car, "Bonnet", DYVO_DetachablePart.DetachablePartType.Hood,
            centre: new Vector3(0f, 0.79f, 1.39f), pitch: 7f, size: new Vector3(1.5f, PanelThickness, 1.24f),
            hinge: new Vector3(0f, 0f, -0.62f), axis: Vector3.UnitX, low: -OpenAngle, high: 0f);
        // Once loose, the wind under its front edge lifts the bonnet against its 61 N m of weight from about
        // 8 m/s: a loose bonnet flaps up on the move and drops at a standstill.
        bonnet.addTorqueAfterLoose = new Vector3(-8f, 0f, 0f);
        var boot = Panel(car, "BootLid", DYVO_DetachablePart.DetachablePartType.Trunk,
            centre: new Vector3(0f, 0.925f, -1.82f), pitch: 0f, size: new Vector3(1.44f, PanelThickness, 0.4f),
            hinge: new Vector3(0f, 0f, 0.2f), axis: Vector3.UnitX, low: 0f, high: OpenAngle);
        float side = car.BodyMesh.sharedMesh is { } mesh ? mesh.bounds.max.X + 0.005f : 0.9f;
        var left = Panel(car, "Door_L", DYVO_DetachablePart.DetachablePartType.Door,
            centre: new Vector3(-side, 0.55f, 0.08f), pitch: 0f, size: new Vector3(PanelThickness, 0.46f, 1.04f),
            hinge: new Vector3(0f, 0f, 0.52f), axis: Vector3.UnitY, low: 0f, high: OpenAngle);
        var right = Panel(car, "Door_R", DYVO_DetachablePart.DetachablePartType.Door,
            centre: new Vector3(side, 0.55f, 0.08f), pitch: 0f, size: new Vector3(PanelThickness, 0.46f, 1.04f),
            hinge: new Vector3(0f, 0f, 0.52f), axis: Vector3.UnitY, low: -OpenAngle, high: 0f);
        return new[] { bonnet, boot, left, right };
    }

    private static DYVO_DetachablePart Panel(DemoCar car, string name, DYVO_DetachablePart.DetachablePartType type,
        Vector3 centre, float pitch, Vector3 size, Vector3 hinge, Vector3 axis, float low, float high)
    {
        var obj = new SceneObject(name, car.Root.Transform);
        obj.Transform.SetLocalPositionAndRotation(centre, Rot.Euler(pitch, 0f, 0f));

        // Drawing and collider on a child: the part moves its own origin to the hinge at creation.
        var plate = new SceneObject("Panel", obj.Transform);
        plate.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size, PanelCell, name);
        // The body's own paint material: the garage's painter, which recolours every slot sharing it, paints the panels too.
        var paint = car.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint];
        plate.AddComponent<MeshRenderer>().sharedMaterials = new[] { paint };
        plate.AddComponent<BoxCollider>().size = size;

        var body = obj.AddComponent<RigidBody>();
        body.mass = PanelMass;
        body.linearDamping = 0f;
        body.angularDamping = 0.05f;

        var joint = obj.AddComponent<ConfigurableJoint>();
        joint.connectedBody = car.Body;
        joint.anchor = hinge;
        joint.axis = axis;
        joint.secondaryAxis = axis == Vector3.UnitY ? Vector3.UnitZ : Vector3.UnitY;
        joint.xMotion = joint.yMotion = joint.zMotion = JointMotion.Locked;
        joint.angularXMotion = JointMotion.Limited;
        joint.angularYMotion = joint.angularZMotion = JointMotion.Locked;
        joint.lowAngularXLimit = new SoftJointLimit(low);
        joint.highAngularXLimit = new SoftJointLimit(high);

        var part = obj.AddComponent<DYVO_DetachablePart>();
        part.partType = type;
        return part;
    }
}
