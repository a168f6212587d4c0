/*
 * Mends an object graph in place by reflection. Record goes through the fields of one object,
 * hands each to the check for its type, and calls itself for nested records; List does the same
 * for array entries, after Counterpart has picked what to compare them with. Rules that span two
 * fields run after that loop, since they read values it may just have replaced. The tables given
 * to the constructor decide which fields have limits, and Mended adds up over every Record call on
 * the same instance.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Serialization;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>An inclusive range of a stored number.</summary>
internal readonly record struct DYVO_ValueRange(double Min, double Max)
{
    /// <summary>
    /// NaN fails both comparisons, so it is never inside a range.
    /// </summary>
    public bool Holds(double v) => v >= Min && v <= Max;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Min:G} .. {Max:G}");
}

/// <summary>
/// Walks a loaded asset beside the shipped one and puts right, with one warning each, the values the game
/// cannot run on: numbers that are not finite or leave their range, undefined enumeration values, missing
/// texts, records and lists, curves with broken keys, and Minimum/Maximum pairs the wrong way round. A bad
/// value takes the shipped value at its place (for a list entry: the shipped entry of the same name, else a
/// new entry's default). Everything else is kept as stored.
/// </summary>
internal sealed class DYVO_StoredValueCheck
{
    /// <summary>
    /// Stops the descent when records nest very deeply or contain themselves. The outermost record
    /// is depth 0, so records at depths 0 to 16 are checked and anything below stays as stored,
    /// without a warning.
    /// </summary>
    private const int MaxDepth = 16;

    private readonly string _subject;
    /// <summary>
    /// Keyed by the type that declares the field, so a limit on an inherited field must name the
    /// base class. The pair and index tables differ: they are matched against the exact runtime
    /// type of the record.
    /// </summary>
    private readonly IReadOnlyDictionary<(Type, string), DYVO_ValueRange> _ranges;
    private readonly IReadOnlyCollection<(Type Type, string Min, string Max)> _pairs;
    private readonly IReadOnlyCollection<(Type Type, string Field)> _nonEmpty;
    private readonly IReadOnlyDictionary<(Type, string), int>? _longest;
    private readonly string _wholeReplacement;
    private readonly IReadOnlyCollection<(Type Type, string Index, string List)> _indexes;

    /// <param name="subject">What the warnings name, e.g. "stored asset 'DYVO_Settings'".</param>
    /// <param name="longest">Lists that may hold at most so many entries; the rest are left out.</param>
    /// <param name="wholeReplacement">What a warning says stands in for a record, vector or colour, e.g. "the shipped value".</param>
    /// <param name="indexes">Integer fields that pick an entry of a list beside them: outside a non-empty list they take the shipped index.</param>
    public DYVO_StoredValueCheck(string subject, IReadOnlyDictionary<(Type, string), DYVO_ValueRange> ranges,
        IReadOnlyCollection<(Type, string, string)> pairs, IReadOnlyCollection<(Type, string)> nonEmpty,
        IReadOnlyDictionary<(Type, string), int>? longest = null, string wholeReplacement = "the shipped value",
        IReadOnlyCollection<(Type, string, string)>? indexes = null)
    {
        _indexes = indexes ?? Array.Empty<(Type, string, string)>();
        _wholeReplacement = wholeReplacement;
        _subject = subject;
        _ranges = ranges;
        _pairs = pairs;
        _nonEmpty = nonEmpty;
        _longest = longest;
    }

    /// <summary>How many values were put right.</summary>
    public int Mended { get; private set; }

    /// <summary>
    /// Writes through reflection into the object it is given, so value must be a class instance: a
    /// struct would be mended only in its box. The reference must have the same fields, because
    /// each is read from it with the same FieldInfo.
    /// </summary>
    public void Record(object value, object? reference, string path, int depth = 0)
    {
        if (depth > MaxDepth) return;
        var type = value.GetType();
        // With nothing shipped to compare against, a new instance supplies the replacements, so
        // the type's own field initialisers act as the shipped values. This needs a parameterless
        // constructor.
        reference ??= Activator.CreateInstance(type)!;
        foreach (var f in Fields(type))
        {
            string here = path.Length == 0 ? f.Name : path + "." + f.Name;
            object? v = f.GetValue(value);
            object? r = f.GetValue(reference);
            var ft = f.FieldType;
            if (ft == typeof(float)) Number(f, value, (float)v!, r, here, Show((float)v!));
            else if (ft == typeof(double)) Number(f, value, (double)v!, r, here, Show((double)v!));
            else if (ft == typeof(int)) Number(f, value, (int)v!, r, here, ((int)v!).ToString(CultureInfo.InvariantCulture));
            else if (ft.IsEnum)
            {
                // The stored value is shown as a number because an undefined one has no name. A
                // combination of flags without a name of its own also counts as undefined.
                if (!Enum.IsDefined(ft, v!)) Mend(f, value, r, here, Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture), "not one of its choices");
            }
            else if (ft == typeof(string))
            {
                // An empty text is kept, and so is a null where the shipped text is null too.
                if (v is null && r is not null) Mend(f, value, r, here, "null", "missing");
            }
            else if (ft.IsValueType && !ft.IsPrimitive) Components(f, value, v!, r, here);
            else if (ft == typeof(AnimationCurve)) Curve(f, value, (AnimationCurve?)v, (AnimationCurve?)r, here);
            else if (ft.IsArray && IsRecord(ft.GetElementType()!)) List(f, value, (Array?)v, (Array?)r, here, depth);
            else if (IsRecord(ft))
            {
                // The replacement is a copy, so that later changes to the loaded asset do not
                // reach the shipped one. It is not walked in turn.
                if (v is null) Mend(f, value, r is null ? Activator.CreateInstance(ft) : Json.Clone(r), here, "null", "missing");
                else Record(v, r, here, depth + 1);
            }
        }
        // Runs after the field loop so that a NaN has already been replaced; it would make the
        // comparison below false and look like a reversed pair. Both ends are taken from the
        // reference, since one shipped end beside one stored end could still be reversed: a stored
        // 8 and 3 with a shipped 1 and 10 becomes 1 and 10. Equal ends are accepted.
        foreach (var (t, min, max) in _pairs)
        {
            if (t != type) continue;
            var fMin = type.GetField(min)!;
            var fMax = type.GetField(max)!;
            // The casts unbox, so both fields of a pair must be float; an int field would throw
            // here.
            float lo = (float)fMin.GetValue(value)!, hi = (float)fMax.GetValue(value)!;
            if (lo <= hi) continue;
            float rLo = (float)fMin.GetValue(reference)!, rHi = (float)fMax.GetValue(reference)!;
            fMin.SetValue(value, rLo);
            fMax.SetValue(value, rHi);
            // Warn puts the quotes around the whole path, so the inner ones here close the first
            // name and open the second. The pair counts as one mended value.
            Warn($"{Join(path, min)}' and '{max}", $"{Show(lo)} and {Show(hi)}", "the wrong way round", $"{Show(rLo)} and {Show(rHi)}", fields: true);
        }
        // Must follow the field loop, because List may have shortened or replaced the array that
        // the index points into.
        foreach (var (t, index, list) in _indexes)
        {
            if (t != type) continue;
            var fIndex = type.GetField(index)!;
            int at = (int)fIndex.GetValue(value)!;
            // With a null or empty list no index can be right, so the stored one is left alone.
            if (type.GetField(list)!.GetValue(value) is not Array { Length: > 0 } entries || (at >= 0 && at < entries.Length)) continue;
            int shipped = (int)fIndex.GetValue(reference)!;
            // The shipped index was chosen for the shipped list and may not fit the stored one.
            // With 3 stored entries, a shipped index of 2 is used, while a shipped 5 falls back to
            // 0.
            int stand = shipped >= 0 && shipped < entries.Length ? shipped : 0;
            fIndex.SetValue(value, stand);
            Warn(Join(path, index), at.ToString(CultureInfo.InvariantCulture), $"not an entry of '{list}' (0 .. {entries.Length - 1})",
                stand.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Number(FieldInfo f, object owner, double v, object? r, string path, string shown)
    {
        // Finiteness is tested first so that NaN and infinity get their own message; a field
        // without a range is tested for that alone.
        string? problem = !double.IsFinite(v) ? "not a finite number"
            : _ranges.TryGetValue((f.DeclaringType!, f.Name), out var range) && !range.Holds(v) ? $"outside {range}" : null;
        if (problem is not null) Mend(f, owner, r, path, shown, problem);
    }

    /// <summary>Vectors and colours: every component finite, and inside the field's range when it has one.</summary>
    private void Components(FieldInfo f, object owner, object v, object? r, string path)
    {
        bool limited = _ranges.TryGetValue((f.DeclaringType!, f.Name), out var range);
        // Only float fields directly on the struct are looked at. The first bad one replaces the
        // whole value, so a vector with two bad components gives one warning and never mixes
        // stored and shipped components.
        foreach (var c in v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (c.FieldType != typeof(float)) continue;
            float x = (float)c.GetValue(v)!;
            if (float.IsFinite(x) && (!limited || range.Holds(x))) continue;
            Mend(f, owner, r, path, $"{c.Name} {Show(x)}", float.IsFinite(x) ? $"outside {range}" : "not a finite number");
            return;
        }
    }

    private void Curve(FieldInfo f, object owner, AnimationCurve? v, AnimationCurve? r, string path)
    {
        if (v is null)
        {
            if (r is not null) Mend(f, owner, r.Clone(), path, "null", "missing");
            return;
        }
        var keys = v.keys;
        // A curve without keys is a fault only if the shipped one has some.
        if (keys.Length == 0 && r is { length: > 0 }) { Mend(f, owner, r.Clone(), path, "no keys", "empty"); return; }
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (float.IsFinite(k.time) && float.IsFinite(k.value) && float.IsFinite(k.inTangent) && float.IsFinite(k.outTangent)) continue;
            Mend(f, owner, r?.Clone(), path, $"key {i} ({Show(k.time)}, {Show(k.value)})", "not finite");
            return;
        }
    }

    private void List(FieldInfo f, object owner, Array? v, Array? r, string path, int depth)
    {
        bool needed = _nonEmpty.Contains((f.DeclaringType!, f.Name));
        if (v is null || v.Length == 0)
        {
            // An empty list is mended only when it is marked as needed and the shipped list can
            // fill it; otherwise null stays null and empty stays empty.
            if (needed && r is { Length: > 0 }) Mend(f, owner, Json.Clone(r), path, v is null ? "null" : "[]", "empty");
            return;
        }
        var element = f.FieldType.GetElementType()!;
        // Shortening comes before the entries are checked, so dropped entries give no warnings of
        // their own. With a limit of 8, a list of 10 keeps entries 0 to 7.
        if (_longest is not null && _longest.TryGetValue((f.DeclaringType!, f.Name), out int most) && v.Length > most)
        {
            var kept = Array.CreateInstance(element, most);
            Array.Copy(v, kept, most);
            f.SetValue(owner, kept);
            Mended++;
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"DYVO: {_subject}: field '{path}' holds {v.Length} entries, more than {most}; the entries after the {most}th are left out."));
            // The loop below must write into the array the owner now holds, not the longer one it
            // replaced.
            v = kept;
        }
        for (int i = 0; i < v.Length; i++)
        {
            string here = $"{path}[{i}]";
            // A null entry has no name, so it is matched by its place.
            object? shipped = Counterpart(v.GetValue(i), r, i);
            if (v.GetValue(i) is not { } item)
            {
                var stand = shipped is null ? Activator.CreateInstance(element)! : Json.Clone(shipped);
                v.SetValue(stand, i);
                Warn(here, "null", "missing", "the shipped entry");
                continue;
            }
            Record(item, shipped, here, depth + 1);
        }
    }

    /// <summary>The shipped entry an entry is checked against: the one of the same name; an unnamed entry, the one at its place.</summary>
    private static object? Counterpart(object? item, Array? shipped, int index)
    {
        if (shipped is null) return null;
        string? name = item is null ? null : NameOf(item);
        // A named entry never falls back to its place, as it would then take values from an
        // unrelated entry. With A and B shipped and B and C stored, B is checked against the
        // shipped B, and C gets null, which makes Record use a new entry's defaults.
        if (name is null) return index < shipped.Length ? shipped.GetValue(index) : null;
        foreach (var s in shipped)
            if (s is not null && string.Equals(NameOf(s), name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// If behaviorName exists but holds null, the result is null; name is read only when the type
    /// has no behaviorName field.
    /// </summary>
    private static string? NameOf(object item) =>
        (item.GetType().GetField("behaviorName") ?? item.GetType().GetField("name"))?.GetValue(item) as string;

    private void Mend(FieldInfo f, object owner, object? replacement, string path, string stored, string problem)
    {
        f.SetValue(owner, replacement);
        // Null has to be matched first, and anything that is not a number, enumeration value or
        // text is described by the constructor's wording instead of being printed.
        Warn(path, stored, problem, replacement switch
        {
            null => "nothing",
            float x => Show(x),
            double x => Show(x),
            int or Enum => Convert.ToString(replacement, CultureInfo.InvariantCulture)!,
            string s => $"\"{s}\"",
            _ => _wholeReplacement,
        });
    }

    private void Warn(string path, string stored, string problem, string replacement, bool fields = false)
    {
        Mended++;
        Log.Warning($"DYVO: {_subject}: {(fields ? "fields" : "field")} '{path}' = {stored} {(fields ? "are" : "is")} {problem}; using {replacement}.");
    }

    private static string Join(string path, string field) => path.Length == 0 ? field : path + "." + field;

    /// <summary>
    /// Six significant digits hide the noise of widening a float to double: 0.1f prints as 0.1.
    /// </summary>
    private static string Show(double v) => v.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>
    /// Read-only and JsonIgnore fields are left out, so they are neither checked nor overwritten.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsDefined(typeof(JsonIgnoreAttribute)));

    /// <summary>
    /// The parameterless constructor is required because missing records are made with Activator.
    /// Collection classes are excluded, so of the lists only arrays are walked.
    /// </summary>
    private static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !t.IsArray && !typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(AnimationCurve)
        && t.GetConstructor(Type.EmptyTypes) is not null;
}
