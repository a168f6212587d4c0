using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using ImGuiNET;

namespace Dyvo.Platform.Panels;

/// <summary>
/// The immediate-mode frame of one runtime: an ImGui context fed from the runtime's devices, opened before the
/// components' <c>OnImmediateGui</c> hooks and closed after them. The widgets and their layout run the same with
/// or without a window; a backend that draws reads <see cref="DrawData"/> afterwards, and a headless run simply
/// leaves it unread (the null frame), so bench panels react to scripted input in tests.
/// ImGui keeps its current context in one process-wide slot, so the frame takes it while it runs.
/// </summary>
public sealed unsafe class PanelFrame : IRuntimeModule
{
    /// <summary>Texture id of the font atlas in the draw lists; panel textures follow it.</summary>
    public const int FontTextureId = 1;
    private const int FirstTextureId = 2;

    private readonly Runtime _runtime;
    private readonly List<Texture> _textures = new();
    private readonly PanelInput _input = new();
    private IntPtr _context;

    private PanelFrame(Runtime runtime)
    {
        _runtime = runtime;
        _context = ImGui.CreateContext(PanelFonts.Atlas);
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        // Nothing of the panels' state is stored between runs.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.ConfigFlags |= ImGuiConfigFlags.NoMouseCursorChange;
        io.NativePtr->FontDefault = PanelFonts.Pick(PanelSkin.Label.fontSize, false).Font.NativePtr;
        PanelTheme.Apply(ImGui.GetStyle());
    }

    public static PanelFrame Of(Runtime runtime) => runtime.GetModule(r => new PanelFrame(r));

    /// <summary>Inside the hooks: controls may be drawn.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The last frame produced something to draw (it is cleared when no component draws panels).</summary>
    public bool HasDrawData { get; private set; }

    /// <summary>The pointer was over a panel or holding a control at the end of the last frame.</summary>
    public bool WantsPointer { get; private set; }

    /// <summary>A text field has the keyboard.</summary>
    public bool WantsKeyboard { get; private set; }

    /// <summary>The textures the last frame's draw lists name, by id.</summary>
    public Texture? TextureFor(IntPtr id)
    {
        int i = (int)id - FirstTextureId;
        return (uint)i < (uint)_textures.Count ? _textures[i] : null;
    }

    internal IntPtr TextureId(Texture texture)
    {
        int i = _textures.IndexOf(texture);
        if (i < 0) { i = _textures.Count; _textures.Add(texture); }
        return FirstTextureId + i;
    }

    /// <summary>The lists of the last frame; valid until the next frame begins. Only while <see cref="HasDrawData"/>.</summary>
    public ImDrawDataPtr DrawData
    {
        get
        {
            ImGui.SetCurrentContext(_context);
            return ImGui.GetDrawData();
        }
    }

    internal void Begin(float deltaTime)
    {
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Screen.width, Screen.height);
        io.DeltaTime = deltaTime > 0f ? deltaTime : 1f / 60f;
        _input.Feed(io, InputDevices.Of(_runtime).Current);
        _textures.Clear();
        ImGui.NewFrame();
        InFrame = true;
        Gui.BeginFrame(this);
    }

    /// <summary>After one component's hook: whatever it left open is closed, so the next starts clean.</summary>
    internal void AfterHook(Component component) => Gui.CloseOpen(component);

    internal void End()
    {
        Gui.EndFrame();
        InFrame = false;
        ImGui.Render();
        var io = ImGui.GetIO();
        WantsPointer = io.WantCaptureMouse;
        WantsKeyboard = io.WantTextInput;
        HasDrawData = true;
        FrameCount++;
    }

    /// <summary>No component drew panels this frame: nothing stale stays on screen.</summary>
    internal void Clear() => HasDrawData = WantsPointer = WantsKeyboard = false;

    void IRuntimeModule.Shutdown()
    {
        if (_context == IntPtr.Zero) return;
        ImGui.DestroyContext(_context);
        _context = IntPtr.Zero;
    }
}
