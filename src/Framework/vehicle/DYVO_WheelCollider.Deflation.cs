using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

// What damage and the eye see of a wheel: a flat tyre, re-inflation, a wheel torn off as a loose object and
// its return on repair, and the per-frame placement of the visible wheel model.
public partial class DYVO_WheelCollider
{
    // ---- settings ----

    /// <summary>The tyre is flat (set by damage or authored flat).</summary>
    public bool deflated;
    /// <summary>Radius of a flat tyre as a share of its own, factor (0.5-1).</summary>
    public float deflatedRadiusMultiplier = 0.8f;
    /// <summary>Grip of a flat tyre as a share of its own, factor (0-1).</summary>
    public float deflatedStiffnessMultiplier = 0.25f;

    // ---- run-time state ----

    // Steering pulled by a damaged wheel, degrees.
    [NotAuthored] public float damageSteerBias;
    // How flat the tyre is (0-1) and how far the drawn model wobbles, degrees.
    [NotAuthored] public float deflationT;
    [NotAuthored] public float deflationWobble;
    // The tyre's own radius, m; -1 until the first deflation reads it.
    [NotAuthored] public float defRadius = -1f;

    /// <summary>Where the side push of a blow-out takes its numbers from; tests inject a seeded source.</summary>
    [NotAuthored] public RandomSource? random;

    private RandomSource Random => random ?? RandomSource.Shared;

    /// <summary>Instant flat: the tyre drops to its deflated radius and the body gets a random side push.</summary>
    public void Deflate()
    {
        var p = PhysicsWheel;
        if (p is null || !p.enabled || deflated) return;
        deflated = true;
        deflationT = 1f;
        if (defRadius == -1f) defRadius = p.radius;
        p.radius = deflatedRadiusMultiplier * defRadius;

        var car = CarController;
        var body = car?.Rigid;
        if (car is not null && body is not null)
        {
            float r = Random.Range(-1f, 1f);
            body.AddForceAtPosition(Transform.Right * r * 25f * body.mass, Transform.Position);
            car.OnWheelDeflated();
        }
        car?.Damage?.MarkDamaged();
    }

    /// <summary>A flat over <paramref name="duration"/> seconds of scaled time; 0 or less deflates at once.</summary>
    public void Deflate(float duration)
    {
        var p = PhysicsWheel;
        if (p is null || !p.enabled || deflated) return;
        if (duration > 0f) StartRoutine(DeflateGradually(duration));
        else Deflate();
    }

    private IEnumerator DeflateGradually(float duration)
    {
        var p = PhysicsWheel!;
        deflated = true;
        deflationT = 0f;
        if (defRadius == -1f) defRadius = p.radius;
        float startRadius = defRadius;
        float targetRadius = defRadius * deflatedRadiusMultiplier;
        var car = CarController;
        if (car is not null)
        {
            car.OnWheelDeflated();
            car.Damage?.MarkDamaged();
        }

        float t = 0f;
        while (t < duration)
        {
            if (!deflated || !p.enabled) yield break;
            t += Time.DeltaTime;
            deflationT = Mathx.Clamp01(t / duration);
            p.radius = startRadius + (targetRadius - startRadius) * deflationT;
            yield return null;
        }
        if (deflated && p.enabled)
        {
            deflationT = 1f;
            p.radius = targetRadius;
        }
    }

    /// <summary>Back to the radius from before the first deflation.</summary>
    public void Inflate()
    {
        var p = PhysicsWheel;
        if (p is null || !p.enabled || !deflated) return;
        deflated = false;
        deflationT = 0f;
        if (defRadius != -1f) p.radius = defRadius;
        CarController?.OnWheelInflated();
    }

    /// <summary>Tears the wheel off: a loose copy of the model with its own body, and a disabled physics wheel.</summary>
    public void DetachWheel()
    {
        var p = PhysicsWheel;
        if (p is null || !p.enabled) return;
        if (wheelModel is not null && !wheelModel.SceneObject.ActiveSelf) return;

        if (wheelModel is not null)
        {
            var copy = SceneObject.Instantiate(wheelModel.SceneObject, wheelModel.Position, wheelModel.Rotation);
            copy.Name = wheelModel.SceneObject.Name + "_Detached";
            copy.SetActive(true);
            copy.AddComponent<RigidBody>();

            var colliderObject = new SceneObject("Collider", copy.Transform);
            colliderObject.Transform.Position = DYVO_GetBounds.GetBoundsCenter(copy.Transform);
            var collider = colliderObject.AddComponent<MeshCollider>();
            var biggest = DYVO_GetBounds.GetBiggestMesh(copy.Transform);
            if (biggest?.sharedMesh is { } mesh)
            {
                collider.sharedMesh = ToCollisionMesh(mesh, biggest.Transform, colliderObject.Transform);
                collider.convex = true;
            }
            int layer = Layers.NameToLayer(DYVOSettings.DYVODetachablePartLayer);
            if (layer >= 0) SetLayerRecursively(colliderObject.Transform, layer);
        }
        p.enabled = false;
    }

    // The drawn mesh's vertices, moved from the holder's frame into the collider object's.
    private static CollisionMesh ToCollisionMesh(Mesh mesh, Transform holder, Transform target)
    {
        var source = mesh.VertexSpan;
        var vertices = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = target.InverseTransformPoint(holder.TransformPoint(source[i]));
        return new CollisionMesh(vertices, mesh.triangles);
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    /// <summary>Brings a detached wheel back, inflated; an attached wheel is left alone.</summary>
    public void OnRepair()
    {
        var p = PhysicsWheel;
        if (p is null || p.enabled) return;
        p.enabled = true;
        CarController?.ReapplyWheelSubsteps();
        wheelModel?.SceneObject.SetActive(true);
        Inflate();
    }

    // The model is wrapped in a pivot at its drawn centre so that a mesh not centred on its origin spins about
    // what the eye sees as its middle.
    private void CreatePivot()
    {
        var model = wheelModel;
        if (model is null || model.SceneObject.Name.StartsWith("Pivot_", StringComparison.Ordinal) && model.ChildCount > 0) return;
        var pivot = new SceneObject("Pivot_" + model.SceneObject.Name);
        pivot.Transform.Position = DYVO_GetBounds.GetBoundsCenter(model);
        if (pivot.Transform.Position == Vector3.Zero && model.SceneObject.GetComponentInChildren<MeshRenderer>() is null)
            pivot.Transform.Position = model.Position;
        pivot.Transform.Rotation = Transform.Rotation;
        pivot.Transform.SetParent(model.Parent, true);
        model.SetParent(pivot.Transform, true);
        wheelModel = pivot.Transform;
    }

    /// <summary>Puts the wheel model where the physics wheel is, with spin, steering, offset, camber, wobble and caster.</summary>
    public void WheelAlign()
    {
        var model = wheelModel;
        var p = PhysicsWheel;
        if (model is null || p is null) return;
        bool attached = p.enabled;
        if (model.SceneObject.ActiveSelf != attached) model.SceneObject.SetActive(attached);
        if (!attached) return;

        wheelRotation += WheelRPM * RPM_TO_DEGREES_MULTIPLIER * Time.DeltaTime;
        // Keep the angle small so that float precision does not wear away over a long drive.
        wheelRotation %= 360f;

        var own = Transform;
        bool left = own.LocalPosition.X < 0f;
        // Camber (and a flat tyre's wobble) about the wheel's forward axis, then caster about its right axis: turns
        // about the wheel's own axes, so they sit between its rotation and the spin and steering, worked out again
        // only when their angles change.
        float camberAngle = left ? -camber : camber;
        if (deflationWobble > 0f && deflated) camberAngle += deflationT * deflationWobble * MathF.Sin(wheelRotation * Mathx.Deg2Rad);
        float casterAngle = left ? -caster : caster;
        if (camberAngle != _tiltCamber || casterAngle != _tiltCaster)
        {
            _tiltCamber = camberAngle;
            _tiltCaster = casterAngle;
            _tilt = Rot.AngleAxis(casterAngle, Vec.Right) * Rot.AngleAxis(camberAngle, Vec.Forward);
        }
        // Spin about the wheel's axle, then steering about its up axis.
        var turn = Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.steerAngle * Mathx.Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheelRotation * Mathx.Deg2Rad));
        var side = left ? offset : -offset;

        // The model usually hangs under the vehicle's body, as the wheel does: placed in the body's frame, from
        // poses that stay put while the body moves, it needs no trip through world space and back.
        var modelParent = model.Parent;
        var body = p.attachedRigidBody?.Transform;
        if (body is not null && modelParent is not null &&
            _wheelInBody.TryGet(own, body, out var wheelPosition, out var wheelRotationInBody) &&
            _modelParentInBody.TryGet(modelParent, body, out var parentPosition, out var parentRotation))
        {
            var centre = wheelPosition + Vector3.Transform(p.LocalCentre + Vec.Right * side, wheelRotationInBody);
            var toParent = Quaternion.Conjugate(parentRotation);
            model.SetLocalPositionAndRotation(
                Vector3.Transform(centre - parentPosition, toParent),
                toParent * wheelRotationInBody * _tilt * turn);
            return;
        }

        var ownRotation = own.Rotation;
        var position = p.GetWorldPosition() + Vector3.Transform(Vec.Right, ownRotation) * side;
        model.SetPositionAndRotation(position, ownRotation * _tilt * turn);
    }

    private RelativePose _wheelInBody;
    private RelativePose _modelParentInBody;
    private float _tiltCamber = float.NaN, _tiltCaster = float.NaN;
    private Quaternion _tilt = Quaternion.Identity;

    /// <summary>Fits the physics wheel's position and radius to the wheel model.</summary>
    public void AlignWheel()
    {
        var p = PhysicsWheel;
        var model = wheelModel;
        if (p is null || !p.enabled || model is null) return;
        var target = DYVO_GetBounds.GetBoundsCenter(model) + Transform.Up * Math.Clamp(p.suspensionDistance, 0.001f, 1f) * 0.5f;
        if (Vector3.Distance(Transform.Position, target) >= 0.001f) Transform.Position = target;
        float scaleY = Transform.TransformVector(Vector3.UnitY).Length();
        if (scaleY == 0f || !float.IsFinite(scaleY)) return;
        float radius = DYVO_GetBounds.MaxBoundsExtent(model) / MathF.Abs(scaleY);
        if (MathF.Abs(radius - p.radius) >= 0.0005f) p.radius = radius;
    }
}
