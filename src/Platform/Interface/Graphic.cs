using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>
/// Something an interface rectangle shows. Subclasses fill <see cref="OnPopulateMesh"/> with triangles in local
/// canvas units and may draw a texture of their own (<see cref="mainTexture"/>); the mesh is rebuilt only when
/// marked dirty or when the rectangle's size changed, and drawn every frame through the canvas.
/// </summary>
public abstract class Graphic : Component
{
    [Authored] private Color _color = Color.White;
    private readonly VertexHelper _mesh = new();
    private UIVertex[] _screen = new UIVertex[8];
    private bool _meshDirty = true;
    private Rect _meshRect;
    private RectTransform? _rect;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintStart, _tintDuration;

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool raycastTarget = true;

    public Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The canvas this graphic is drawn by, or null outside any canvas.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>()?.rootCanvas;

    /// <summary>The texture drawn; null draws plain colour (the toolkit's white texture).</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Asks for the mesh to be rebuilt before the next drawing.</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>Asks for a layout pass (the graphic's preferred size changed).</summary>
    public void SetLayoutDirty() => InterfaceSystem.MarkDirty();

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The tint currently multiplied into the colour (selectable transitions fade it).</summary>
    public Color CurrentTint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            float now = Runtime.Current?.Clock.UnscaledTime ?? 0f;
            return Color.Lerp(_tintFrom, _tintTo, Mathx.Clamp01((now - _tintStart) / _tintDuration));
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of real time.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (target == _tintTo) return;
        _tintFrom = CurrentTint;
        _tintTo = target;
        _tintStart = Runtime.Current?.Clock.UnscaledTime ?? 0f;
        _tintDuration = MathF.Max(0f, duration);
    }

    /// <summary>The default mesh: the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(rectTransform.rect, color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Whether the screen point (pixels, origin bottom left) lies on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    /// <summary>Rebuilds the mesh when needed; the after-frame hook of graphs and tests call it directly.</summary>
    public void Rebuild()
    {
        var r = rectTransform.rect;
        if (!_meshDirty && r == _meshRect) return;
        _meshRect = r;
        _meshDirty = false;
        OnPopulateMesh(_mesh);
        if (_screen.Length < _mesh.currentVertCount) _screen = new UIVertex[Math.Max(_mesh.currentVertCount, _screen.Length * 2)];
    }

    /// <summary>The mesh as last built (tests read it).</summary>
    public VertexHelper Mesh => _mesh;

    internal virtual void DrawInto(IInterfaceDraw ui, Canvas canvas, float alpha)
    {
        Rebuild();
        int n = _mesh.currentVertCount;
        if (n == 0) return;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Color tint = CurrentTint;
        tint.a *= alpha;
        for (int i = 0; i < n; i++)
        {
            if (!canvas.WorldToDraw(Vector3.Transform(_mesh.GetPosition(i), m), out var p)) return;
            _screen[i] = new UIVertex(p, _mesh.GetColor(i) * tint, _mesh.GetUV(i));
        }
        ui.Triangles(_screen.AsSpan(0, n), _mesh.Indices, mainTexture);
    }

    protected internal override void OnEnabled() => SetAllDirty();
    protected internal override void OnDisabled() => SetLayoutDirty();
}

/// <summary>A graphic that rectangle masks above it clip; custom-drawn elements (graphs) derive from it.</summary>
public abstract class MaskableGraphic : Graphic
{
}
