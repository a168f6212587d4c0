using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Run-time copies of stored assets: every serialised value is copied deeply (nested records and arrays
/// included), while references that are not serialised (templates, clips, materials: fields marked
/// <see cref="JsonIgnoreAttribute"/>) keep pointing at the same shared objects as in the original.
/// </summary>
public static class DYVO_AssetCopy
{
    public static T Copy<T>(T source) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = Json.Clone(source);
        ShareReferences(source, copy, depth: 0);
        return copy;
    }

    // The JSON copy has the same shape as the source (same record types, same array lengths), so the two trees
    // are walked side by side and every unserialised reference is carried across.
    private static void ShareReferences(object source, object copy, int depth)
    {
        if (depth > 32 || source.GetType() != copy.GetType()) return;
        foreach (var field in PublicFields(source.GetType()))
        {
            object? value = field.GetValue(source);
            if (field.IsDefined(typeof(JsonIgnoreAttribute)))
            {
                if (!field.IsInitOnly) field.SetValue(copy, value);
                continue;
            }
            if (value is null || !IsRecord(value.GetType()) && value is not IList) continue;
            object? mirror = field.GetValue(copy);
            if (mirror is null) continue;
            if (value is IList list && mirror is IList mirrorList)
            {
                if (list.Count != mirrorList.Count) continue;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is { } item && mirrorList[i] is { } mirrorItem && IsRecord(item.GetType()))
                        ShareReferences(item, mirrorItem, depth + 1);
            }
            else if (IsRecord(value.GetType()))
            {
                ShareReferences(value, mirror, depth + 1);
            }
        }
    }

    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t);

    private static FieldInfo[] PublicFields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance);
}
