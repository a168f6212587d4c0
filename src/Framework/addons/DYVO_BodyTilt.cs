using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Leans the drawn body: the tilt targets hang under a tilt root that pitches with the body's pitch rate and
/// rolls with its yaw rate. Their colliders move out of the tilting hierarchy at start, so the physics shape
/// stays put; a collider of a kind that cannot be copied stays where it is (and tilts) with one warning.
/// </summary>
[HookOrder(DYVO_HookOrder.BodyTilt)]
public partial class DYVO_BodyTilt : DYVO_Component
{
    /// <summary>The body parts that tilt.</summary>
    public Transform[] tiltTargets = Array.Empty<Transform>();
    /// <summary>Largest roll, degrees (0-90); pitch stops at half of it.</summary>
    public float maxTiltAngle = 7f;
    /// <summary>Pitch per unit of pitch rate, factor (0 or more).</summary>
    public float forwardTiltMultiplier = 5f;
    /// <summary>Roll per unit of yaw rate, factor (0 or more).</summary>
    public float sidewaysTiltMultiplier = 5f;
    /// <summary>Rate the tilt follows its target, 1/s (0 or less = at once).</summary>
    public float tiltSmoothSpeed = 5f;

    // Current tilt (x pitch, z roll, degrees) and the root it is written to.
    [NotAuthored] public Vector3 _currentTiltEuler;
    [NotAuthored] public Transform? _tiltRootInstance;

    /// <summary>Pitch per unit of pitch rate and multiplier, degrees per rad/s.</summary>
    private const float PitchGain = 3.5f;
    /// <summary>Roll per unit of yaw rate and multiplier, degrees per rad/s.</summary>
    private const float RollGain = 0.75f;

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.BodyTilt = this;
    }

    /// <summary>The "TiltRoot" child, made on first use.</summary>
    public Transform _tiltRoot
    {
        get
        {
            if (_tiltRootInstance is not null && !_tiltRootInstance.SceneObject.IsDestroyed) return _tiltRootInstance;
            var root = new SceneObject("TiltRoot", Transform);
            root.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            root.Transform.LocalScale = Vector3.One;
            _tiltRootInstance = root.Transform;
            return _tiltRootInstance;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        var root = _tiltRoot;
        foreach (var t in tiltTargets)
            if (t is not null) t.SetParent(root, true);
        foreach (var t in tiltTargets)
        {
            if (t is null) continue;
            var container = new SceneObject(t.SceneObject.Name + "_Colliders", Transform);
            container.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            MoveColliders(t, container.Transform);
        }
        AssignLayers();
    }

    // Depth first, a node's own colliders before its children's.
    private static void MoveColliders(Transform node, Transform container)
    {
        foreach (var c in node.SceneObject.GetComponents<Collider>())
        {
            if (!CanCopy(c))
            {
                Log.Warning("[CarTilt] Unsupported collider type '" + c.GetType().Name + "' on '" + c.SceneObject.Name
                    + "'. It stays on its part and tilts with it.", c);
                continue;
            }
            var copyObject = new SceneObject(c.SceneObject.Name + "_Collider", container);
            copyObject.Transform.SetPositionAndRotation(c.Transform.Position, c.Transform.Rotation);
            copyObject.Transform.LocalScale = c.Transform.LossyScale;
            Copy(c, copyObject);
            SceneObject.DestroyImmediate(c);
        }
        for (int i = 0; i < node.ChildCount; i++) MoveColliders(node.GetChild(i), container);
    }

    private static bool CanCopy(Collider c) => c is BoxCollider or SphereCollider or CapsuleCollider or MeshCollider;

    private static void Copy(Collider source, SceneObject onto)
    {
        Collider copy;
        switch (source)
        {
            case BoxCollider b:
                var box = onto.AddComponent<BoxCollider>(); box.center = b.center; box.size = b.size; copy = box;
                break;
            case SphereCollider s:
                var sphere = onto.AddComponent<SphereCollider>(); sphere.center = s.center; sphere.radius = s.radius; copy = sphere;
                break;
            case CapsuleCollider k:
                var capsule = onto.AddComponent<CapsuleCollider>();
                capsule.center = k.center; capsule.radius = k.radius; capsule.height = k.height; capsule.direction = k.direction;
                copy = capsule;
                break;
            default:
                var m = (MeshCollider)source;
                var mesh = onto.AddComponent<MeshCollider>(); mesh.sharedMesh = m.sharedMesh; mesh.convex = m.convex; copy = mesh;
                break;
        }
        copy.isTrigger = source.isTrigger;
        copy.sharedMaterial = source.sharedMaterial;
    }

    // Layers from the stored settings asset itself: the whole tree, then wheels and detachable parts.
    private void AssignLayers()
    {
        var s = DYVO_Settings.Instance;
        if (Layer(s.DYVOLayer) is { } vehicle) SetLayerRecursively(Transform, vehicle);
        if (Layer(s.DYVOWheelColliderLayer) is { } wheels)
            foreach (var w in GetComponentsInChildren<DYVO_WheelCollider>(true)) w.SceneObject.Layer = wheels;
        if (Layer(s.DYVODetachablePartLayer) is { } parts)
            foreach (var p in GetComponentsInChildren<DYVO_DetachablePart>(true)) p.SceneObject.Layer = parts;
    }

    private static int? Layer(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : null;
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    protected override void OnFrame()
    {
        var car = CarController;
        var body = car?.Rigid;
        if (car is null || body is null) return;
        var w = Transform.InverseTransformDirection(body.angularVelocity);
        float half = maxTiltAngle / 2f;
        float pitch = Math.Clamp(w.X * forwardTiltMultiplier * PitchGain, -half, half);
        float roll = Math.Clamp(w.Y * sidewaysTiltMultiplier * RollGain, -maxTiltAngle, maxTiltAngle);
        if (Vector3.Dot(body.velocity, car.Transform.Forward) < 0f) roll = -roll;
        if (tiltSmoothSpeed > 0f)
        {
            float k = Mathx.Clamp01(Time.DeltaTime * tiltSmoothSpeed);
            _currentTiltEuler.X += (pitch - _currentTiltEuler.X) * k;
            _currentTiltEuler.Z += (roll - _currentTiltEuler.Z) * k;
        }
        else
        {
            _currentTiltEuler.X = pitch;
            _currentTiltEuler.Z = roll;
        }
        _tiltRoot.LocalRotation = Rot.Euler(_currentTiltEuler.X, 0f, _currentTiltEuler.Z);
    }
}
