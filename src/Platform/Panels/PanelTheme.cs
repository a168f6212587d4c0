/*
 * Sets the base style of a panel context once, when PanelFrame creates it, starting from ImGui's
 * dark colours, which must come first because they would overwrite the button colours below.
 */
using System.Numerics;
using ImGuiNET;

namespace Dyvo.Platform.Panels;

/// <summary>The panels' look: dark translucent boxes, square corners, tight spacing for dense bench tables.</summary>
internal static class PanelTheme
{
    public static void Apply(ImGuiStylePtr style)
    {
        ImGui.StyleColorsDark(style);
        style.WindowRounding = 3f;
        style.FrameRounding = 2f;
        style.WindowBorderSize = 0f;
        // Gui.BeginArea pushes window padding, frame padding and item spacing again as these
        // numbers times the panel scale, so change both places together.
        style.WindowPadding = new Vector2(6f, 4f);
        style.FramePadding = new Vector2(5f, 3f);
        style.ItemSpacing = new Vector2(4f, 3f);
        style.ItemInnerSpacing = new Vector2(4f, 3f);
        style.ScrollbarSize = 12f;
        style.DisabledAlpha = 0.45f;
        style.Colors[(int)ImGuiCol.Button] = new Vector4(0.26f, 0.36f, 0.52f, 1f);
        style.Colors[(int)ImGuiCol.ButtonHovered] = new Vector4(0.32f, 0.46f, 0.68f, 1f);
        style.Colors[(int)ImGuiCol.ButtonActive] = new Vector4(0.2f, 0.3f, 0.45f, 1f);
    }
}
