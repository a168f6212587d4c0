using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// A blurred disc over every wheel, posed at the wheel model each frame and spun with it, whose blur follows
/// the wheel's speed: |rpm| / 2000, not clamped, so a wheel at 2,000 rpm is fully blurred. The disc shows only
/// once the wheel turns fast enough to blur: below that the wheel's own rim is what the eye sees, and the disc
/// fades in over it (its colour's opacity through the property block) as the blur grows.
/// </summary>
public partial class DYVO_WheelBlur : DYVO_Component
{
    /// <summary>One wheel's disc.</summary>
    public class Wheel
    {
        public MeshRenderer? blurredWheel;
        public DYVO_WheelCollider? wheelCollider;
        /// <summary>Accumulated spin angle, degrees.</summary>
        public float wheelRPM;
    }

    public Wheel[] wheelBlurRenderers = Array.Empty<Wheel>();
    /// <summary>Material given to every disc; empty keeps the template's.</summary>
    public Material? targetMaterial;
    /// <summary>Sideways offset of the disc, applied outward, metres.</summary>
    public Vector3 offset = new(0.1f, 0f, 0f);
    /// <summary>Uniform scale of the disc, factor (0 or more).</summary>
    public float scale = 0.06f;
    /// <summary>Visual spin factor on the wheel's angle (0 = still).</summary>
    public float rotationSpeed = 0.25f;
    /// <summary>Rate the blur follows the wheel speed, 1/s (0 or more).</summary>
    public float smoothness = 20f;

    // Per-wheel blur and the block it is written through.
    [NotAuthored] public float[] blurIntensity = Array.Empty<float>();
    // Each disc's own colour, from its material, whose opacity the fade scales.
    [NotAuthored] private Color[] discColors = Array.Empty<Color>();
    [NotAuthored] public MaterialPropertyBlock? blurPropertyBlock;

    /// <summary>The shader property that carries the blur, "_BlurIntensity".</summary>
    public static readonly int BlurIntensityID = Shader.PropertyToID(Surface.BlurIntensityProperty);
    // The disc's colour, whose opacity carries the fade.
    private static readonly int BaseColorID = Shader.PropertyToID(Surface.BaseColorProperty);

    /// <summary>Wheel speed of full blur, rpm.</summary>
    private const float FullBlurRpm = 2000f;
    /// <summary>Spin of the disc's angle, degrees a second per rpm: rpm x 6 / 5, a fifth of the wheel's real turn.</summary>
    private const float SpinPerRpm = 1.2f;
    /// <summary>
    /// Blur below which the disc is not drawn (0.1 = 200 rpm, about 25 km/h on a 0.33 m wheel): slower, the
    /// spokes are still seen one by one.
    /// </summary>
    public const float VisibleBlur = 0.1f;
    /// <summary>Blur from which the disc is drawn at its full opacity (0.35 = 700 rpm, about 90 km/h on a 0.33 m wheel).</summary>
    public const float OpaqueBlur = 0.35f;

    /// <summary>How much of its own opacity a disc shows at <paramref name="blur"/>: 0 up to <see cref="VisibleBlur"/>, easing to 1 at <see cref="OpaqueBlur"/>.</summary>
    public static float Opacity(float blur)
    {
        float t = Mathx.Clamp01((blur - VisibleBlur) / (OpaqueBlur - VisibleBlur));
        return t * t * (3f - 2f * t);
    }

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.WheelBlur = this;
    }

    protected override void OnStart()
    {
        base.OnStart();
        blurPropertyBlock = new MaterialPropertyBlock();
        CreateRenderers();
    }

    /// <summary>A disc per active wheel of the vehicle, copied from the settings' wheel-blur template.</summary>
    public void CreateRenderers()
    {
        DestroyRenderers();
        var template = DYVOSettings.wheelBlur;
        var car = CarController;
        var list = new List<Wheel>();
        if (car is not null && template is not null)
        {
            foreach (var w in car.GetComponentsInChildren<DYVO_WheelCollider>())
            {
                var copy = SceneObject.Instantiate(template, Transform);
                copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                var r = copy.GetComponentInChildren<MeshRenderer>();
                if (r is not null && targetMaterial is not null) r.sharedMaterial = targetMaterial;
                list.Add(new Wheel { blurredWheel = r, wheelCollider = w });
            }
        }
        wheelBlurRenderers = list.ToArray();
        blurIntensity = new float[wheelBlurRenderers.Length];
        discColors = new Color[wheelBlurRenderers.Length];
        for (int i = 0; i < wheelBlurRenderers.Length; i++)
        {
            var r = wheelBlurRenderers[i].blurredWheel;
            discColors[i] = r is null ? Color.White : Surface.Resolve(r.sharedMaterial, null).BaseColor;
            // Hidden until the first frame's blur says otherwise: a standing wheel shows its own rim.
            if (r is not null) r.enabled = false;
        }
    }

    /// <summary>Destroys every child object of the part's object.</summary>
    public void DestroyRenderers()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(Transform.GetChild(i).SceneObject);
        wheelBlurRenderers = Array.Empty<Wheel>();
        blurIntensity = Array.Empty<float>();
        discColors = Array.Empty<Color>();
    }

    public override void Reload()
    {
        for (int i = 0; i < wheelBlurRenderers.Length; i++)
        {
            if (wheelBlurRenderers[i] is not { } w) continue;
            w.wheelRPM = 0f;
            if (i < blurIntensity.Length) blurIntensity[i] = 0f;
            WriteBlur(i, 0f);
            Pose(w, 0f);
        }
    }

    /// <summary>Poses every disc once at its wheel model's bounds centre with the unscaled spin angle.</summary>
    public void Toggle()
    {
        foreach (var w in wheelBlurRenderers)
        {
            if (w is null || !IsAlive(w.blurredWheel) || w.wheelCollider?.wheelModel is not { } model) continue;
            Pose(w, w.wheelRPM);
            w.blurredWheel!.Transform.Parent!.Position = DYVO_GetBounds.GetBoundsCenter(model);
        }
    }

    protected override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        float k = Mathx.Clamp01(dt * smoothness);
        for (int i = 0; i < wheelBlurRenderers.Length; i++)
        {
            var w = wheelBlurRenderers[i];
            if (w is null || !IsAlive(w.blurredWheel) || w.wheelCollider?.PhysicsWheel is not { } p) continue;
            float rpm = p.rpm;
            w.wheelRPM += dt * rpm * SpinPerRpm;
            blurIntensity[i] += (MathF.Abs(rpm) / FullBlurRpm - blurIntensity[i]) * k;
            WriteBlur(i, blurIntensity[i]);
            Pose(w, w.wheelRPM * rotationSpeed);
        }
    }

    /// <summary>Switched off (by the level of detail), a vehicle shows its wheels as they are, not frozen discs.</summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        foreach (var w in wheelBlurRenderers)
            if (w is not null && IsAlive(w.blurredWheel)) w.blurredWheel!.enabled = false;
    }

    private void WriteBlur(int index, float blur)
    {
        var w = wheelBlurRenderers[index];
        if (w is null || !IsAlive(w.blurredWheel)) return;
        var r = w.blurredWheel!;
        float opacity = Opacity(blur);
        r.enabled = opacity > 0f;
        blurPropertyBlock ??= new MaterialPropertyBlock();
        r.GetPropertyBlock(blurPropertyBlock);
        blurPropertyBlock.SetFloat(BlurIntensityID, blur);
        var colour = index < discColors.Length ? discColors[index] : Color.White;
        blurPropertyBlock.SetColor(BaseColorID, colour with { a = colour.a * opacity });
        r.SetPropertyBlock(blurPropertyBlock);
    }

    // The disc's node at the wheel model, turned with the vehicle, spin and steering, offset and cambered
    // outward; the disc itself faces out of the wheel.
    private void Pose(Wheel w, float spinDegrees)
    {
        if (!IsAlive(w.blurredWheel) || w.wheelCollider is not { } wheel || wheel.wheelModel is not { } model) return;
        var disc = w.blurredWheel!.Transform;
        var node = disc.Parent;
        var car = CarController;
        if (node is null || car is null) return;
        var vehicle = car.Transform;
        float steer = wheel.PhysicsWheel?.steerAngle ?? 0f;
        node.Position = model.Position;
        node.Rotation = vehicle.Rotation * Rot.Euler(spinDegrees, steer, 0f);
        bool right = wheel.Transform.LocalPosition.X > 0f;
        float side = right ? 1f : -1f;
        node.Position += vehicle.TransformDirection(offset * side);
        node.Rotation = Rot.AngleAxis(side * wheel.camber, vehicle.Forward) * node.Rotation;
        disc.LocalRotation = right ? Rot.Euler(0f, 180f, 90f) : Rot.Euler(0f, 0f, 90f);
        disc.LocalScale = new Vector3(scale, scale, scale);
    }
}
