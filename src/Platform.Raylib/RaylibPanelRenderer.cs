/*
 * Replays ImGui draw lists through Raylib's low-level batch. Draw walks the lists and their
 * commands, resolves each command's texture with TextureOf, sets its scissor and emits its
 * triangles one index at a time. The font atlas is uploaded on the first frame that has something
 * to draw and kept until Dispose. Scissor and culling state are changed during the walk and put
 * back at the end.
 */
using System.Numerics;
using Dyvo.Platform.Panels;
using ImGuiNET;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// Draws a runtime's panel frame with Raylib from ImGui's draw lists: the shared font atlas as one texture, each
/// command under its clip rectangle (GL's scissor counts from the bottom), triangles with packed ABGR colours.
/// Runs after everything else of the frame, so panels lie on top.
/// </summary>
public sealed unsafe class RaylibPanelRenderer : IDisposable
{
    private readonly Func<Rendering.Texture, RlTexture?> _textures;
    private RlTexture _font;

    internal RaylibPanelRenderer(Func<Rendering.Texture, RlTexture?> textures) => _textures = textures;

    public void Draw(PanelFrame? frame)
    {
        if (frame is not { HasDrawData: true }) return;
        var data = frame.DrawData;
        if (data.NativePtr == null || data.CmdListsCount == 0) return;
        if (_font.Id == 0) UploadFont();

        // Whatever is still batched must be drawn under the old state before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int screenHeight = RL.GetScreenHeight();
        var origin = data.DisplayPos;
        for (int l = 0; l < data.CmdListsCount; l++)
        {
            var list = data.CmdListsRange[l];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                // Commands carrying a user callback are skipped, not run.
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                // The clip rectangle is left, top, right, bottom in ImGui's display space, so the
                // display origin is taken off, as it is for the vertices below.
                float x0 = clip.X - origin.X, y0 = clip.Y - origin.Y, x1 = clip.Z - origin.X, y1 = clip.W - origin.Y;
                if (x1 <= x0 || y1 <= y0) continue;
                uint texture = TextureOf(frame, cmd.TextureId);
                if (texture == 0) continue;
                Rlgl.EnableScissorTest();
                // On a screen 720 high, a clip from y 100 to 300 starts 720 - 300 = 420 from the
                // bottom and is 200 high.
                Rlgl.Scissor((int)x0, screenHeight - (int)y1, (int)(x1 - x0), (int)(y1 - y0));
                // Begin comes before SetTexture because a change of drawing mode resets the
                // batch's texture.
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
                for (uint i = 0; i < cmd.ElemCount; i++)
                {
                    // VtxOffset lets 16-bit indices reach vertices beyond the first 65,536 of a
                    // list.
                    var v = vertices[indices[cmd.IdxOffset + i] + cmd.VtxOffset];
                    uint col = v.col;
                    // Red is the lowest byte: 0x80FF0000 is blue 255 with alpha 128.
                    Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.pos.X - origin.X, v.pos.Y - origin.Y);
                }
                Rlgl.End();
                // Flushed for each command, since the next one changes the scissor and would
                // otherwise clip these triangles too.
                Rlgl.DrawRenderBatchActive();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Returns 0 for an unknown id or a texture without a GPU copy, and Draw skips such commands.
    /// </summary>
    private uint TextureOf(PanelFrame frame, IntPtr id)
    {
        if (id == PanelFrame.FontTextureId) return _font.Id;
        return frame.TextureFor(id) is { } texture && _textures(texture) is { } gpu ? gpu.Id : 0;
    }

    private void UploadFont()
    {
        var (pixels, width, height) = PanelFonts.Pixels();
        uint id = Rlgl.LoadTexture((void*)pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _font = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(_font, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Resetting the handle makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        if (_font.Id != 0) RL.UnloadTexture(_font);
        _font = default;
    }
}
