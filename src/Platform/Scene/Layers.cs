namespace Dyvo.Platform;

/// <summary>The 32 named layers objects can sit on; physics filters collisions and queries by them.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] Names = new string[Count];

    static Layers() => Reset();

    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (Names[i] == name && name.Length > 0) return i;
        return -1;
    }

    /// <summary>Names a free user layer (8 and up) unless the name exists; returns its index, or -1 when full.</summary>
    public static int Register(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 8; i < Count; i++)
            if (Names[i].Length == 0) { Names[i] = name; return i; }
        Log.Warning($"No free layer for '{name}'.");
        return -1;
    }

    public static void SetName(int layer, string name) => Names[layer] = name ?? "";

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public const int AllLayers = ~0;

    /// <summary>What queries look at unless told otherwise: every layer but "Ignore Raycast", so objects put there hide from rays.</summary>
    public const int DefaultQueryLayers = ~(1 << IgnoreRaycast);

    [ResetStaticState]
    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}
