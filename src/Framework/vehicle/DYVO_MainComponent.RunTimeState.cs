using System.Reflection;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

public abstract partial class DYVO_MainComponent
{
    /// <summary>
    /// The run-time fields a vehicle type declares (every instance field marked <see cref="NotAuthoredAttribute"/>
    /// on the concrete controller type and its bases up to, not including, the hub) and the values one instance
    /// held when it was captured. The hub's own caches are not run-time state of the vehicle and stay out.
    /// </summary>
    internal sealed class RunTimeState
    {
        private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();
        private readonly FieldInfo[] _fields;
        private readonly object?[] _values;

        private RunTimeState(FieldInfo[] fields, object?[] values)
        {
            _fields = fields;
            _values = values;
        }

        /// <summary>The run-time fields of <paramref name="type"/>, in declaration order.</summary>
        internal static FieldInfo[] FieldsOf(Type type)
        {
            lock (FieldsByType)
            {
                if (FieldsByType.TryGetValue(type, out var known)) return known;
                var list = new List<FieldInfo>();
                for (var t = type; t is not null && t != typeof(DYVO_MainComponent); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (f.IsDefined(typeof(NotAuthoredAttribute), false) && !f.IsInitOnly) list.Add(f);
                var fields = list.ToArray();
                FieldsByType[type] = fields;
                return fields;
            }
        }

        internal static RunTimeState Capture(object owner)
        {
            var fields = FieldsOf(owner.GetType());
            var values = new object?[fields.Length];
            for (int i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(owner);
            return new RunTimeState(fields, values);
        }

        internal void Restore(object owner)
        {
            for (int i = 0; i < _fields.Length; i++) _fields[i].SetValue(owner, _values[i]);
        }
    }
}
