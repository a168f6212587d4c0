using System.Collections.Concurrent;

namespace Dyvo.Platform.Rendering;

/// <summary>
/// Shader names the backends know and the shader-property name table. Property ids are stable for the
/// process, so components can keep them in static fields.
/// </summary>
public static class Shader
{
    /// <summary>Lit, opaque (directional, point and spot lights, emission, fog).</summary>
    public const string Standard = "Standard";
    /// <summary>Colour and texture only.</summary>
    public const string Unlit = "Unlit";
    /// <summary>Lit with alpha blending (glass, skid marks over lit ground).</summary>
    public const string Transparent = "Transparent";
    /// <summary>Unlit with alpha blending (skid marks, smoke, decals).</summary>
    public const string UnlitTransparent = "Unlit/Transparent";
    /// <summary>Unlit, added to what is behind (sparks, flames, flares).</summary>
    public const string Additive = "Particles/Additive";

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";

    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _next;

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, n =>
        {
            int id = Interlocked.Increment(ref _next);
            Names[id] = n;
            return id;
        });
    }

    public static string PropertyName(int id) => Names.TryGetValue(id, out var n) ? n : $"<{id}>";

    /// <summary>How a backend blends a shader's output.</summary>
    public static BlendKind BlendOf(string? shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) return BlendKind.Opaque;
        if (shaderName.Contains("Additive", StringComparison.OrdinalIgnoreCase)) return BlendKind.Additive;
        if (shaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase)
            || shaderName.Contains("Particles", StringComparison.OrdinalIgnoreCase)
            || shaderName.Contains("Decal", StringComparison.OrdinalIgnoreCase)) return BlendKind.Alpha;
        return BlendKind.Opaque;
    }

    /// <summary>Unlit shaders ignore lights and fog-free emission; additive ones are always unlit.</summary>
    public static bool IsUnlit(string? shaderName) =>
        !string.IsNullOrEmpty(shaderName)
        && (shaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase) || BlendOf(shaderName) == BlendKind.Additive
            || shaderName.Contains("Particles", StringComparison.OrdinalIgnoreCase));
}

public enum BlendKind { Opaque, Alpha, Additive }
