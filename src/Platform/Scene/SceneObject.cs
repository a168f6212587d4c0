using System.Numerics;

namespace Dyvo.Platform;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, transform and components. Components run their
/// hooks only while the object is active in the hierarchy. Build authored trees under an inactive root and
/// activate it when the fields are set, so that creation hooks see the authored values.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _isTemplate;
    private int _layer;

    public SceneObject(string name = "Object") : this(name, Runtime.Require().ActiveScene) { }

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene.RootList.Add(this);
        RefreshActivation();
    }

    /// <summary>A new object under <paramref name="parent"/> at its local origin.</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.SceneObject.Scene ?? Runtime.Require().ActiveScene)
    {
        Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31.");
            if (_layer == value) return;
            _layer = value;
            // Contacts already made may no longer be allowed; the physics world rechecks them before its next step.
            Runtime.Current?.FindModule<Physics.PhysicsWorld>()?.LayerChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>A template is never active and never found by searches; instantiating it yields an active copy.</summary>
    public bool IsTemplate => _isTemplate;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Keeps this tree as a template: out of the scene, inactive, copied by <see cref="Instantiate(SceneObject)"/>.</summary>
    public void MakeTemplate()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        Scene?.RootList.Remove(this);
        Scene = null;
        _isTemplate = true;
        RefreshActivation();
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Counts changes that can make a search of a hierarchy find something new (a component added, an object
    /// moved under another parent or to another place among its siblings): a search that found nothing may
    /// keep that answer while this stays the same.
    /// </summary>
    public static int HierarchyVersion { get; private set; }

    internal static void HierarchyChanged() => HierarchyVersion++;

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        ComponentList.Add(component);
        HierarchyChanged();
        component.Name = Name;
        if (_activeInHierarchy) component.UpdateLifecycle();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>First match on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First match on this object or above.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T match && !c.IsDestroyed) list.Add(match);
        }
        return list.ToArray();
    }

    // ---- creation, destruction, search ----

    /// <summary>Deep copy of the tree (objects, components and their authored fields, internal references re-pointed).</summary>
    public static SceneObject Instantiate(SceneObject original) =>
        TemplateCloner.Clone(original, null, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TemplateCloner.Clone(original, position, rotation, parent);

    public static SceneObject Instantiate(SceneObject original, Transform parent) =>
        TemplateCloner.Clone(original, null, null, parent);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component
    {
        var copy = TemplateCloner.Clone(original.SceneObject, position, rotation, null);
        return (T)TemplateCloner.Counterpart(original, original.SceneObject, copy);
    }

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once; for tests and tools.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root._isTemplate) return;
        var persistent = Runtime.Require().PersistentScene;
        if (root.Scene == persistent) return;
        root.Scene?.RootList.Remove(root);
        root.SetSceneRecursive(persistent);
        persistent.RootList.Add(root);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Runtime.Require().LoadedScenes)
            foreach (var root in scene.RootList)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Runtime.Require().LoadedScenes)
            foreach (var root in scene.RootList.ToArray())
                root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static SceneObject? Find(string name)
    {
        foreach (var scene in Runtime.Require().LoadedScenes)
            foreach (var root in scene.RootList)
            {
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o._activeInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.ChildList)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void MarkInactiveForDestroy() => _activeInHierarchy = false;

    // ---- internals ----

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Called by the transform before re-parenting: leave the root list if this was a root.</summary>
    internal void DetachFromOwner()
    {
        if (Transform.Parent is null) Scene?.RootList.Remove(this);
        else Transform.DetachFromParentList();
    }

    internal void AttachToOwner()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            if (_isTemplate) return;
            var scene = Scene ?? Runtime.Require().ActiveScene;
            SetSceneRecursive(scene);
            scene.RootList.Add(this);
        }
        else
        {
            SetSceneRecursive(parent.SceneObject.Scene);
        }
    }

    private bool ComputeActiveInHierarchy()
    {
        if (IsDestroyed || !_activeSelf || _isTemplate) return false;
        var parent = Transform.Parent;
        if (parent is null) return Scene is not null;
        return parent.SceneObject._activeInHierarchy;
    }

    /// <summary>
    /// Recomputes activity down the tree, then runs the component transitions it causes, top down. Every flag
    /// of the tree is settled before the first hook runs, so a creation hook sees its siblings and children
    /// as active already.
    /// </summary>
    internal void RefreshActivation()
    {
        var touched = new List<SceneObject>();
        UpdateActivityFlags(touched);
        var components = new List<Component>();
        foreach (var o in touched)
            foreach (var c in o.ComponentList)
                if (!c.IsDestroyed) components.Add(c);
        // Creation and enabling follow hook order across the whole tree, like every other hook; within one
        // order, top-down and in the order components were added. List.Sort is not stable, hence the index.
        if (components.Count > 1)
        {
            var keyed = new (int Order, int Index, Component C)[components.Count];
            for (int i = 0; i < keyed.Length; i++) keyed[i] = (HookTable.OrderOf(components[i].GetType()), i, components[i]);
            Array.Sort(keyed, (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
            for (int i = 0; i < keyed.Length; i++) components[i] = keyed[i].C;
        }
        foreach (var c in components)
            if (!c.IsDestroyed) c.UpdateLifecycle();
    }

    private void UpdateActivityFlags(List<SceneObject> touched)
    {
        bool now = ComputeActiveInHierarchy();
        bool changed = now != _activeInHierarchy;
        _activeInHierarchy = now;
        if (changed || now) touched.Add(this);
        foreach (var child in Transform.ChildList) child.SceneObject.UpdateActivityFlags(touched);
    }

    internal void RemoveComponentFromList(Component c) => ComponentList.Remove(c);
}
