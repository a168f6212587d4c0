using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Dyvo.Platform.Storage;

/// <summary>
/// Reads a plain-record JSON file over a reference object, field by field, so that one field of the wrong kind
/// costs that field alone: it keeps the reference's value and is reported, and the rest of the file is used.
/// Arrays of records are read element by element in the same way. Only text that is not JSON at all, or whose
/// root is not an object, fails as a whole.
/// </summary>
public static class TolerantJson
{
    private const int MaxDepth = 16;

    /// <summary>
    /// The record in <paramref name="text"/>, with each field that cannot be read taking the value it has in
    /// <paramref name="reference"/>; <paramref name="unread"/> hears the path, the stored text and the reason of each field that could not be read. False, with the
    /// reason in <paramref name="error"/>, when the text is not a JSON object.
    /// </summary>
    public static bool TryRead<T>(string? text, T reference, Action<string, string, string> unread, out T value, out string? error) where T : class
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(unread);
        value = null!;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return false; }
        // The common case first: a sound file reads in one go, exactly as the plain reader would read it, and
        // without the document tree, which costs many times the file's size.
        if (TryPlain(text, out T? plain))
        {
            value = plain;
            return true;
        }
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
        }
        catch (JsonException e) { error = e.Message; return false; }
        if (root is null) { error = "the root is not an object"; return false; }

        value = (T)Read(typeof(T), root, reference, "", unread, 0);
        return true;
    }

    /// <summary>
    /// A new record with the readable fields of <paramref name="node"/>; fields it does not hold keep the
    /// record's own defaults, as the plain reader leaves them, and fields it holds but cannot read take the
    /// reference's value.
    /// </summary>
    private static object Read(Type type, JsonObject node, object? reference, string path, Action<string, string, string> unread, int depth)
    {
        object target = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            if (!node.TryGetPropertyValue(field.Name, out var child)) continue;
            string here = path.Length == 0 ? field.Name : path + "." + field.Name;
            if (TryConvert(child, field.FieldType, out object? read, out string? reason))
            {
                field.SetValue(target, read);
                continue;
            }
            object? shipped = reference is null ? null : field.GetValue(reference);
            if (depth < MaxDepth && child is JsonObject obj && IsRecord(field.FieldType))
                field.SetValue(target, Read(field.FieldType, obj, shipped, here, unread, depth + 1));
            else if (depth < MaxDepth && child is JsonArray list && field.FieldType.IsArray && IsRecord(field.FieldType.GetElementType()!))
                field.SetValue(target, ReadArray(field.FieldType.GetElementType()!, list, shipped as IList, here, unread, depth + 1));
            else
            {
                unread(here, Shown(child), reason ?? "unreadable");
                field.SetValue(target, CopyOf(shipped));
            }
        }
        return target;
    }

    private static Array ReadArray(Type element, JsonArray list, IList? reference, string path, Action<string, string, string> unread, int depth)
    {
        var result = Array.CreateInstance(element, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            string here = $"{path}[{i}]";
            if (TryConvert(list[i], element, out object? read, out string? reason))
            {
                result.SetValue(read, i);
                continue;
            }
            // A broken element is read against the reference's element at its place; one that is not a record at
            // all takes that element whole, or a new one.
            object? shipped = reference is not null && i < reference.Count ? reference[i] : null;
            if (list[i] is JsonObject obj)
            {
                result.SetValue(Read(element, obj, shipped, here, unread, depth), i);
                continue;
            }
            unread(here, Shown(list[i]), reason ?? "unreadable");
            result.SetValue(CopyOf(shipped) ?? Activator.CreateInstance(element), i);
        }
        return result;
    }

    private static bool TryPlain<T>(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        try
        {
            // A root that is not an object (a list, a number) is left to the tree reader, which says so.
            if (text.AsSpan().TrimStart()[0] != '{') return false;
            value = JsonSerializer.Deserialize<T>(text, Json.Options);
            return value is not null;
        }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        catch (InvalidOperationException) { }
        catch (FormatException) { }
        catch (ArgumentException) { }
        return false;
    }

    private static object? CopyOf(object? value) => value is null || value.GetType().IsValueType || value is string ? value : Json.Clone(value);

    private static bool TryConvert(JsonNode? node, Type type, out object? value, out string? reason)
    {
        value = null;
        reason = null;
        try
        {
            value = node is null ? null : node.Deserialize(type, Json.Options);
            if (value is null && type.IsValueType && Nullable.GetUnderlyingType(type) is null) { reason = "null where a value is needed"; return false; }
            return true;
        }
        catch (JsonException e) { reason = e.Message; }
        catch (NotSupportedException e) { reason = e.Message; }
        catch (InvalidOperationException e) { reason = e.Message; }
        catch (FormatException e) { reason = e.Message; }
        catch (ArgumentException e) { reason = e.Message; }
        return false;
    }

    /// <summary>The stored value as a log shows it: its JSON, cut short.</summary>
    public static string Shown(JsonNode? node)
    {
        string text = node?.ToJsonString() ?? "null";
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    // Records are read field by field; other classes (curves, collections) only as a whole.
    private static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !t.IsArray && !typeof(IEnumerable).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null
        && t.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0;
}
