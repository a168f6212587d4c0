/*
 * Turns the polled state of the runtime's devices into ImGui's input events by comparing it with
 * what was sent before. PanelFrame.Begin calls Feed once per frame ahead of ImGui.NewFrame, which
 * consumes the queued events. Pointer, buttons, modifiers and keys are remembered between calls,
 * so each panel frame needs its own instance; wheel movement and typed text are passed on without
 * comparison.
 */
using Dyvo.Platform.Input;
using ImGuiNET;

namespace Dyvo.Platform.Panels;

/// <summary>Hands ImGui what changed on our devices since the last frame: pointer, buttons, wheel, keys, typed text.</summary>
internal sealed class PanelInput
{
    /// <summary>
    /// Only keys listed here reach ImGui. The letters are those its text fields use for select all,
    /// copy, paste, cut, redo and undo; ordinary typing arrives as characters instead.
    /// </summary>
    private static readonly (Key Ours, ImGuiKey Theirs)[] Keys =
    {
        (Key.Tab, ImGuiKey.Tab), (Key.LeftArrow, ImGuiKey.LeftArrow), (Key.RightArrow, ImGuiKey.RightArrow),
        (Key.UpArrow, ImGuiKey.UpArrow), (Key.DownArrow, ImGuiKey.DownArrow), (Key.PageUp, ImGuiKey.PageUp),
        (Key.PageDown, ImGuiKey.PageDown), (Key.Home, ImGuiKey.Home), (Key.End, ImGuiKey.End),
        (Key.Insert, ImGuiKey.Insert), (Key.Delete, ImGuiKey.Delete), (Key.Backspace, ImGuiKey.Backspace),
        (Key.Enter, ImGuiKey.Enter), (Key.NumpadEnter, ImGuiKey.KeypadEnter), (Key.Escape, ImGuiKey.Escape),
        (Key.LeftCtrl, ImGuiKey.LeftCtrl), (Key.RightCtrl, ImGuiKey.RightCtrl),
        (Key.LeftShift, ImGuiKey.LeftShift), (Key.RightShift, ImGuiKey.RightShift),
        (Key.LeftAlt, ImGuiKey.LeftAlt), (Key.RightAlt, ImGuiKey.RightAlt),
        (Key.A, ImGuiKey.A), (Key.C, ImGuiKey.C), (Key.V, ImGuiKey.V), (Key.X, ImGuiKey.X), (Key.Y, ImGuiKey.Y), (Key.Z, ImGuiKey.Z),
    };

    /// <summary>
    /// The index is sent as ImGui's button number (0 left, 1 right, 2 middle), so the order must
    /// stay.
    /// </summary>
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly bool[] _keys = new bool[Keys.Length];
    private readonly bool[] _buttons = new bool[Buttons.Length];
    /// <summary>
    /// Starts off screen, so a first position such as (0, 0) counts as a change and is sent.
    /// </summary>
    private System.Numerics.Vector2 _pointer = new(-1f, -1f);
    private bool _ctrl, _shift, _alt;

    public void Feed(ImGuiIOPtr io, DeviceState state)
    {
        if (state.HasMouse)
        {
            if (state.MousePosition != _pointer) io.AddMousePosEvent(state.MousePosition.X, state.MousePosition.Y);
            _pointer = state.MousePosition;
            for (int i = 0; i < Buttons.Length; i++)
            {
                bool down = state.GetMouseButton(Buttons[i]);
                if (down != _buttons[i]) io.AddMouseButtonEvent(i, down);
                _buttons[i] = down;
            }
            if (state.MouseScroll != System.Numerics.Vector2.Zero) io.AddMouseWheelEvent(state.MouseScroll.X, state.MouseScroll.Y);
        }
        if (!state.HasKeyboard) return;
        // Either side's key holds the modifier: letting go of left Ctrl while right Ctrl is down
        // sends nothing. Modifiers are queued before the keys, so Ctrl and C pressed in one frame
        // arrive in that order.
        Modifier(io, ImGuiKey.ImGuiMod_Ctrl, state.GetKey(Key.LeftCtrl) || state.GetKey(Key.RightCtrl), ref _ctrl);
        Modifier(io, ImGuiKey.ImGuiMod_Shift, state.GetKey(Key.LeftShift) || state.GetKey(Key.RightShift), ref _shift);
        Modifier(io, ImGuiKey.ImGuiMod_Alt, state.GetKey(Key.LeftAlt) || state.GetKey(Key.RightAlt), ref _alt);
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = state.GetKey(Keys[i].Ours);
            if (down != _keys[i]) io.AddKeyEvent(Keys[i].Theirs, down);
            _keys[i] = down;
        }
        // Characters are UTF-16 units; ImGui joins a surrogate pair from two successive calls.
        foreach (char c in state.TypedText) io.AddInputCharacterUTF16(c);
    }

    private static void Modifier(ImGuiIOPtr io, ImGuiKey key, bool down, ref bool last)
    {
        if (down != last) io.AddKeyEvent(key, down);
        last = down;
    }
}
