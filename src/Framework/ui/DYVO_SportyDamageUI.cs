using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A heads-up damage panel for the player's vehicle: four body-zone outlines coloured by zone health, a flat-tyre
/// icon per wheel, the engine temperature and a fire warning. Always visible, or shown after a hard hit, a rise
/// in damage, a newly flat tyre or a fire, held while the vehicle is in a critical state, and faded on real
/// time so it works while the game is slowed or paused.
/// </summary>
public class DYVO_SportyDamageUI : DYVO_UIComponent
{
    public enum DisplayMode { AlwaysOn = 0, ShowOnCollision = 1 }

    public CanvasGroup? canvasGroup;
    public DisplayMode displayMode = DisplayMode.ShowOnCollision;
    /// <summary>How long the panel stays after what showed it, s (0 or more).</summary>
    public float visibilityDuration = 5f;
    /// <summary>Fade rate, opacity per second of real time (above 0).</summary>
    public float fadeSpeed = 3f;
    /// <summary>Relative contact speed that shows the panel, m/s (0 or more).</summary>
    public float minCollisionForce = 2.5f;
    /// <summary>Keeps the panel up while on fire, overheated or on a flat tyre.</summary>
    public bool holdWhileCritical = true;
    /// <summary>Engine heat that counts as critical (0-1).</summary>
    public float criticalHeatThreshold = 0.5f;
    public Image? frontZoneGlow, rearZoneGlow, leftZoneGlow, rightZoneGlow;
    /// <summary>One icon per wheel, in the vehicle's wheel order.</summary>
    public Image[]? wheelFlatIcons;
    public Slider? tempSlider;
    public Image? tempGaugeFill;
    public SceneObject? fireWarningBadge;
    public Slider? fireIntensitySlider;
    /// <summary>Colour of an undamaged zone; alpha 0 hides undamaged zones.</summary>
    public Color normalColor = new(1f, 1f, 1f, 1f);
    /// <summary>Colour over zone health (0 wrecked, 1 whole).</summary>
    public Gradient? healthGradient;

    [NotAuthored] public float visibilityTimer;
    [NotAuthored] public float targetAlpha = 1f;
    // What the previous frame saw, to tell changes; kept across vehicle switches.
    [NotAuthored] public float lastDamageRatio;
    [NotAuthored] public bool[]? lastFlatStates;
    [NotAuthored] public bool lastOnFireState;

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    private static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    private const float DamageRiseToShow = 0.005f; // overall damage ratio
    private const float WholeZoneHealth = 0.99f;    // zone health counted as undamaged
    private const float FlatPulseRate = 4f;         // 1/s: two pulses a second
    private const float FirePulseRate = 3f;         // 1/s

    protected override void OnStart()
    {
        if (healthGradient is null || healthGradient.colorKeys.Length <= 1)
        {
            healthGradient = new Gradient();
            healthGradient.SetKeys(
                new[] { new GradientColorKey(Red, 0f), new GradientColorKey(Yellow, 0.5f), new GradientColorKey(Cyan, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        }
        if (displayMode == DisplayMode.ShowOnCollision && canvasGroup is not null) canvasGroup.alpha = 0f;
    }

    protected override void OnEnabled() => DYVO_Events.OnDYVOCollision += OnCollision;

    protected override void OnDisabled() => DYVO_Events.OnDYVOCollision -= OnCollision;

    private void OnCollision(DYVO_CarController vehicle, Contact contact)
    {
        if (displayMode != DisplayMode.ShowOnCollision) return;
        if (vehicle != DYVOSceneManager?.activePlayerVehicle) return;
        if (contact.RelativeVelocity.Length() >= minCollisionForce) visibilityTimer = visibilityDuration;
    }

    protected override void OnFrame()
    {
        var manager = DYVOSceneManager;
        var v = manager?.activePlayerVehicle is { } p && IsAlive(p) ? p : null;
        bool unusable = v is null || !v.canControl || !v.enabled || !v.SceneObject.ActiveInHierarchy;
        var damage = v?.Damage;
        if (DYVO_PhotoMode.IsActive || (manager is not null && manager.disableUIWhenNoPlayerVehicle && unusable)
            || v is null || damage is null || !damage.IsActiveAndEnabled)
        {
            if (canvasGroup is not null) SetActive(canvasGroup.SceneObject, false);
            return;
        }
        if (canvasGroup is not null) SetActive(canvasGroup.SceneObject, true);

        var wheels = v.AllWheelColliders;
        var mechanics = v.DamageMechanics is { IsActiveAndEnabled: true } m ? m : null;
        if (displayMode == DisplayMode.ShowOnCollision) DetectChanges(damage, wheels, mechanics);

        float dt = Time.UnscaledDeltaTime;
        if (displayMode == DisplayMode.AlwaysOn) targetAlpha = 1f;
        else
        {
            if (visibilityTimer > 0f) visibilityTimer = MathF.Max(0f, visibilityTimer - dt);
            targetAlpha = visibilityTimer > 0f || (holdWhileCritical && IsInCriticalState(v)) ? 1f : 0f;
        }
        if (canvasGroup is not null) canvasGroup.alpha = Mathx.MoveTowards(canvasGroup.alpha, targetAlpha, fadeSpeed * dt);

        UpdateZoneGlow(frontZoneGlow, damage.GetZoneHealth((int)DYVO_DamageZone.Front));
        UpdateZoneGlow(rearZoneGlow, damage.GetZoneHealth((int)DYVO_DamageZone.Rear));
        UpdateZoneGlow(leftZoneGlow, damage.GetZoneHealth((int)DYVO_DamageZone.Left));
        UpdateZoneGlow(rightZoneGlow, damage.GetZoneHealth((int)DYVO_DamageZone.Right));

        float now = Time.RealSinceStart;
        if (wheelFlatIcons is not null)
        {
            float pulse = Pulse(now, FlatPulseRate);
            for (int i = 0; i < wheelFlatIcons.Length && i < wheels.Length; i++)
            {
                var icon = wheelFlatIcons[i];
                if (icon is null || !IsAlive(icon)) continue;
                bool flat = wheels[i].deflated;
                SetActive(icon.SceneObject, flat);
                if (flat) icon.color = Color.Lerp(Red, Yellow, pulse);
            }
        }

        if (mechanics is not null)
        {
            if (tempSlider is not null)
            {
                SetActive(tempSlider.SceneObject, true);
                tempSlider.value = mechanics.EngineHeat01;
            }
            if (tempGaugeFill is not null) tempGaugeFill.color = Color.Lerp(Yellow, Red, mechanics.EngineHeat01);
            bool fire = mechanics.IsOnFire;
            SetActive(fireWarningBadge, fire);
            if (fire && fireWarningBadge?.GetComponent<Image>() is { } badge)
            {
                var c = badge.color;
                c.a = Pulse(now, FirePulseRate);
                badge.color = c;
            }
            if (fireIntensitySlider is not null)
            {
                SetActive(fireIntensitySlider.SceneObject, fire);
                if (fire) fireIntensitySlider.value = mechanics.FireIntensity01;
            }
        }
        else
        {
            if (tempSlider is not null) SetActive(tempSlider.SceneObject, false);
            SetActive(fireWarningBadge, false);
            if (fireIntensitySlider is not null) SetActive(fireIntensitySlider.SceneObject, false);
        }
    }

    private void DetectChanges(DYVO_Damage damage, DYVO_WheelCollider[] wheels, DYVO_DamageMechanics? mechanics)
    {
        float ratio = damage.GetOverallDamageRatio();
        if (ratio > lastDamageRatio + DamageRiseToShow)
        {
            visibilityTimer = visibilityDuration;
            lastDamageRatio = ratio;
        }

        if (lastFlatStates is null || lastFlatStates.Length != wheels.Length)
        {
            lastFlatStates = new bool[wheels.Length];
            for (int i = 0; i < wheels.Length; i++) lastFlatStates[i] = wheels[i].deflated;
        }
        else
        {
            for (int i = 0; i < wheels.Length; i++)
            {
                bool flat = wheels[i].deflated;
                if (flat && !lastFlatStates[i]) visibilityTimer = visibilityDuration;
                lastFlatStates[i] = flat;
            }
        }

        if (mechanics is not null)
        {
            bool fire = mechanics.IsOnFire;
            if (fire && !lastOnFireState) visibilityTimer = visibilityDuration;
            lastOnFireState = fire;
        }
    }

    /// <summary>0 to 1 and back, <paramref name="rate"/> / 2 times a second.</summary>
    private static float Pulse(float time, float rate)
    {
        float r = time * rate % 2f;
        return 1f - MathF.Abs(r - 1f);
    }

    public bool IsInCriticalState(DYVO_CarController v)
    {
        if (v.DamageMechanics is { IsActiveAndEnabled: true } m && (m.IsOnFire || m.EngineHeat01 >= criticalHeatThreshold)) return true;
        foreach (var w in v.AllWheelColliders) if (w.deflated) return true;
        return false;
    }

    public void UpdateZoneGlow(Image? zoneGlow, float health01)
    {
        if (zoneGlow is null || !IsAlive(zoneGlow)) return;
        if (health01 >= WholeZoneHealth)
        {
            zoneGlow.color = normalColor;
            SetActive(zoneGlow.SceneObject, normalColor.a > 0f);
            return;
        }
        SetActive(zoneGlow.SceneObject, true);
        var c = healthGradient!.Evaluate(health01);
        c.a = 0.85f - 0.7f * Mathx.Clamp01(health01);
        zoneGlow.color = c;
    }
}
