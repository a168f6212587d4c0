using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>A rectangle of a texture drawn by images, with the borders that stay unstretched when sliced.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector4 border, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture texture { get; }
    /// <summary>Pixel rectangle in the texture, origin at its bottom left.</summary>
    public Rect rect { get; }
    /// <summary>Unstretched borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    /// <summary>Texture pixels per canvas unit at a scale factor of one; 100 means one pixel per unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>A sprite of a texture made at run time; the rectangle is clamped to the texture.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        var r = Rect.MinMax(Math.Clamp(rect.xMin, 0, texture.width), Math.Clamp(rect.yMin, 0, texture.height),
            Math.Clamp(rect.xMax, 0, texture.width), Math.Clamp(rect.yMax, 0, texture.height));
        return new Sprite(texture, r, Vector4.Max(border, Vector4.Zero), pixelsPerUnit > 0f ? pixelsPerUnit : 100f);
    }

    /// <summary>The whole texture.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.width, texture.height));

    /// <summary>The sprite's rectangle as texture coordinates (0..1).</summary>
    public Rect UV => texture.width > 0 && texture.height > 0
        ? new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height)
        : new Rect(0, 0, 1, 1);
}
