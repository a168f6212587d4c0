/*
 * Drives the customizer of one bound vehicle through a shop visit: items are shown on the vehicle,
 * then either fitted and saved or put back. A caller binds a vehicle, opens a preview session,
 * previews items while Update runs each frame, commits what is kept, reverts the rest to the
 * loadout and closes the session. Managers are looked up afresh through the bound vehicle, so
 * without a living one calls do nothing or return fallback values. The session state ties saving
 * and reverting together: the saved tuning copy replaces the live block when the loadout is stored
 * and is the source when tuning is reverted. Reverting therefore has to come before the session
 * ends, because ending it drops that copy.
 */
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The tuner shop's only way of changing a vehicle, through its customizer and upgrade managers. Each kind of
/// item has a preview (shown, not stored) and a commit (shown, copied into the loadout, loadout saved). During a
/// visit a preview session keeps the customizer from saving on its own and remembers the wheel radii and the
/// saved tuning block, so that previews never reach storage and a discard can put everything back.
/// </summary>
public sealed partial class DYVOT_CustomizerAdapter
{
    /// <summary>
    /// Both the top of the clamp and the divisor of the stat formulas. SetUpgradeLevel also sends
    /// exactly this level down a different path from the lower ones.
    /// </summary>
    public const int MaxUpgradeLevel = 5;
    /// <summary>Shortest suspension travel the shop passes on, metres.</summary>
    public const float MinSuspensionDistance = 0.05f;
    /// <summary>The customizer's loadout colour for "no paint chosen".</summary>
    public static readonly Color NoPaintSentinel = new(1f, 1f, 1f, 0f);
    /// <summary>Least real time between two paint previews reaching the vehicle, seconds.</summary>
    public const float PaintThrottleInterval = 0.1f;

    // Alpha above which a loadout colour counts as chosen paint.
    private const float PaintAlphaThreshold = 0.01f;
    /// <summary>
    /// Lies far enough before the clock's start for the first preview to pass the throttle at once:
    /// at time 0 the gap is 0 - (-10) = 10 s, well over 0.1 s.
    /// </summary>
    private const float NeverPainted = -10f;

    /// <summary>
    /// May refer to a vehicle that has since been destroyed, so code here tests it with
    /// EngineObject.IsAlive or goes through Customizer, which does that test.
    /// </summary>
    private DYVO_CarController? boundVehicle;
    private bool previewSessionOpen;
    /// <summary>
    /// The customizer's own autoSave setting, taken when a session opens and written back when it
    /// ends; it has no meaning outside a session.
    /// </summary>
    private bool cachedAutoSave;
    /// <summary>
    /// Physics radius of each wheel at the last recording. The entries outlive the session and are
    /// replaced at the next RecordWheelRadii.
    /// </summary>
    private readonly Dictionary<DYVO_WheelCollider, float> cachedWheelRadii = new();
    private float lastPaintApplyTime = NeverPainted;
    private bool paintPending;
    private Color pendingPaintColor;
    /// <summary>
    /// Keys of warnings already logged for the bound vehicle; Bind empties it, so a new vehicle can
    /// warn again.
    /// </summary>
    private readonly HashSet<string> warnedOnce = new(StringComparer.Ordinal);
    // The tuning as saved, deep-copied: the loadout shares the tuning manager's live block, which previews change.
    private DYVO_CustomizationData? savedTuning;

    // ---- binding ----

    public void Bind(DYVO_CarController? vehicle)
    {
        // Has to run before boundVehicle changes: ending the session writes autoSave back through
        // Customizer, which would otherwise already be the new vehicle's. Radii are left as they
        // are, and previews still showing on the old vehicle are not reverted.
        if (previewSessionOpen) EndPreviewSession(restoreWheelRadii: false);
        boundVehicle = vehicle;
        warnedOnce.Clear();
        // Drops a colour still held for the previous vehicle; otherwise the next Update would
        // paint it on the new one.
        paintPending = false;
    }

    public DYVO_CarController? BoundVehicle => boundVehicle;

    /// <summary>
    /// Evaluated at each access, and null when no vehicle is bound, when it has been destroyed or
    /// when it has no customizer. That single null test is what the other methods rely on, so take
    /// the customizer from here rather than from boundVehicle.
    /// </summary>
    public DYVO_Customizer? Customizer => EngineObject.IsAlive(boundVehicle) ? boundVehicle!.Customizer : null;

    public bool IsValid => Customizer is not null;

    public bool PreviewSessionOpen => previewSessionOpen;

    public bool Supports(DYVOT_Category category)
    {
        var c = Customizer;
        if (c is null) return false;
        // Wheels need two sources: the manager on the vehicle and the wheel list held by
        // DYVO_ChangableWheels, which does not belong to the vehicle. Spoilers and sirens need a
        // non-empty array, whereas decals and neons pass with a manager alone.
        return category switch
        {
            DYVOT_Category.Paint => c.PaintManager is not null,
            DYVOT_Category.Wheels => c.WheelManager is not null && GetWheelCount() > 0,
            DYVOT_Category.Engine or DYVOT_Category.Brake or DYVOT_Category.Handling or DYVOT_Category.Speed => c.UpgradeManager is not null,
            DYVOT_Category.Spoiler => c.SpoilerManager is { spoilers.Length: > 0 },
            DYVOT_Category.Siren => c.SirenManager is { sirens.Length: > 0 },
            DYVOT_Category.Decal => c.DecalManager is not null,
            DYVOT_Category.Neon => c.NeonManager is not null,
            DYVOT_Category.Tuning => c.CustomizationManager is not null,
            _ => false,
        };
    }

    // ---- counts and materials ----

    public int GetWheelCount() => DYVO_ChangableWheels.Instance?.wheels?.Length ?? 0;
    public int GetSpoilerCount() => Customizer?.SpoilerManager?.spoilers?.Length ?? 0;
    public int GetSirenCount() => Customizer?.SirenManager?.sirens?.Length ?? 0;
    /// <summary>
    /// The position of a material in this array is what the loadout's four decal indices refer to,
    /// so the order matters to saved vehicles.
    /// </summary>
    public Material?[] GetDecalMaterials() => Customizer?.DecalManager?.decals ?? Array.Empty<Material?>();
    public Material?[] GetNeonMaterials() => Customizer?.NeonManager?.neons ?? Array.Empty<Material?>();

    // ---- what the loadout holds ----

    public Color GetCurrentPaint() => Customizer?.GetLoadout().paint ?? NoPaintSentinel;
    /// <summary>
    /// Tests alpha rather than the colour itself: NoPaintSentinel has alpha 0 and fails, while
    /// opaque white with alpha 1 counts as paint.
    /// </summary>
    public bool HasPaint => GetCurrentPaint().a > PaintAlphaThreshold;
    public int GetCurrentWheel() => Customizer?.GetLoadout().wheel ?? -1;
    public int GetCurrentSpoiler() => Customizer?.GetLoadout().spoiler ?? -1;
    public int GetCurrentSiren() => Customizer?.GetLoadout().siren ?? -1;

    public Material? GetCurrentDecal(DYVOT_DecalLocation location)
    {
        var loadout = Customizer?.GetLoadout();
        if (loadout is null) return null;
        int index = location switch
        {
            DYVOT_DecalLocation.Front => loadout.decalIndexFront,
            DYVOT_DecalLocation.Back => loadout.decalIndexBack,
            DYVOT_DecalLocation.Left => loadout.decalIndexLeft,
            _ => loadout.decalIndexRight,
        };
        // An index outside the array, such as -1, gives null, which PreviewDecal and CommitDecal
        // turn into the manager's decal_Null.
        return MaterialAt(GetDecalMaterials(), index);
    }

    public Material? GetCurrentNeon() => Customizer?.GetLoadout() is { } loadout ? MaterialAt(GetNeonMaterials(), loadout.neonIndex) : null;

    public int GetUpgradeLevel(DYVOT_UpgradeKind kind)
    {
        var loadout = Customizer?.GetLoadout();
        if (loadout is null) return 0;
        return kind switch
        {
            DYVOT_UpgradeKind.Engine => loadout.engineLevel,
            DYVOT_UpgradeKind.Brake => loadout.brakeLevel,
            DYVOT_UpgradeKind.Handling => loadout.handlingLevel,
            _ => loadout.speedLevel,
        };
    }

    // ---- statistics ----

    public bool SupportsStat(DYVOT_UpgradeKind kind) => LevelPart(kind) is not null;

    /// <summary>The stat a level gives: base + (base x efficiency - base) x level / 5, base the factory value (else the live one).</summary>
    public float GetStatAtLevel(DYVOT_UpgradeKind kind, int level)
    {
        // The part found also tells which live component supplies the fallback base, so a kind
        // without a part on this vehicle has no stat and returns 0.
        var part = LevelPart(kind);
        var car = boundVehicle;
        if (part is null || car is null) return 0f;
        float factory, efficiency;
        float? live;
        switch (part)
        {
            case DYVO_VehicleUpgrade_Engine e: factory = e.defEngine; efficiency = e.efficiency; live = car.Engine?.maximumTorqueAsNM; break;
            // The live brake figure is read from the front axle alone.
            case DYVO_VehicleUpgrade_Brake b: factory = b.defBrake; efficiency = b.efficiency; live = car.FrontAxle?.maxBrakeTorque; break;
            case DYVO_VehicleUpgrade_Handling h: factory = h.defHandling; efficiency = h.efficiency; live = car.Stability?.tractionHelperStrength; break;
            case DYVO_VehicleUpgrade_Speed s: factory = s.defMaxSpeed; efficiency = s.efficiency; live = car.Engine?.maximumSpeed; break;
            default: return 0f;
        }
        // Without the live component the result is 0, even when the part holds a factory value.
        if (live is null) return 0f;
        // A factory value of 0 or less counts as not recorded, and the live figure takes its
        // place. That figure may already include an upgrade.
        float baseValue = factory > 0f ? factory : live.Value;
        // The cast keeps the division from being done in integers, which would give 0 for levels 1
        // to 4. With base 200, efficiency 1.2 and level 3 the share is 0.6, so the stat is 200 +
        // (240 - 200) x 0.6 = 224; level 9 is clamped to 5 and gives 240.
        float share = Math.Clamp(Math.Clamp(level, 0, MaxUpgradeLevel) / (float)MaxUpgradeLevel, 0f, 1f);
        return baseValue + (baseValue * efficiency - baseValue) * share;
    }

    /// <summary>
    /// The position on a 0..1 scale by level alone, without the part's efficiency: level 3 gives
    /// 0.6, level 7 gives 1 and level -1 gives 0.
    /// </summary>
    public float GetStatNormalized(DYVOT_UpgradeKind kind, int level) => Math.Clamp(level / (float)MaxUpgradeLevel, 0f, 1f);

    // ---- tuning values ----

    public float GetTuningFloat(DYVOT_TuningFloatKind kind) =>
        Customizer?.CustomizationManager?.customizationData is { } data ? Read(data, kind) : 0f;

    /// <summary>
    /// A default block not marked initialized is not trusted for values; the current value is
    /// returned instead, so the default then equals what is set now.
    /// </summary>
    public float GetTuningFloatDefault(DYVOT_TuningFloatKind kind) =>
        Customizer?.CustomizationManager?.customizationDataDefault is { initialized: true } factory ? Read(factory, kind) : GetTuningFloat(kind);

    public Color GetTuningColor(DYVOT_TuningColorKind kind)
    {
        var data = Customizer?.CustomizationManager?.customizationData;
        if (data is null) return new Color(1f, 1f, 1f, 1f);
        return kind == DYVOT_TuningColorKind.SmokeColor ? data.wheelSmokeColor : data.headlightColor;
    }

    /// <summary>
    /// Has to cover the same kinds as ApplyTuningFloat. A kind added there but not here would read
    /// as 0, and RevertTuning would write that 0 to the vehicle.
    /// </summary>
    private static float Read(DYVO_CustomizationData d, DYVOT_TuningFloatKind kind) => kind switch
    {
        DYVOT_TuningFloatKind.FrontCamber => d.cambersFront,
        DYVOT_TuningFloatKind.RearCamber => d.cambersRear,
        DYVOT_TuningFloatKind.FrontSuspensionTarget => d.suspensionTargetFront,
        DYVOT_TuningFloatKind.RearSuspensionTarget => d.suspensionTargetRear,
        DYVOT_TuningFloatKind.FrontSuspensionDistance => d.suspensionDistanceFront,
        DYVOT_TuningFloatKind.RearSuspensionDistance => d.suspensionDistanceRear,
        DYVOT_TuningFloatKind.FrontSpringForce => d.suspensionSpringForceFront,
        DYVOT_TuningFloatKind.RearSpringForce => d.suspensionSpringForceRear,
        DYVOT_TuningFloatKind.FrontSpringDamper => d.suspensionDamperFront,
        DYVOT_TuningFloatKind.RearSpringDamper => d.suspensionDamperRear,
        _ => 0f,
    };

    // ---- paint, with its throttle ----

    public void PreviewPaint(Color color)
    {
        // Stored before the throttle test so that the newest colour wins. With a paint applied at
        // 2.00 s, red at 2.03 and blue at 2.06 are both held back, blue replaces red, and the
        // first Update after 2.10 paints blue.
        pendingPaintColor = color;
        if (Now() - lastPaintApplyTime < PaintThrottleInterval)
        {
            paintPending = true;
            return;
        }
        ApplyPaintNow(color);
    }

    /// <summary>Called every frame while a visit is open: a paint preview held back by the throttle arrives here.</summary>
    public void Update()
    {
        if (paintPending && Now() - lastPaintApplyTime >= PaintThrottleInterval) ApplyPaintNow(pendingPaintColor);
    }

    private void ApplyPaintNow(Color color)
    {
        // Flag and time are set before the manager is looked up, so a held colour is dropped, not
        // retried each frame, when there is no paint manager.
        paintPending = false;
        lastPaintApplyTime = Now();
        var c = Customizer;
        if (c?.PaintManager is not { } paints) return;
        paints.PaintWithoutSave(color);
        // The spoiler has its own paint call, so a body preview reaches it only when spoilers are
        // set to be painted and one is fitted; index -1 means none.
        if (c.SpoilerManager is { paintSpoilers: true, spoilerIndex: not -1 } spoilers) spoilers.Paint(color);
    }

    private static float Now() => Time.RealSinceStart;

    // ---- previews ----

    public void PreviewWheel(int index)
    {
        if (Customizer?.WheelManager is not { } wheels) return;
        // Only the upper bound is checked. A negative index goes on to the wheel manager, as
        // happens when RevertToLoadout passes on a loadout wheel of -1.
        if (index >= GetWheelCount()) { WarnOnce("wheel-index", "[DYVO Tuner] Wheel index " + index + " is out of range — ignored."); return; }
        wheels.UpdateWheelWithoutSave(index);
    }

    public void PreviewSpoiler(int index)
    {
        var c = Customizer;
        if (c?.SpoilerManager is not { } spoilers) return;
        if (index < 0)
        {
            spoilers.DisableAll();
            // Recorded as well as hidden, because ApplyPaintNow and CommitPaint read -1 as "no
            // spoiler to paint".
            spoilers.spoilerIndex = -1;
        }
        else if (index < GetSpoilerCount())
        {
            spoilers.UpgradeWithoutSave(index);
            // The new spoiler takes the loadout's colour, not a body colour that is merely being
            // previewed, and it is painted after the upgrade call so that the colour lands on the
            // spoiler just shown.
            var paint = c.GetLoadout().paint;
            if (spoilers.paintSpoilers && paint.a > PaintAlphaThreshold) spoilers.Paint(paint);
        }
        else WarnOnce("spoiler-index", "[DYVO Tuner] Spoiler index " + index + " is out of range — ignored.");
    }

    public void PreviewSiren(int index)
    {
        if (Customizer?.SirenManager is not { } sirens) return;
        if (index < 0)
        {
            sirens.DisableAll();
            sirens.sirenIndex = -1;
        }
        else if (index < GetSirenCount()) sirens.UpgradeWithoutSave(index);
        else WarnOnce("siren-index", "[DYVO Tuner] Siren index " + index + " is out of range — ignored.");
    }

    public void PreviewDecal(DYVOT_DecalLocation location, Material? material)
    {
        if (Customizer?.DecalManager is not { } decals) return;
        // The enum's number is handed to the manager as the place on the body, so renumbering
        // DYVOT_DecalLocation would move decals.
        decals.UpgradeWithoutSave((int)location, material ?? decals.decal_Null);
    }

    public void PreviewNeon(Material? material)
    {
        if (Customizer?.NeonManager is not { } neons) return;
        // Only hides the neon; unlike CommitNeon it leaves the manager's index and the loadout
        // alone.
        if (material is null) neons.DisableAll();
        else neons.UpgradeWithoutSave(material);
    }

    public void PreviewUpgrade(DYVOT_UpgradeKind kind, int level) => SetUpgradeLevel(kind, level);

    public void PreviewTuningFloat(DYVOT_TuningFloatKind kind, float value) => ApplyTuningFloat(kind, value);

    public void PreviewTuningColor(DYVOT_TuningColorKind kind, Color color) => ApplyTuningColor(kind, color);

    /// <summary>Sets a level without touching the loadout: clamped to 0..5, level 5 through the level part itself.</summary>
    private void SetUpgradeLevel(DYVOT_UpgradeKind kind, int level)
    {
        if (Customizer?.UpgradeManager is not { } upgrades) return;
        // Clamping first decides the path: -2 becomes 0 and goes through the manager, 7 becomes 5
        // and goes to the level part.
        level = Math.Clamp(level, 0, MaxUpgradeLevel);
        if (level < MaxUpgradeLevel)
        {
            switch (kind)
            {
                case DYVOT_UpgradeKind.Engine: upgrades.UpgradeEngineWithoutSave(level); break;
                case DYVOT_UpgradeKind.Brake: upgrades.UpgradeBrakeWithoutSave(level); break;
                case DYVOT_UpgradeKind.Handling: upgrades.UpgradeHandlingWithoutSave(level); break;
                default: upgrades.UpgradeSpeedWithoutSave(level); break;
            }
            return;
        }
        // The level is set before UpdateStats so that the stats are worked out from it. When the
        // vehicle lacks the part, LevelPart returns null, no case matches and nothing changes.
        switch (LevelPart(kind))
        {
            case DYVO_VehicleUpgrade_Engine e: e.EngineLevel = MaxUpgradeLevel; e.UpdateStats(); break;
            case DYVO_VehicleUpgrade_Brake b: b.BrakeLevel = MaxUpgradeLevel; b.UpdateStats(); break;
            case DYVO_VehicleUpgrade_Handling h: h.HandlingLevel = MaxUpgradeLevel; h.UpdateStats(); break;
            case DYVO_VehicleUpgrade_Speed s: s.SpeedLevel = MaxUpgradeLevel; s.UpdateStats(); break;
        }
    }

    /// <summary>Applies a tuning value through the tuning manager's setter, clamped where the shop clamps it.</summary>
    public void ApplyTuningFloat(DYVOT_TuningFloatKind kind, float value)
    {
        // Previews, commits and reverts of tuning all come through here. The setters change the
        // live block that the loadout shares, which is why SaveLoadout swaps in the saved copy
        // during a visit.
        if (Customizer?.CustomizationManager is not { } t) return;
        switch (kind)
        {
            case DYVOT_TuningFloatKind.FrontCamber: t.SetFrontCambers(value); break;
            case DYVOT_TuningFloatKind.RearCamber: t.SetRearCambers(value); break;
            // A target position is a fraction of the travel range 0..1, so 1.3 arrives as 1;
            // travel has only a lower limit, so 0.02 arrives as 0.05. Camber, spring force and
            // damper pass unchanged.
            case DYVOT_TuningFloatKind.FrontSuspensionTarget: t.SetFrontSuspensionsTargetPos(Math.Clamp(value, 0f, 1f)); break;
            case DYVOT_TuningFloatKind.RearSuspensionTarget: t.SetRearSuspensionsTargetPos(Math.Clamp(value, 0f, 1f)); break;
            case DYVOT_TuningFloatKind.FrontSuspensionDistance: t.SetFrontSuspensionsDistances(Math.Max(value, MinSuspensionDistance)); break;
            case DYVOT_TuningFloatKind.RearSuspensionDistance: t.SetRearSuspensionsDistances(Math.Max(value, MinSuspensionDistance)); break;
            case DYVOT_TuningFloatKind.FrontSpringForce: t.SetFrontSuspensionsSpringForce(value); break;
            case DYVOT_TuningFloatKind.RearSpringForce: t.SetRearSuspensionsSpringForce(value); break;
            case DYVOT_TuningFloatKind.FrontSpringDamper: t.SetFrontSuspensionsSpringDamper(value); break;
            case DYVOT_TuningFloatKind.RearSpringDamper: t.SetRearSuspensionsSpringDamper(value); break;
        }
    }

    public void ApplyTuningColor(DYVOT_TuningColorKind kind, Color color)
    {
        if (Customizer?.CustomizationManager is not { } t) return;
        if (kind == DYVOT_TuningColorKind.SmokeColor) t.SetSmokeColor(color);
        else t.SetHeadlightsColor(color);
    }

    // ---- commits ----

    public void CommitPaint(Color color)
    {
        var c = Customizer;
        if (c?.PaintManager is not { } paints) return;
        // Cancels a preview still held by the throttle; otherwise the next Update would paint it
        // over the colour just committed.
        paintPending = false;
        paints.Paint(color);
        if (c.SpoilerManager is { spoilerIndex: not -1 } spoilers) spoilers.Paint(color);
        SaveLoadout();
    }

    public void CommitWheel(int index)
    {
        var c = Customizer;
        if (c?.WheelManager is not { } wheels) return;
        if (index >= GetWheelCount()) { WarnOnce("wheel-index-commit", "[DYVO Tuner] Wheel index " + index + " is out of range — commit skipped."); return; }
        wheels.UpdateWheel(index);
        // For a negative index the loadout is updated from the wheel manager explicitly, before
        // the save, so that the removal is part of what is stored.
        if (index < 0) c.GetLoadout().UpdateLoadout(wheels);
        SaveLoadout();
        // The radii now on the vehicle become the ones to return to. Without this, a later
        // RestoreWheelRadii would put the previous wheel's radii on the newly committed one.
        if (previewSessionOpen) RecordWheelRadii();
    }

    public void CommitSpoiler(int index)
    {
        var c = Customizer;
        if (c?.SpoilerManager is not { } spoilers) return;
        if (index < 0)
        {
            // The order matters: the loadout is updated from the manager, so the index must
            // already be -1 when UpdateLoadout runs, and the save comes last. An index past the
            // end returns without saving.
            spoilers.DisableAll();
            spoilers.spoilerIndex = -1;
            c.GetLoadout().UpdateLoadout(spoilers);
        }
        else if (index >= GetSpoilerCount()) { WarnOnce("spoiler-index-commit", "[DYVO Tuner] Spoiler index " + index + " is out of range — commit skipped."); return; }
        else spoilers.Upgrade(index);
        SaveLoadout();
    }

    public void CommitSiren(int index)
    {
        var c = Customizer;
        if (c?.SirenManager is not { } sirens) return;
        if (index < 0)
        {
            sirens.DisableAll();
            sirens.sirenIndex = -1;
            c.GetLoadout().UpdateLoadout(sirens);
        }
        else if (index >= GetSirenCount()) { WarnOnce("siren-index-commit", "[DYVO Tuner] Siren index " + index + " is out of range — commit skipped."); return; }
        else sirens.Upgrade(index);
        SaveLoadout();
    }

    public void CommitDecal(DYVOT_DecalLocation location, Material? material)
    {
        if (Customizer?.DecalManager is not { } decals) return;
        // Null skips this test because it means "no decal" and is replaced by decal_Null below. A
        // preview makes no such test, so a foreign material can be shown but not committed.
        if (material is not null && Array.IndexOf(decals.decals, material) < 0)
        {
            WarnOnce("decal-foreign", "[DYVO Tuner] Decal material '" + material.Name + "' is not in the vehicle's decals array — it would save as -1 and be lost on reload. Commit skipped.");
            return;
        }
        decals.Upgrade((int)location, material ?? decals.decal_Null);
        SaveLoadout();
    }

    public void CommitNeon(Material? material)
    {
        var c = Customizer;
        if (c?.NeonManager is not { } neons) return;
        if (material is null)
        {
            neons.DisableAll();
            // Must be set before UpdateLoadout, which takes the neon state from the manager;
            // hiding the neon in a preview does not set it.
            neons.index = -1;
            c.GetLoadout().UpdateLoadout(neons);
        }
        else if (Array.IndexOf(neons.neons, material) < 0)
        {
            WarnOnce("neon-foreign", "[DYVO Tuner] Neon material '" + material.Name + "' is not in the vehicle's neons array — commit skipped.");
            return;
        }
        else neons.Upgrade(material);
        SaveLoadout();
    }

    /// <summary>
    /// Fits one level for good: the other kinds go back to their loadout levels first (so previewed, unbought
    /// levels are not taken into the loadout), then the loadout takes the manager's levels and is saved.
    /// </summary>
    public void CommitUpgrade(DYVOT_UpgradeKind kind, int level)
    {
        var c = Customizer;
        if (c?.UpgradeManager is not { } upgrades) return;
        var loadout = c.GetLoadout();
        // Indexed by the enum's number below, so this order has to follow DYVOT_UpgradeKind, and a
        // further kind needs an entry here or the lookup runs past the end. With a loadout Engine
        // at 2, a previewed Engine at 4 and Brake 3 being committed, Engine returns to 2 and the
        // loadout then takes Engine 2 and Brake 3.
        int[] saved = { loadout.engineLevel, loadout.brakeLevel, loadout.handlingLevel, loadout.speedLevel };
        foreach (var other in Enum.GetValues<DYVOT_UpgradeKind>())
            if (other != kind) SetUpgradeLevel(other, saved[(int)other]);
        SetUpgradeLevel(kind, level);
        loadout.UpdateLoadout(upgrades);
        SaveLoadout();
    }

    public void CommitTuningFloat(DYVOT_TuningFloatKind kind, float value)
    {
        ApplyTuningFloat(kind, value);
        // Has to sit between applying and saving: during a visit SaveLoadout writes savedTuning,
        // so without a fresh copy the committed value would be missing from storage.
        RebaselineTuning();
        SaveLoadout();
    }

    public void CommitTuningColor(DYVOT_TuningColorKind kind, Color color)
    {
        ApplyTuningColor(kind, color);
        RebaselineTuning();
        SaveLoadout();
    }

    /// <summary>
    /// Stores the loadout. During a visit its tuning is the saved tuning, not the live block the tuning
    /// previews have been changing: a wheel committed mid-visit must not take unpaid tuning along with it.
    /// </summary>
    public void SaveLoadout()
    {
        var c = Customizer;
        if (c is null) return;
        var loadout = c.GetLoadout();
        // Outside a session, or when no tuning block existed to copy, the loadout is stored just
        // as it stands.
        if (!previewSessionOpen || savedTuning is null)
        {
            c.Save();
            return;
        }
        var live = loadout.customizationData;
        // A clone goes in rather than savedTuning itself, so nothing that touches the loadout's
        // block during the save can alter the baseline kept for reverting.
        loadout.customizationData = Json.Clone(savedTuning);
        // The live block is put back even if the save throws; otherwise the loadout would stay cut
        // off from the block the tuning manager changes.
        try { c.Save(); }
        finally { loadout.customizationData = live; }
    }

    /// <summary>Takes the current tuning as the saved tuning (after it has been bought or reset).</summary>
    public void RebaselineTuning()
    {
        if (!previewSessionOpen) return;
        var c = Customizer;
        // The manager's live block comes first and the loadout's is the fallback. The whole block
        // is copied, so every tuning value set at that moment joins the baseline, not just the one
        // last changed.
        var block = c?.CustomizationManager?.customizationData ?? c?.GetLoadout().customizationData;
        savedTuning = block is null ? null : Json.Clone(block);
    }

    public void ResetToStock()
    {
        var c = Customizer;
        if (c is null) return;
        paintPending = false;
        c.Delete();
        // Has to follow Delete, so that the baseline is the tuning left after the reset. With the
        // old copy still in place, the next SaveLoadout of the visit would store the earlier
        // tuning again. Wheel radii are not re-recorded here; RebaselineWheelRadii does that.
        RebaselineTuning();
    }

    // ---- preview session ----

    public void BeginPreviewSession()
    {
        var c = Customizer;
        // A second call during an open session is ignored. Running it again would cache the
        // autoSave value of false set below, and the customizer's own setting would be lost.
        if (c is null || previewSessionOpen) return;
        previewSessionOpen = true;
        cachedAutoSave = c.autoSave;
        c.autoSave = false;
        RecordWheelRadii();
        var block = c.CustomizationManager?.customizationData ?? c.GetLoadout().customizationData;
        // Cloned because the setters change the live block in place; a plain reference would
        // follow each preview and leave nothing to go back to.
        savedTuning = block is null ? null : Json.Clone(block);
    }

    /// <summary>
    /// For callers that have changed the wheels for good by a way other than CommitWheel, which
    /// records the radii itself.
    /// </summary>
    public void RebaselineWheelRadii()
    {
        if (previewSessionOpen) RecordWheelRadii();
    }

    public void EndPreviewSession(bool restoreWheelRadii)
    {
        // Closes the bookkeeping only and undoes no preview apart from the radii, when asked. To
        // discard tuning, call RevertAllToLoadout first: once savedTuning is gone, RevertTuning
        // falls back to the loadout's block, which previews may have changed. A repeated call does
        // nothing.
        if (!previewSessionOpen) return;
        previewSessionOpen = false;
        if (Customizer is { } c) c.autoSave = cachedAutoSave;
        if (restoreWheelRadii) RestoreWheelRadii();
        savedTuning = null;
    }

    public void RestoreWheelRadii()
    {
        // Wheels destroyed since the recording, or without a physics wheel, are skipped.
        foreach (var (wheel, radius) in cachedWheelRadii)
            if (EngineObject.IsAlive(wheel) && wheel.PhysicsWheel is { } physics) physics.radius = radius;
    }

    private void RecordWheelRadii()
    {
        // Cleared before the vehicle test, so that without a living vehicle the record is empty
        // rather than holding another vehicle's wheels.
        cachedWheelRadii.Clear();
        if (!EngineObject.IsAlive(boundVehicle)) return;
        foreach (var wheel in boundVehicle!.AllWheelColliders)
            if (EngineObject.IsAlive(wheel) && wheel.PhysicsWheel is { } physics) cachedWheelRadii[wheel] = physics.radius;
    }

    // ---- revert to the saved loadout ----

    public void RevertToLoadout(DYVOT_Category category)
    {
        var c = Customizer;
        if (c is null) return;
        var loadout = c.GetLoadout();
        switch (category)
        {
            case DYVOT_Category.Paint:
                if (c.PaintManager is not { } paints) return;
                // A preview held by the throttle would otherwise arrive at the next Update and
                // undo this revert.
                paintPending = false;
                if (loadout.paint.a > PaintAlphaThreshold) paints.PaintWithoutSave(loadout.paint);
                else paints.Restore();
                break;
            case DYVOT_Category.Wheels:
                PreviewWheel(loadout.wheel);
                // Comes after the wheel is shown again, so that the recorded radii have the last
                // word over any the wheel change sets.
                RestoreWheelRadii();
                break;
            case DYVOT_Category.Engine: SetUpgradeLevel(DYVOT_UpgradeKind.Engine, loadout.engineLevel); break;
            case DYVOT_Category.Brake: SetUpgradeLevel(DYVOT_UpgradeKind.Brake, loadout.brakeLevel); break;
            case DYVOT_Category.Handling: SetUpgradeLevel(DYVOT_UpgradeKind.Handling, loadout.handlingLevel); break;
            case DYVOT_Category.Speed: SetUpgradeLevel(DYVOT_UpgradeKind.Speed, loadout.speedLevel); break;
            case DYVOT_Category.Spoiler: PreviewSpoiler(loadout.spoiler); break;
            case DYVOT_Category.Siren: PreviewSiren(loadout.siren); break;
            case DYVOT_Category.Decal:
                if (c.DecalManager is null) return;
                var decals = GetDecalMaterials();
                PreviewDecal(DYVOT_DecalLocation.Front, MaterialAt(decals, loadout.decalIndexFront));
                PreviewDecal(DYVOT_DecalLocation.Back, MaterialAt(decals, loadout.decalIndexBack));
                PreviewDecal(DYVOT_DecalLocation.Left, MaterialAt(decals, loadout.decalIndexLeft));
                PreviewDecal(DYVOT_DecalLocation.Right, MaterialAt(decals, loadout.decalIndexRight));
                break;
            case DYVOT_Category.Neon: PreviewNeon(GetCurrentNeon()); break;
            case DYVOT_Category.Tuning: RevertTuning(c, loadout); break;
        }
    }

    /// <summary>
    /// RevertAllToLoadout walks this list, so a new category needs an entry here as well as a case
    /// in RevertToLoadout; without either, its previews stay on the vehicle after a discard.
    /// </summary>
    private static readonly DYVOT_Category[] RevertOrder =
    {
        DYVOT_Category.Paint, DYVOT_Category.Wheels, DYVOT_Category.Spoiler, DYVOT_Category.Siren, DYVOT_Category.Decal,
        DYVOT_Category.Neon, DYVOT_Category.Engine, DYVOT_Category.Brake, DYVOT_Category.Handling, DYVOT_Category.Speed, DYVOT_Category.Tuning,
    };

    public void RevertAllToLoadout()
    {
        foreach (var category in RevertOrder) RevertToLoadout(category);
    }

    /// <summary>
    /// Puts the tuning back as saved. During a visit that is the copy taken when it opened, since the
    /// loadout's own block is the live one the previews changed; the values are read from a copy first, as
    /// every setter links the loadout to the live block again.
    /// </summary>
    private void RevertTuning(DYVO_Customizer c, DYVO_CustomizationLoadout loadout)
    {
        if (c.CustomizationManager is null) return;
        var source = previewSessionOpen && savedTuning is not null ? savedTuning : loadout.customizationData;
        // A block not marked initialized is not applied, and the vehicle then keeps its present
        // tuning.
        if (source is not { initialized: true }) return;
        var saved = Json.Clone(source);
        foreach (var kind in Enum.GetValues<DYVOT_TuningFloatKind>()) ApplyTuningFloat(kind, Read(saved, kind));
        ApplyTuningColor(DYVOT_TuningColorKind.SmokeColor, saved.wheelSmokeColor);
        ApplyTuningColor(DYVOT_TuningColorKind.HeadlightColor, saved.headlightColor);
    }

    // ---- helpers ----

    private DYVO_VehicleUpgrade_Level? LevelPart(DYVOT_UpgradeKind kind)
    {
        var upgrades = Customizer?.UpgradeManager;
        if (upgrades is null) return null;
        // The search includes inactive children, so a part is found even while its object is
        // switched off. Any kind not named here is taken as Speed, as in GetUpgradeLevel and
        // SetUpgradeLevel.
        return kind switch
        {
            DYVOT_UpgradeKind.Engine => upgrades.GetComponentInChildren<DYVO_VehicleUpgrade_Engine>(true),
            DYVOT_UpgradeKind.Brake => upgrades.GetComponentInChildren<DYVO_VehicleUpgrade_Brake>(true),
            DYVOT_UpgradeKind.Handling => upgrades.GetComponentInChildren<DYVO_VehicleUpgrade_Handling>(true),
            _ => upgrades.GetComponentInChildren<DYVO_VehicleUpgrade_Speed>(true),
        };
    }

    private static Material? MaterialAt(Material?[] materials, int index) => index >= 0 && index < materials.Length ? materials[index] : null;

    private void WarnOnce(string key, string message)
    {
        // Add returns false for a key already present, so only the first message per key is logged
        // for a vehicle: after a warning for wheel index 40, index 41 under the same key stays
        // silent. Previews and commits use separate keys.
        if (warnedOnce.Add(key)) Log.Warning(message);
    }
}
