using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Swaps every wheel model for one from the changeable-wheels catalogue: the factory mesh is hidden, a copy of
/// the catalogue's template rides on each wheel model (mirrored on the right-hand side) and the physics wheel
/// takes the template's radius. Each wheel's factory radius is kept, so going back to the factory wheels puts
/// the car back at its own ride height.
/// </summary>
public class DYVO_VehicleUpgrade_WheelManager : DYVO_UpgradeComponent
{
    /// <summary>Current wheel: index into the catalogue; -1 the factory wheels.</summary>
    [NotAuthored] public int wheelIndex = -1;
    /// <summary>The index that means "factory".</summary>
    [NotAuthored] public int defaultWheelIndex = -1;
    /// <summary>The wheel models this manager created.</summary>
    [NotAuthored] public List<SceneObject> instantiatedWheels = new();
    /// <summary>A hidden copy of the factory wheel model, kept under the manager.</summary>
    [NotAuthored] public SceneObject? defaultWheelObj;

    // The factory radius of every physics wheel, taken before the first swap changes it.
    [NotAuthored] private readonly Dictionary<PhysicsWheel, float> _factoryRadius = new();
    // Renderers on the wheel models themselves that a swap switched off (a model that carries its own mesh).
    [NotAuthored] private readonly List<MeshRenderer> _hiddenModelRenderers = new();

    /// <summary>The factory radius of <paramref name="wheel"/>, once taken.</summary>
    public bool TryGetFactoryRadius(PhysicsWheel wheel, out float radius) => _factoryRadius.TryGetValue(wheel, out radius);

    public SceneObject? DefaultWheelObj
    {
        get
        {
            if (IsAlive(defaultWheelObj)) return defaultWheelObj;
            var first = CarController?.GetComponentInChildren<DYVO_WheelCollider>();
            if (first?.wheelModel is not { } model) return null;
            var copy = SceneObject.Instantiate(model.SceneObject, Transform);
            copy.Name = model.SceneObject.Name;
            copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            copy.Transform.LocalScale = Vector3.One;
            copy.SetActive(false);
            defaultWheelObj = copy;
            return copy;
        }
    }

    public void Initialize()
    {
        DefaultWheelObj?.SetActive(false);
        TakeFactoryRadii();
        defaultWheelIndex = -1;
        var loadout = Loadout;
        if (loadout is null) return;
        UpdateWheelWithoutSave(loadout.wheel);
    }

    public void UpdateWheel(int index)
    {
        if (UpdateWheelWithoutSave(index)) Commit();
    }

    /// <summary>Shows wheel <paramref name="index"/> without storing it; false (with the message) when the catalogue has no such wheel.</summary>
    public bool UpdateWheelWithoutSave(int index)
    {
        wheelIndex = index;
        if (index == -1) { Restore(); return true; }
        var wheels = DYVOChangableWheels.wheels;
        if (wheels is null || index < 0 || index >= wheels.Length)
        {
            Log.Error("DYVO_ChangableWheels doesn't have wheelIndex " + index, this);
            return false;
        }
        if (wheels[index]?.wheel is not { } template)
        {
            Log.Error("DYVO_ChangableWheels wheel at index " + index + " is null", this);
            return false;
        }
        ChangeWheels(template, applyRadius: true);
        return true;
    }

    public void ChangeWheels(SceneObject? wheel, bool applyRadius)
    {
        var car = CarController;
        if (wheel is null || wheel.IsDestroyed || !wheel.ActiveSelf || car is null) return;
        var all = car.AllWheelColliders;
        if (all.Length == 0) return;
        TakeFactoryRadii();
        CleanupInstantiatedWheels();
        float radius = -1f;
        foreach (var collider in all)
        {
            if (collider.wheelModel is not { } model) continue;
            HideFactoryMesh(model);
            var copy = SceneObject.Instantiate(wheel, model.Position, model.Rotation, model);
            copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            copy.SetActive(true);
            instantiatedWheels.Add(copy);
            // The template itself is kept out of the scene, so its size is read off the first upright copy.
            if (radius < 0f) radius = DYVO_GetBounds.MaxBoundsExtent(copy.Transform);
            if (car.Transform.InverseTransformPoint(collider.Transform.Position).X > 0f)
            {
                var s = copy.Transform.LocalScale;
                copy.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            }
            if (applyRadius && collider.PhysicsWheel is { } physics && radius > 0f) physics.radius = radius;
        }
    }

    /// <summary>Back to the factory wheels: copies removed, factory meshes shown, factory radii written back.</summary>
    public void Restore()
    {
        wheelIndex = defaultWheelIndex;
        CleanupInstantiatedWheels();
        var car = CarController;
        if (car is null) return;
        foreach (var collider in car.AllWheelColliders)
        {
            if (collider.wheelModel is { } model) ShowAll(model.SceneObject);
            if (collider.PhysicsWheel is { } physics && _factoryRadius.TryGetValue(physics, out float r)) physics.radius = r;
        }
    }

    public void CleanupInstantiatedWheels()
    {
        foreach (var copy in instantiatedWheels)
            if (IsAlive(copy)) SceneObject.DestroyImmediate(copy);
        instantiatedWheels.Clear();
    }

    protected override void OnDestroyed()
    {
        CleanupInstantiatedWheels();
        if (IsAlive(defaultWheelObj)) SceneObject.DestroyImmediate(defaultWheelObj);
    }

    private void TakeFactoryRadii()
    {
        var car = CarController;
        if (car is null) return;
        foreach (var collider in car.AllWheelColliders)
            if (collider.PhysicsWheel is { } physics && !_factoryRadius.ContainsKey(physics)) _factoryRadius[physics] = physics.radius;
    }

    private void HideFactoryMesh(Transform model)
    {
        foreach (var child in model.Children) HideTree(child);
        // A model that carries its mesh on its own object would otherwise stay visible under the new wheel.
        foreach (var renderer in model.SceneObject.GetComponents<MeshRenderer>())
        {
            if (!renderer.enabled) continue;
            renderer.enabled = false;
            _hiddenModelRenderers.Add(renderer);
        }
    }

    private void ShowAll(SceneObject obj)
    {
        obj.SetActive(true);
        foreach (var renderer in obj.GetComponents<MeshRenderer>())
            if (_hiddenModelRenderers.Remove(renderer)) renderer.enabled = true;
        foreach (var child in obj.Transform.Children) ShowAll(child.SceneObject);
    }

    private static void HideTree(Transform t)
    {
        foreach (var child in t.Children) HideTree(child);
        if (t.SceneObject.ActiveSelf) t.SceneObject.SetActive(false);
    }
}
