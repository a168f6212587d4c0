using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Cameras;

/// <summary>
/// The player camera as a scene authors it (a rig with a rendering camera below it) following the demo car on a
/// flat floor, with optional hood and wheel anchors on the car.
/// </summary>
internal sealed class CameraRig
{
    public DemoCar Car = null!;
    public DYVO_Camera Camera = null!;
    public DYVO_SceneManager Manager = null!;
    public SceneObject Ground = null!;
    public DYVO_HoodCamera? Hood;
    public DYVO_WheelCamera? Wheel;

    public Transform Pivot => Camera.pivot!.Transform;

    public static CameraRig Build(bool hood = false, bool wheel = false, Action<DYVO_Camera>? configure = null, Action<DemoCar>? car = null)
    {
        var rig = new CameraRig();
        rig.Manager = DYVO_Singleton<DYVO_SceneManager>.Instance;
        rig.Ground = TestVehicle.Ground();
        rig.Car = TestVehicle.Build(c =>
        {
            if (hood)
            {
                var anchor = new SceneObject("HoodCamera", c.Root.Transform);
                anchor.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.4f);
                rig.Hood = anchor.AddComponent<DYVO_HoodCamera>();
            }
            if (wheel)
            {
                var anchor = new SceneObject("WheelCamera", c.Root.Transform);
                anchor.Transform.LocalPosition = new Vector3(1f, 0.3f, -0.6f);
                rig.Wheel = anchor.AddComponent<DYVO_WheelCamera>();
            }
            car?.Invoke(c);
        });

        var root = new SceneObject("DYVO_Camera");
        root.SetActive(false);
        var view = new SceneObject("Camera", root.Transform);
        view.AddComponent<Camera>();
        rig.Camera = root.AddComponent<DYVO_Camera>();
        // Shake and auto-focus change the pose on purpose; tests that want them switch them back on.
        rig.Camera.TPSShake = false;
        rig.Camera.TPSAutoFocus = false;
        configure?.Invoke(rig.Camera);
        root.SetActive(true);
        return rig;
    }

    /// <summary>Holds the car's body at a constant velocity along its heading, every physics step.</summary>
    public SpeedHolder HoldSpeed(float kmh) => SpeedHolder.For(Car, kmh);

    public Contact Hit(Vector3 impulse)
    {
        var collider = Ground.GetComponent<BoxCollider>()!;
        return new Contact(collider, null, Vector3.Zero, impulse, Array.Empty<ContactPoint>());
    }
}

[HookOrder(-100)]
internal sealed class SpeedHolder : Component
{
    public DemoCar? car;
    public float kmh;

    protected override void OnPhysicsStep()
    {
        if (car is null) return;
        var body = car.Body;
        var v = body.velocity;
        var forward = car.Root.Transform.Forward;
        // Keep the vertical motion the suspension gives; replace the travel along the heading. The heading is
        // taken level: along a pitched forward axis each step would add its climb to the vertical speed kept,
        // and a car pitched nose-up by a tenth of a degree would lift off.
        var heading = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        body.velocity = heading * (kmh / 3.6f) + new Vector3(0f, v.Y, 0f);
    }

    public static SpeedHolder For(DemoCar car, float kmh)
    {
        var holder = new SceneObject("SpeedHolder").AddComponent<SpeedHolder>();
        holder.car = car;
        holder.kmh = kmh;
        return holder;
    }
}
