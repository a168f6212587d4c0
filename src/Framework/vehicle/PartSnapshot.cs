/*
 * Detects whether an object has changed since its state was last copied. The constructor looks up
 * a compiled plan for the object's runtime type, builds a blank twin of that type and fills it
 * through Take; later calls to Unchanged compare object and twin, and Take moves the baseline
 * forward. Compile walks the fields once by reflection and turns them into two delegates, one that
 * compares and one that copies, choosing a container helper by field type. The plans are shared by
 * all snapshots under a lock, while each snapshot has its own twin, which no lock guards.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// A copy of one part's state and the test whether the part still holds it, bit for bit: every instance field
/// from the part's type down to (not including) <see cref="Component"/>, numbers compared by their bits, structs
/// field by field, arrays, lists, dictionaries and input records by their contents, other objects by identity.
/// Fields marked <see cref="FrameStampAttribute"/> are left out. The copy and the test are compiled once per type and
/// allocate nothing once the copy's containers have grown to the part's.
/// </summary>
internal sealed class PartSnapshot
{
    /// <summary>
    /// Keyed by runtime type, so parts of the same class share one plan. Read and written only
    /// under the lock in PlanFor.
    /// </summary>
    private static readonly Dictionary<Type, Plan> Plans = new();

    /// <summary>
    /// Held by a strong reference, so a part stays alive as long as its snapshot does.
    /// </summary>
    private readonly object _part;
    private readonly object _copy;
    private readonly Plan _plan;

    /// <summary>
    /// The part must not be null, since its runtime type picks the plan. A snapshot always has a
    /// baseline, because Take runs before the constructor returns.
    /// </summary>
    public PartSnapshot(object part)
    {
        _part = part;
        _plan = PlanFor(part.GetType());
        // No constructor or field initializer runs here, so the twin starts with every field at
        // zero or null and creating it has no side effects. That is why its read-only containers
        // have to be supplied by the loop that follows.
        _copy = RuntimeHelpers.GetUninitializedObject(part.GetType());
        // Containers the part holds in read-only fields get their own in the copy, filled in place from then on.
        foreach (var f in _plan.ReadOnlyContainers) f.SetValue(_copy, EmptyLike(f.GetValue(part)));
        Take();
    }

    public object Part => _part;

    /// <summary>Whether the part's state is the one last taken.</summary>
    public bool Unchanged() => _plan.Same(_part, _copy);

    /// <summary>Takes the part's state as it is now.</summary>
    public void Take() => _plan.Copy(_part, _copy);

    /// <summary>
    /// Both delegates take the part first and the twin second. For Copy that order is the direction
    /// of the copy: swapping the arguments would overwrite the live part with the old state.
    /// </summary>
    private sealed record Plan(Func<object, object, bool> Same, Action<object, object> Copy, FieldInfo[] ReadOnlyContainers);

    private static Plan PlanFor(Type type)
    {
        // The lock is held while compiling, so two threads asking for the same new type cannot
        // both build it; the second waits and then finds the stored plan.
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            plan = Compile(type);
            Plans[type] = plan;
            return plan;
        }
    }

    private static Plan Compile(Type type)
    {
        // The parameters are plain objects so that one delegate signature serves every part type.
        // The typed variables receive them by a cast once per call, and all field accesses go
        // through those variables.
        var a = Expression.Parameter(typeof(object), "a");
        var b = Expression.Parameter(typeof(object), "b");
        var pa = Expression.Variable(type, "pa");
        var pb = Expression.Variable(type, "pb");
        var same = new List<Expression>();
        var copy = new List<Expression>();
        var readOnlyContainers = new List<FieldInfo>();
        // Reflection does not return a base class's private fields when asked for the derived
        // type, so each level is visited in turn with DeclaredOnly, which also stops an inherited
        // field from being handled twice. For a type that does not derive from Component the walk
        // ends after object, when BaseType is null.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skipped for both comparing and copying, so the twin's field keeps its default
                // value and must not be read as part state.
                if (f.IsDefined(typeof(FrameStampAttribute), false)) continue;
                var fa = Expression.Field(pa, f);
                var fb = Expression.Field(pb, f);
                bool container = IsContainer(f.FieldType);
                // A read-only field cannot be the target of a compiled assignment, so its
                // container is refilled through the FillInPlace helpers instead of being replaced.
                if (f.IsInitOnly)
                {
                    // A read-only value never changes; a read-only container's contents may.
                    if (!container) continue;
                    readOnlyContainers.Add(f);
                    same.Add(Compare(f.FieldType, fa, fb, 0));
                    copy.Add(Expression.Call(Helper("FillInPlace", f.FieldType), fa, fb));
                    continue;
                }
                // The tolerance applies only to fields of type float; on any other type the
                // attribute changes nothing and the usual comparison is used.
                var tolerance = f.GetCustomAttribute<RestToleranceAttribute>();
                same.Add(tolerance is not null && f.FieldType == typeof(float)
                    ? Expression.Call(typeof(PartSnapshot).GetMethod(nameof(Near), BindingFlags.Static | BindingFlags.NonPublic)!, fa, fb, Expression.Constant(tolerance.Tolerance))
                    : Compare(f.FieldType, fa, fb, 0));
                // Fill hands back the container to keep, which may be the twin's old one, a new
                // one or null, so its result has to be assigned. Other fields are assigned
                // directly; for a class instance that copies just the reference, so changes inside
                // that object go unnoticed.
                copy.Add(container
                    ? Expression.Assign(fb, Expression.Call(Helper("Fill", f.FieldType), fa, fb))
                    : Expression.Assign(fb, fa));
            }
        }
        // The tests are chained with a short-circuiting and, so the first differing field ends the
        // comparison. A type with no compared fields counts as unchanged.
        Expression all = same.Count == 0 ? Expression.Constant(true) : same.Aggregate(Expression.AndAlso);
        var sameBody = Expression.Block(typeof(bool), new[] { pa, pb },
            Expression.Assign(pa, Expression.Convert(a, type)), Expression.Assign(pb, Expression.Convert(b, type)), all);
        var copyBody = Expression.Block(typeof(void), new[] { pa, pb },
            new Expression[] { Expression.Assign(pa, Expression.Convert(a, type)), Expression.Assign(pb, Expression.Convert(b, type)) }
                .Concat(copy.Count == 0 ? new Expression[] { Expression.Empty() } : copy));
        return new Plan(
            Expression.Lambda<Func<object, object, bool>>(sameBody, a, b).Compile(),
            Expression.Lambda<Action<object, object>>(copyBody, a, b).Compile(),
            readOnlyContainers.ToArray());
    }

    // Contents are compared where an element compares without boxing; a container of other structs by identity.
    private static bool IsContainer(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 && Comparable(t.GetElementType()!) ||
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && Comparable(t.GetGenericArguments()[0]) ||
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments().All(Comparable) ||
        t == typeof(DYVO_Inputs);

    /// <summary>
    /// Decides whether elements can be compared one by one: references, primitives, enums and
    /// structs that implement IEquatable of themselves. For example, a list of
    /// System.Numerics.Vector3 is compared by contents, while a list of a struct without that
    /// interface is treated as an ordinary reference.
    /// </summary>
    private static bool Comparable(Type t) =>
        !t.IsValueType || t.IsPrimitive || t.IsEnum || typeof(IEquatable<>).MakeGenericType(t).IsAssignableFrom(t);

    /// <summary>
    /// Builds the test for one value; the order of the cases matters, because containers are
    /// reference types too and must be caught before the identity test. Structs free of references
    /// are compared as raw bytes, the rest field by field. Depth starts at 0 for the part's own
    /// field, so a reference-holding struct reached at depth 5 yields a constant false, and such a
    /// part never reports itself unchanged.
    /// </summary>
    private static Expression Compare(Type t, Expression fa, Expression fb, int depth)
    {
        if (t == typeof(float)) return Expression.Call(typeof(PartSnapshot).GetMethod(nameof(SameFloat), BindingFlags.Static | BindingFlags.NonPublic)!, fa, fb);
        if (t == typeof(bool) || t == typeof(int) || t == typeof(long)) return Expression.Equal(fa, fb);
        if (IsContainer(t)) return Expression.Call(Helper("SameContents", t), fa, fb);
        if (!t.IsValueType) return Expression.ReferenceEqual(fa, fb);
        if (!(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!)
            return Expression.Call(typeof(PartSnapshot).GetMethod(nameof(SameBits), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t), fa, fb);
        // A struct holding references is compared field by field (a nested struct as deep as it goes, within reason).
        if (depth > 4) return Expression.Constant(false);
        var parts = new List<Expression>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            parts.Add(Compare(f.FieldType, Expression.Field(fa, f), Expression.Field(fb, f), depth + 1));
        return parts.Count == 0 ? Expression.Constant(true) : parts.Aggregate(Expression.AndAlso);
    }

    /// <summary>
    /// The bit test comes first because subtraction fails for special values: two equal infinities
    /// give NaN, which is not within any tolerance. The comparison is against the last Take, so
    /// small steps add up: with a tolerance of 0.25, moving from 1 to 1.25 passes, and a further
    /// move to 1.5 does not.
    /// </summary>
    private static bool Near(float a, float b, float tolerance) => SameFloat(a, b) || MathF.Abs(a - b) <= tolerance;

    /// <summary>
    /// Unlike the == operator, this treats a NaN as equal to one with the same bits, so a field
    /// stuck at NaN does not count as changing, and it tells 0 from -0.
    /// </summary>
    private static bool SameFloat(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref a, 1)).SequenceEqual(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref b, 1)));

    // ---- containers: the helpers are picked by the field's type ----

    private static MethodInfo Helper(string name, Type t)
    {
        string kind = t.IsArray ? "Array" : t == typeof(DYVO_Inputs) ? "Inputs" : t.GetGenericTypeDefinition() == typeof(List<>) ? "List" : "Dictionary";
        // The method is found by joining strings, such as FillInPlace and List, so renaming a
        // helper compiles but fails when a plan is built. The flags find only non-public static
        // methods, so the helpers must not be made public either.
        var m = typeof(PartSnapshot).GetMethod(name + kind, BindingFlags.Static | BindingFlags.NonPublic)!;
        if (t.IsArray) return m.MakeGenericMethod(t.GetElementType()!);
        if (t == typeof(DYVO_Inputs)) return m;
        return m.MakeGenericMethod(t.GetGenericArguments());
    }

    /// <summary>
    /// An array gets the same length as the part's, because it cannot grow later and
    /// FillInPlaceArray copies only between equal lengths. The other containers can start empty,
    /// since filling them adds the entries.
    /// </summary>
    private static object? EmptyLike(object? container) => container switch
    {
        null => null,
        Array array => Array.CreateInstance(array.GetType().GetElementType()!, array.Length),
        DYVO_Inputs => new DYVO_Inputs(),
        _ => Activator.CreateInstance(container.GetType()),
    };

    /// <summary>
    /// Two nulls count as the same and one null as a change. The length check must come before
    /// SameItems, which indexes both spans by the length of the first.
    /// </summary>
    private static bool SameContentsArray<T>(T[]? a, T[]? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Length != b.Length) return false;
        return SameItems<T>(a, b);
    }

    // Objects by identity (a part's list of wheels is the same wheels, not equal ones), numbers by value.
    private static bool SameItems<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b)
    {
        if (!typeof(T).IsValueType)
        {
            for (int i = 0; i < a.Length; i++) if (!ReferenceEquals(a[i], b[i])) return false;
            return true;
        }
        // Values go through their own Equals here, not through SameFloat, so 0 and -0 in a float
        // array count as equal.
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < a.Length; i++) if (!eq.Equals(a[i], b[i])) return false;
        return true;
    }

    private static T[]? FillArray<T>(T[]? from, T[]? into)
    {
        if (from is null) return null;
        // The twin's array is reused while the length holds, so going from 4 to 4 elements
        // allocates nothing and going from 4 to 6 creates a new array.
        if (into is null || into.Length != from.Length) into = new T[from.Length];
        Array.Copy(from, into, from.Length);
        return into;
    }

    private static void FillInPlaceArray<T>(T[]? from, T[]? into)
    {
        if (from is not null && into is not null && into.Length == from.Length) Array.Copy(from, into, from.Length);
    }

    private static bool SameContentsList<T>(List<T>? a, List<T>? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Count != b.Count) return false;
        return SameItems<T>(CollectionsMarshal.AsSpan(a), CollectionsMarshal.AsSpan(b));
    }

    private static List<T>? FillList<T>(List<T>? from, List<T>? into)
    {
        // A null drops the twin's list, so the next non-null list has to be allocated afresh.
        if (from is null) return null;
        into ??= new List<T>(from.Count);
        FillInPlaceList(from, into);
        return into;
    }

    private static void FillInPlaceList<T>(List<T>? from, List<T>? into)
    {
        if (from is null || into is null) return;
        // Clear keeps the list's capacity, so refilling allocates only when the part's list has
        // outgrown it.
        into.Clear();
        into.AddRange(from);
    }

    private static bool SameContentsDictionary<K, V>(Dictionary<K, V>? a, Dictionary<K, V>? b) where K : notnull
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Count != b.Count) return false;
        var eq = EqualityComparer<V>.Default;
        // With equal counts, finding each key of one in the other is enough to show that the key
        // sets match. Keys 1, 2 against 1, 3 pass the count check and then fail on key 2. Order
        // plays no part.
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || !eq.Equals(value, other)) return false;
        return true;
    }

    private static Dictionary<K, V>? FillDictionary<K, V>(Dictionary<K, V>? from, Dictionary<K, V>? into) where K : notnull
    {
        if (from is null) return null;
        into ??= new Dictionary<K, V>(from.Count);
        FillInPlaceDictionary(from, into);
        return into;
    }

    private static void FillInPlaceDictionary<K, V>(Dictionary<K, V>? from, Dictionary<K, V>? into) where K : notnull
    {
        if (from is null || into is null) return;
        // Without the Clear, keys the part has since removed would stay in the twin, and the
        // counts would never match again.
        into.Clear();
        foreach (var (key, value) in from) into[key] = value;
    }

    internal static bool SameContentsInputs(DYVO_Inputs? a, DYVO_Inputs? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // The fields are listed by hand and must match the list in FillInPlaceInputs. One compared
        // here but not copied there would keep its default in the twin and read as a change
        // whenever the part's value differs from it; one left out here could change unnoticed.
        return SameFloat(a.throttleInput, b.throttleInput) && SameFloat(a.brakeInput, b.brakeInput) &&
               SameFloat(a.steerInput, b.steerInput) && SameFloat(a.handbrakeInput, b.handbrakeInput) &&
               SameFloat(a.clutchInput, b.clutchInput) && SameFloat(a.nosInput, b.nosInput) &&
               SameBits<Vector2>(a.mouseInput, b.mouseInput);
    }

    private static DYVO_Inputs? FillInputs(DYVO_Inputs? from, DYVO_Inputs? into)
    {
        if (from is null) return null;
        into ??= new DYVO_Inputs();
        FillInPlaceInputs(from, into);
        return into;
    }

    internal static void FillInPlaceInputs(DYVO_Inputs? from, DYVO_Inputs? into)
    {
        if (from is null || into is null) return;
        // Values are copied one by one into the existing object, so the twin never shares the
        // part's input record; sharing it would make every later comparison come out equal.
        into.throttleInput = from.throttleInput;
        into.brakeInput = from.brakeInput;
        into.steerInput = from.steerInput;
        into.handbrakeInput = from.handbrakeInput;
        into.clutchInput = from.clutchInput;
        into.nosInput = from.nosInput;
        into.mouseInput = from.mouseInput;
    }
}
