using System.Runtime.InteropServices;
using ImGuiNET;

namespace Dyvo.Platform.Panels;

/// <summary>
/// One font atlas for the process, shared by every runtime's panel context: the bundled regular and bold faces
/// baked at the sizes panels use, so text is drawn from a bitmap of about its own size rather than scaled far.
/// Built on first use without a window (the pixels are only uploaded by a backend that draws).
/// </summary>
internal static unsafe class PanelFonts
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Baked sizes in pixels; a request takes the nearest one at or above it, scaled down.</summary>
    private static readonly float[] Sizes = { 10, 11, 12, 13, 14, 16, 18, 20, 24, 28, 32, 40 };

    // Latin with its supplement, Greek (the bench panels print β), dashes and quotes, the degree sign's block.
    private static readonly ushort[] Ranges = { 0x0020, 0x00FF, 0x0370, 0x03FF, 0x2010, 0x2027, 0x2190, 0x2193, 0 };

    private static readonly object Gate = new();
    private static ImFontAtlasPtr _atlas;
    private static ImFontPtr[] _regular = Array.Empty<ImFontPtr>();
    private static ImFontPtr[] _bold = Array.Empty<ImFontPtr>();
    private static IntPtr _ranges;

    /// <summary>The built atlas (made on first call).</summary>
    public static ImFontAtlasPtr Atlas
    {
        get
        {
            lock (Gate)
            {
                if (_atlas.NativePtr == null) Build();
                return _atlas;
            }
        }
    }

    /// <summary>The face nearest <paramref name="pixels"/> and the scale that brings it to that size.</summary>
    public static (ImFontPtr Font, float Scale) Pick(float pixels, bool bold)
    {
        _ = Atlas;
        var faces = bold ? _bold : _regular;
        pixels = Math.Clamp(pixels, 4f, 256f);
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        float baked = faces[i].FontSize;
        return (faces[i], baked > 0f ? pixels / baked : 1f);
    }

    /// <summary>The atlas as 8-bit RGBA rows, top row first.</summary>
    public static (IntPtr Pixels, int Width, int Height) Pixels()
    {
        var atlas = Atlas;
        atlas.GetTexDataAsRGBA32(out IntPtr pixels, out int width, out int height, out _);
        return (pixels, width, height);
    }

    private static void Build()
    {
        _atlas = new ImFontAtlasPtr(ImGuiNative.ImFontAtlas_ImFontAtlas());
        _ranges = Marshal.AllocHGlobal(Ranges.Length * sizeof(ushort));
        for (int i = 0; i < Ranges.Length; i++) ((ushort*)_ranges)[i] = Ranges[i];
        _regular = Load(RegularFile);
        _bold = File.Exists(FontPath(BoldFile)) ? Load(BoldFile) : _regular;
        _atlas.Build();
        _atlas.SetTexID(PanelFrame.FontTextureId);
    }

    private static ImFontPtr[] Load(string file)
    {
        string path = FontPath(file);
        var faces = new ImFontPtr[Sizes.Length];
        bool found = File.Exists(path);
        if (!found) Log.Warning($"Panel font '{path}' is missing; panels use the built-in font.");
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (found)
            {
                var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig());
                config.OversampleH = 2;
                config.OversampleV = 1;
                config.PixelSnapH = true;
                faces[i] = _atlas.AddFontFromFileTTF(path, Sizes[i], config, _ranges);
                config.Destroy();
            }
            else
            {
                faces[i] = _atlas.AddFontDefault();
            }
        }
        return faces;
    }

    private static string FontPath(string file) => Path.Combine(AppContext.BaseDirectory, "fonts", file);
}
