using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace Dyvo.Bench;

/// <summary>
/// The least a ray-cast car can cost in our engine, the floor the framework car is measured against: the demo
/// car's 1,400 kg body with four <see cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
/// casts, and per wheel a spring, a damper, a linear tyre (drive along, grip across, within friction) pushed in
/// through <see cref="RigidBody.AddForceAtPosition"/>. No engine, gearbox or aids.
/// </summary>
internal sealed class FloorCar : Component
{
    private const float Spring = 35000f;   // N/m
    private const float Damper = 3500f;    // N s/m
    private const float Travel = 0.2f;     // m
    private const float Grip = 1f;         // friction coefficient
    private const float Cornering = 8000f; // N per m/s of sideways slide

    private static int _layer;

    private RigidBody _body = null!;
    private readonly Vector3[] _mounts = new Vector3[4];
    private float _radius;

    /// <summary>Most drive force per driven (front) wheel, N.</summary>
    public float drive;
    /// <summary>Speed the drive holds, m/s (the demo car at half throttle passes it in the measured time).</summary>
    public float cruise = 15f;
    /// <summary>Steering of the front wheels, degrees.</summary>
    public float steer;

    public static FloorCar Build(Vector3 position)
    {
        _layer = Layers.Register("FloorCar");
        var o = new DemoCar.Options();
        var root = new SceneObject("FloorCar") { Layer = _layer };
        root.SetActive(false);
        root.Transform.Position = position;
        var body = root.AddComponent<RigidBody>();
        body.mass = o.mass;
        var box = root.AddComponent<BoxCollider>();
        box.size = o.bodySize;
        box.center = new Vector3(0f, o.mountHeight + 0.05f, 0f);
        var car = root.AddComponent<FloorCar>();
        car._body = body;
        car._radius = o.wheelRadius;
        int i = 0;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            car._mounts[i++] = new Vector3(x * o.trackWidth / 2f, o.mountHeight, z * o.wheelbase / 2f);
        root.SetActive(true);
        return car;
    }

    protected override void OnPhysicsStep()
    {
        var t = Transform;
        var rot = t.Rotation;
        var down = Vector3.Transform(-Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        int mask = ~(1 << _layer);
        float push = Math.Clamp((cruise - Vector3.Dot(_body.velocity, forward)) * _body.mass, 0f, drive);
        for (int i = 0; i < 4; i++)
        {
            var mount = t.TransformPoint(_mounts[i]);
            if (!PhysicsWorld.Raycast(mount, down, out var hit, Travel + _radius, mask)) continue;
            float compression = Travel + _radius - hit.distance;
            var v = _body.GetPointVelocity(hit.point);
            float load = MathF.Max(0f, Spring * compression - Damper * Vector3.Dot(v, hit.normal));
            var fwd = forward;
            if (i < 2) fwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(-down, steer * (MathF.PI / 180f)));
            fwd = Vector3.Normalize(fwd - hit.normal * Vector3.Dot(fwd, hit.normal));
            var side = Vector3.Cross(hit.normal, fwd);
            float fx = i < 2 ? push : 0f;
            float fy = -Cornering * Vector3.Dot(v, side);
            float max = Grip * load;
            float total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > max && total > 0f) { fx *= max / total; fy *= max / total; }
            _body.AddForceAtPosition(hit.normal * load + fwd * fx + side * fy, hit.point);
        }
    }
}
