/*
 * Converts plain records to and from JSON text, with two shared option sets that differ only in
 * indentation. Serializing picks either set, while reading and cloning use the compact one. Clone
 * writes and rereads a value by its run-time type, so a derived record keeps its own members.
 * Vector2, Vector3 and Quaternion go through nested converters, whose Read methods share one
 * object loop and differ in which component names they store and which defaults they start from.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dyvo.Platform.Storage;

/// <summary>
/// JSON for plain records: public fields and properties, enums as numbers, vectors and colours as objects
/// with their components.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = CreateOptions(indented: false);
    public static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>
    /// Builds a new instance on each call. System.Text.Json locks options once they have been used,
    /// so a caller that needs further converters must add them before first use.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        // With IncludeFields alone these structs would be written under their upper-case field
        // names, and a quaternion would also carry its IsIdentity property. The converters write
        // lower-case component names only.
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        return o;
    }

    public static string Serialize<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Options);

    /// <summary>
    /// Takes the members from the given type, for callers that know it only at run time.
    /// </summary>
    public static string Serialize(object value, Type type, bool indented = false) =>
        JsonSerializer.Serialize(value, type, indented ? Indented : Options);

    /// <summary>Throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    public static object? Deserialize(string text, Type type) => JsonSerializer.Deserialize(text, type, Options);

    /// <summary>
    /// On false, value stays at its default and error holds the reason: blank text gives "empty",
    /// the JSON literal null gives "null", and a caught exception gives its message.
    /// </summary>
    public static bool TryDeserialize<T>(string? text, [NotNullWhen(true)] out T? value, out string? error)
    {
        value = default;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            if (value is null) { error = "null"; return false; }
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
        catch (NotSupportedException e) { error = e.Message; return false; }
        catch (InvalidOperationException e) { error = e.Message; return false; }
    }

    /// <summary>A deep copy through JSON: for plain records only.</summary>
    public static T Clone<T>(T value) where T : class =>
        (T)JsonSerializer.Deserialize(JsonSerializer.Serialize(value, value.GetType(), Options), value.GetType(), Options)!;

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            // Components absent from the text stay 0, so {"y":2} reads as (0, 2). The lambda
            // changes this captured local, which is then returned.
            var v = new Vector2();
            ReadObject(ref reader, (name, value) => { if (name is "x" or "X") v.X = value; else if (name is "y" or "Y") v.Y = value; });
            return v;
        }

        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteEndObject();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            var v = new Vector3();
            ReadObject(ref reader, (name, value) =>
            {
                switch (name) { case "x" or "X": v.X = value; break; case "y" or "Y": v.Y = value; break; case "z" or "Z": v.Z = value; break; }
            });
            return v;
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteNumber("z", v.Z); w.WriteEndObject();
        }
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            // Starts from identity, so a missing w stays 1: {} reads as no rotation and {"x":0.5}
            // as (0.5, 0, 0, 1). The result is not normalized.
            var q = Quaternion.Identity;
            ReadObject(ref reader, (name, value) =>
            {
                switch (name)
                {
                    case "x" or "X": q.X = value; break;
                    case "y" or "Y": q.Y = value; break;
                    case "z" or "Z": q.Z = value; break;
                    case "w" or "W": q.W = value; break;
                }
            });
            return q;
        }

        public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o)
        {
            w.WriteStartObject();
            w.WriteNumber("x", q.X); w.WriteNumber("y", q.Y); w.WriteNumber("z", q.Z); w.WriteNumber("w", q.W);
            w.WriteEndObject();
        }
    }

    private delegate void Component(string name, float value);

    /// <summary>
    /// Must return with the reader on the closing brace, as the serializer requires of a converter.
    /// A repeated name is passed on again, so its last value wins.
    /// </summary>
    private static void ReadObject(ref Utf8JsonReader reader, Component set)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected an object for a vector.");
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Malformed vector.");
            string name = reader.GetString()!;
            // Steps from the name to its value. The number is parsed before the callback sees the
            // name, so even an ignored component must be numeric.
            reader.Read();
            set(name, reader.GetSingle());
        }
        throw new JsonException("Unterminated vector.");
    }
}
