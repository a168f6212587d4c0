/*
 * Copies a scene object tree in two passes, then places and activates the result. Clone has
 * CopyObject recreate objects and components under an inactive root, noting each original and its
 * copy in a per-call map. CopyFields fills in the authored values after that, so a reference to a
 * component later in the tree already has a copy to point at. CopyValue decides whether a value is
 * shared, looked up in the map or copied recursively. LastMaps keeps the map so that Counterpart
 * can find a component's copy after Clone returns.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dyvo.Platform;

/// <summary>
/// Copies an object tree with its components. A component keeps its authored values: public fields, fields
/// marked <see cref="AuthoredAttribute"/> and public settable auto-properties. References to objects and
/// components inside the tree point at the copies; references outside it and engine assets (meshes,
/// materials, clips) are shared; plain data (records, lists, curves) is copied deeply. Creation hooks run
/// only after the whole tree has been copied, so each copy sees its siblings' values.
/// </summary>
internal static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> AuthoredFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> AllFields = new();

    private sealed class Context
    {
        /// <summary>
        /// Keys compare by identity: two records with equal contents stay two copies, while one
        /// list held by two components becomes one list shared by their copies.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Keyed weakly by the copy's root: an entry lasts while that root is reachable, and the map's
    /// own reference to the root does not keep it alive.
    /// </summary>
    private static readonly ConditionalWeakTable<SceneObject, Dictionary<object, object>> LastMaps = new();

    public static SceneObject Clone(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var ctx = new Context();
        var scene = parent?.SceneObject.Scene ?? Runtime.Require().ActiveScene;
        var root = new SceneObject(original.Name, scene);
        // Must come before the first AddComponent, which runs a component's lifecycle at once on
        // an active object; hooks would then see default values.
        root.SetActive(false);
        CopyObject(original, root, ctx, isRoot: true);

        // Loops over a snapshot because CopyFields adds the lists, arrays and data objects it
        // copies to the same map, and adding to a dictionary while enumerating it throws.
        foreach (var (src, dst) in ctx.Map.ToArray())
            if (src is Component sc) CopyFields(sc, (Component)dst, ctx);

        // Attaching waits until the source tree has been walked: if the parent lies inside the
        // original, an earlier link would make the copy part of its own source.
        if (parent is not null)
        {
            // Under a parent: the original's local pose, unless a world pose is given.
            root.Transform.SetParent(parent, false);
            root.Transform.SetLocalPositionAndRotation(original.Transform.LocalPosition, original.Transform.LocalRotation);
            if (position is not null) root.Transform.Position = position.Value;
            if (rotation is not null) root.Transform.Rotation = rotation.Value;
        }
        else
        {
            // A root copy: the given pose, else the original's world pose (the original may sit under a parent).
            root.Transform.SetLocalPositionAndRotation(position ?? original.Transform.Position, rotation ?? original.Transform.Rotation);
        }
        root.Transform.LocalScale = original.Transform.LocalScale;
        LastMaps.AddOrUpdate(root, ctx.Map);

        // A template's copy is switched on even if the template's own ActiveSelf is false; an
        // ordinary inactive object gives an inactive copy. Hooks can run from here, so values,
        // pose and map entry must be in place.
        root.SetActive(original.IsTemplate || original.ActiveSelf);
        return root;
    }

    /// <summary>The copy of <paramref name="original"/> inside the tree produced from its root.</summary>
    public static Component Counterpart(Component original, SceneObject originalRoot, SceneObject copyRoot) =>
        LastMaps.TryGetValue(copyRoot, out var map) && map.TryGetValue(original, out var copy)
            ? (Component)copy
            : throw new InvalidOperationException("The component is not part of the copied tree.");

    private static void CopyObject(SceneObject src, SceneObject dst, Context ctx, bool isRoot)
    {
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        // Clone sets these for the root, whose pose depends on the arguments and whose active flag
        // must stay false until the fields are filled.
        if (!isRoot)
        {
            dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
            dst.Transform.LocalScale = src.Transform.LocalScale;
            dst.SetActive(src.ActiveSelf);
        }
        foreach (var c in src.ComponentList)
        {
            // A destroyed component gets no map entry, so a field that still refers to it keeps
            // pointing at the original.
            if (c.IsDestroyed) continue;
            // Runs the parameterless constructor, public or not, so fields that are not authored
            // start from their initial values; a component type without one makes this throw.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponent(copy);
            copy.enabled = c.enabled;
            ctx.Map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var childCopy = new SceneObject(child.SceneObject.Name, dst.Transform);
            CopyObject(child.SceneObject, childCopy, ctx, isRoot: false);
        }
    }

    private static void CopyFields(Component src, Component dst, Context ctx)
    {
        foreach (var f in AuthoredFields.GetOrAdd(src.GetType(), FindAuthoredFields))
            f.SetValue(dst, CopyValue(f.GetValue(src), ctx));
    }

    private static object? CopyValue(object? value, Context ctx)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Delegate d: return CopyDelegate(d, ctx);
            case SceneObject or Component or Transform:
                return ctx.Map.TryGetValue(value, out var mapped) ? mapped : value;
            case EngineObject: return value; // assets are shared between copies
            case Type or MemberInfo: return value;
        }
        if (Storage.Assets.IsAsset(value)) return value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType) return CopyStruct(value, type, ctx);
        // A reference met before returns its existing copy. The branches below store a copy before
        // filling it, so data that refers back to itself stops here instead of recursing forever.
        if (ctx.Map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            if (array.Rank == 1)
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                ctx.Map[value] = copy;
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), ctx), i);
                return copy;
            }
            var lengths = new int[array.Rank];
            for (int d = 0; d < lengths.Length; d++) lengths[d] = array.GetLength(d);
            var grid = Array.CreateInstance(type.GetElementType()!, lengths);
            ctx.Map[value] = grid;
            var index = new int[array.Rank];
            for (int n = 0; n < array.Length; n++)
            {
                // Turns the flat position n into one index per dimension, the last running
                // fastest. With lengths 2 and 3, n = 4 gives 4 % 3 = 1, then 4 / 3 = 1 and 1 % 2 =
                // 1, so the index is [1, 1].
                for (int d = array.Rank - 1, rest = n; d >= 0; d--) { index[d] = rest % lengths[d]; rest /= lengths[d]; }
                grid.SetValue(CopyValue(array.GetValue(index), ctx), index);
            }
            return grid;
        }
        if (type.IsGenericType && IsHashedCollection(type.GetGenericTypeDefinition()))
        {
            // Hashed collections keyed by objects of the tree must be rebuilt: a field-by-field copy would keep
            // the original keys' buckets under the new keys.
            var copy = Activator.CreateInstance(type)!;
            ctx.Map[value] = copy;
            if (value is IDictionary dict)
            {
                var target = (IDictionary)copy;
                foreach (DictionaryEntry e in dict) target[CopyValue(e.Key, ctx)!] = CopyValue(e.Value, ctx);
            }
            else
            {
                var add = type.GetMethod("Add")!;
                var args = new object?[1];
                foreach (var item in (IEnumerable)value) { args[0] = CopyValue(item, ctx); add.Invoke(copy, args); }
            }
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            ctx.Map[value] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, ctx));
            return copy;
        }
        // Plain data: copy every field.
        var obj = RuntimeHelpers.GetUninitializedObject(type);
        ctx.Map[value] = obj;
        // No constructor has run on obj, which lets records without a parameterless one be copied;
        // private, readonly and inherited fields must therefore be set here too, or they would
        // stay zero or null.
        foreach (var f in AllFields.GetOrAdd(type, FindAllFields))
            f.SetValue(obj, CopyValue(f.GetValue(value), ctx));
        return obj;
    }

    private static bool IsHashedCollection(Type definition) =>
        definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>) || definition == typeof(SortedDictionary<,>);

    /// <summary>A delegate bound to something inside the tree is bound to its copy; any other delegate is shared.</summary>
    private static Delegate? CopyDelegate(Delegate d, Context ctx)
    {
        Delegate? result = null;
        // Entries of a multicast delegate are judged one by one and recombined in order: a handler
        // on a tree component is rebound to the copied component, while a static one, having no
        // target, is kept.
        foreach (var single in d.GetInvocationList())
        {
            Delegate part = single;
            if (single.Target is { } target && ctx.Map.TryGetValue(target, out var mapped))
                part = Delegate.CreateDelegate(single.GetType(), mapped, single.Method);
            result = Delegate.Combine(result, part);
        }
        return result;
    }

    private static object CopyStruct(object value, Type type, Context ctx)
    {
        var fields = AllFields.GetOrAdd(type, FindAllFields);
        // Numbers and enums cannot refer to the tree, so a struct such as Vector3, which holds
        // three floats, is returned unchanged.
        if (fields.All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum)) return value;
        object boxed = value; // already a boxed copy
        foreach (var f in fields)
            if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum) f.SetValue(boxed, CopyValue(f.GetValue(boxed), ctx));
        return boxed;
    }

    /// <summary>
    /// Walks from the component's type up to, but not including, Component, so the attachment and
    /// other base state set up by CopyObject is not overwritten. An exclusion attribute wins over a
    /// public field or AuthoredAttribute.
    /// </summary>
    private static FieldInfo[] FindAuthoredFields(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.GetCustomAttribute<NotAuthoredAttribute>() is not null || f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                if (f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() is not null || IsPublicAutoPropertyBackingField(t, f))
                    result.Add(f);
            }
        }
        return result.ToArray();
    }

    private static bool IsPublicAutoPropertyBackingField(Type declaring, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        // The name wraps the property's name in angle brackets: for a property Speed the closing
        // bracket is at index 6, and the slice 1..6 yields Speed.
        string name = f.Name[1..f.Name.IndexOf('>')];
        var p = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p?.SetMethod is { IsPublic: true } && p.GetCustomAttribute<NotAuthoredPropertyAttribute>() is null;
    }

    /// <summary>
    /// Unlike FindAuthoredFields, ignores attributes and readonly, because a data object or struct
    /// has to arrive complete. Going level by level is needed since GetFields on a derived type
    /// omits its bases' private fields.
    /// </summary>
    private static FieldInfo[] FindAllFields(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            result.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return result.ToArray();
    }
}

/// <summary>Marks a public auto-property as run-time state: not copied when a template is instantiated.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
public sealed class NotAuthoredPropertyAttribute : Attribute
{
}
