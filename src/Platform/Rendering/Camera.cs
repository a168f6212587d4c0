using System.Numerics;

namespace Dyvo.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene looking along the object's forward (+Z), up along its +Y. Screen points are in
/// pixels with the origin at the bottom left of the output; viewport points are 0..1 over the camera's
/// <see cref="rect"/>. The z of a projected point is its distance in front of the camera (negative behind).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color clearColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Cameras draw in increasing depth; a higher one draws over a lower one.</summary>
    public float depth;
    /// <summary>Normalised viewport on the output: x, y from the bottom left, width and height 0..1.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Bit per layer: objects on layers not in the mask are not drawn by this camera.</summary>
    public int cullingMask = -1;
    public bool orthographic;
    /// <summary>Half the view height in metres when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture;

    public Color backgroundColor { get => clearColor; set => clearColor = value; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            var world = RenderWorld.Current;
            if (world is null) return null;
            Camera? first = null;
            // By index: a foreach over the read-only list would box its enumerator on every lookup.
            var cameras = world.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            RenderWorld.Current?.GetCamerasInOrder(list);
            return list.ToArray();
        }
    }

    /// <summary>Takes every setting of <paramref name="other"/> (not its position, not its object's tag).</summary>
    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        clearFlags = other.clearFlags;
        clearColor = other.clearColor;
        depth = other.depth;
        rect = other.rect;
        cullingMask = other.cullingMask;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        targetTexture = other.targetTexture;
    }

    /// <summary>The output area in pixels (the screen or the target texture).</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetTexture?.width ?? Screen.width;
            float h = targetTexture?.height ?? Screen.height;
            float x0 = Mathx.Clamp01(rect.x), y0 = Mathx.Clamp01(rect.y);
            float x1 = Mathx.Clamp01(rect.x + rect.width), y1 = Mathx.Clamp01(rect.y + rect.height);
            return Rect.MinMax(x0 * w, y0 * h, x1 * w, y1 * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport; 1 for an empty viewport.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.width > 0f && r.height > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>World to camera space (rotation and position only; scale on the object is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors, left-handed, clip depth -w..w).</summary>
    public Matrix4x4 projectionMatrix => Projection(fieldOfView, aspect, nearClipPlane, farClipPlane, orthographic, orthographicSize);

    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far, bool ortho = false, float orthoSize = 5f)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        float depthScale = (far + near) / (far - near);
        if (ortho)
        {
            float size = MathF.Max(orthoSize, 1e-4f);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -depthScale, 1);
        }
        float f = 1f / MathF.Tan(Mathx.Clamp(fovDegrees, 1e-3f, 179f) * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, depthScale, 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        Vector3 local = Vector3.Transform(worldPoint, worldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(local, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => ViewportToScreenPoint(WorldToViewportPoint(worldPoint));

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var r = pixelRect;
        return new Vector3(r.x + p.X * r.width, r.y + p.Y * r.height, p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (p.X - r.x) / r.width : 0f, r.height > 0 ? (p.Y - r.y) / r.height : 0f, p.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p)
    {
        Vector2 ndc = new(p.X * 2f - 1f, p.Y * 2f - 1f);
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, p.Z);
        }
        else
        {
            float t = MathF.Tan(Mathx.Clamp(fieldOfView, 1e-3f, 179f) * Mathx.Deg2Rad * 0.5f);
            local = new Vector3(ndc.X * t * aspect * p.Z, ndc.Y * t * p.Z, p.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 p)
    {
        Vector3 onNear = ViewportToWorldPoint(new Vector3(p.X, p.Y, nearClipPlane));
        Vector3 direction = orthographic ? Transform.Forward : onNear - Transform.Position;
        return new Ray(onNear, direction);
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));

    public Ray ScreenPointToRay(Vector2 p) => ScreenPointToRay(new Vector3(p, 0f));

    /// <summary>Frustum planes into <paramref name="planes"/> (six, inward; no allocation).</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes) =>
        GeometryUtility.CalculateFrustumPlanes(worldToCameraMatrix * projectionMatrix, planes);

    /// <summary>True when objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime.Require()).Add(this);
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<RenderWorld>()?.Remove(this);
}
