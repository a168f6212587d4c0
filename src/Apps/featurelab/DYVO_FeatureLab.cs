using System.Collections;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// The feature laboratory of a scene: owns the catalog's entries, captures each entry's value two physics steps
/// after a vehicle arrives, puts entries back to those values one at a time, by category or all at once, and tells
/// the panel when every value must be read again (<see cref="OnRebound"/>) and when to refresh (<see cref="OnTick"/>,
/// ten times a second of real time, paused in photo mode). One per scene: a second one removes its own object.
/// </summary>
public class DYVO_FeatureLab : Component
{
    private const float TickSeconds = 0.1f;            // s of real time between refresh pulses
    private const float TimeScaleTolerance = 1e-6f;    // relative: a time scale this close to 1 is left alone
    private const int PhysicsStepsToLand = 2;          // steps until a capture sees the vehicle settled, or a preset has landed

    private static readonly WaitForSecondsRealtime TickWait = new(TickSeconds);

    /// <summary>The live laboratory, or null.</summary>
    public static DYVO_FeatureLab? Instance { get; set; }

    [ResetStaticState]
    public static void ResetStatics() => Instance = null;

    // ---- settings ----

    /// <summary>Where the respawn action puts the vehicle; may be empty (the vehicle selector fills it).</summary>
    public SceneObject? spawnAnchor;
    /// <summary>Where a detached trailer is parked; may be empty.</summary>
    public SceneObject? trailerAnchor;

    // ---- run-time state ----

    /// <summary>How the entries reach the vehicle, camera and settings.</summary>
    [NotAuthoredProperty] public DYVO_FeatureLabContext Context { get; private set; } = null!;
    /// <summary>The catalog's entries in catalog order, built once.</summary>
    [NotAuthoredProperty] public List<DYVO_FeatureLabEntry> Entries { get; private set; } = new();

    // The values the present vehicle arrived with, by entry id, and beside them each plural target's own
    // per-element state taken at the same moment.
    [NotAuthored] private readonly DYVO_FeatureLabCapture _defaults = new();
    /// <summary>The captured default of every entry that has one, by entry id.</summary>
    [NotAuthoredProperty] public Dictionary<string, object> capturedDefaults => _defaults.values;
    [NotAuthored] public Routine? captureRoutine;
    // The second pass of a bulk reset that waits for a restored preset to land.
    [NotAuthored] private Routine? _afterPresetRoutine;
    [NotAuthored] private bool _duplicate;

    /// <summary>Every bound value may have changed and must be read again.</summary>
    public event Action? OnRebound;
    /// <summary>The periodic refresh pulse.</summary>
    public event Action? OnTick;

    public bool HasVehicle => Context?.V is not null;

    public bool HasDefaultFor(string entryId) => capturedDefaults.ContainsKey(entryId);

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && IsAlive(Instance))
        {
            // The panel sits on the manager's object, so the whole object goes, not just this component.
            _duplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Context = new DYVO_FeatureLabContext();
        Entries = DYVO_FeatureLabCatalog.Build();
    }

    protected override void OnEnabled()
    {
        if (_duplicate) return;
        DYVO_Events.OnVehicleChangedToVehicle += OnVehicleChanged;
        DYVO_Events.OnBehaviorChanged += OnBehaviorChanged;
        StartRoutine(TickLoop());
        if (HasVehicle) ScheduleCapture();
    }

    protected override void OnDisabled()
    {
        if (_duplicate) return;
        DYVO_Events.OnVehicleChangedToVehicle -= OnVehicleChanged;
        DYVO_Events.OnBehaviorChanged -= OnBehaviorChanged;
        StopAllRoutines();
        captureRoutine = null;
        _afterPresetRoutine = null;
        // Photo mode and the crash camera's slow motion and its recovery each put their own time scale back.
        if (DYVO_PhotoMode.IsActive || DYVO_CrashCamera.IsActive || DYVO_CrashCamera.OwnsTimeNow) return;
        float scale = Time.TimeScale;
        if (MathF.Abs(scale - 1f) > TimeScaleTolerance * MathF.Max(1f, MathF.Abs(scale))) Time.TimeScale = 1f;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator TickLoop()
    {
        while (true)
        {
            yield return TickWait;
            if (!DYVO_PhotoMode.IsActive) OnTick?.Invoke();
        }
    }

    // ---- defaults ----

    /// <summary>Replaces a pending capture with a new one, two physics steps from now.</summary>
    public void ScheduleCapture()
    {
        StopRoutine(captureRoutine);
        captureRoutine = StartRoutine(CaptureDefaults());
    }

    private IEnumerator CaptureDefaults()
    {
        for (int i = 0; i < PhysicsStepsToLand; i++) yield return WaitForPhysicsStep.Instance;
        var ctx = Context;
        if (ctx.V is null)
        {
            captureRoutine = null;
            yield break;
        }
        foreach (var entry in Entries)
        {
            if (!entry.IsAvailable(ctx)) continue;
            try
            {
                _defaults.Take(ctx, entry);
            }
            catch (Exception e)
            {
                Log.Warning("DYVO_FeatureLab: default capture failed for '" + entry.id + "': " + e.Message, this);
            }
        }
        captureRoutine = null;
        OnRebound?.Invoke();
    }

    private void OnVehicleChanged(DYVO_CarController? newVehicle)
    {
        _defaults.Clear();
        StopRoutine(_afterPresetRoutine);
        _afterPresetRoutine = null;
        if (newVehicle is not null) ScheduleCapture();
        OnRebound?.Invoke();
    }

    private void OnBehaviorChanged()
    {
        if (!IsActiveAndEnabled) return;
        StartRoutine(ReboundAfterBake());
    }

    private IEnumerator ReboundAfterBake()
    {
        for (int i = 0; i < PhysicsStepsToLand; i++) yield return WaitForPhysicsStep.Instance;
        OnRebound?.Invoke();
    }

    // ---- resets ----

    /// <summary>Puts one entry back to its captured value; false without a vehicle or a default, or when it fails.</summary>
    public bool ResetEntry(DYVO_FeatureLabEntry? entry)
    {
        if (entry is null || !HasVehicle || !capturedDefaults.ContainsKey(entry.id)) return false;
        if (!TryRestore(entry)) return false;
        OnRebound?.Invoke();
        return true;
    }

    /// <summary>Puts back every entry of the category that has a default; the number restored.</summary>
    public int ResetCategory(DYVO_FeatureLabCategory category) => ResetWhere(category);

    /// <summary>Puts back every entry that has a default; the number restored.</summary>
    public int ResetAll() => ResetWhere(null);

    private int ResetWhere(DYVO_FeatureLabCategory? category)
    {
        if (!HasVehicle) return 0;
        int count = 0;
        bool presetRestored = false;
        // A restored preset re-applies itself on a later step over the others, so it goes first and the others
        // are put back once more when it has landed.
        foreach (var entry in Entries)
        {
            if (!entry.reappliesBehavior || !Takes(entry, category)) continue;
            if (!TryRestore(entry)) continue;
            count++;
            presetRestored = true;
        }
        foreach (var entry in Entries)
        {
            if (entry.reappliesBehavior || !Takes(entry, category)) continue;
            if (TryRestore(entry)) count++;
        }
        if (presetRestored)
        {
            StopRoutine(_afterPresetRoutine);
            _afterPresetRoutine = StartRoutine(RestoreAfterPreset(Context.V!, category));
        }
        if (count > 0) OnRebound?.Invoke();
        return count;
    }

    private bool Takes(DYVO_FeatureLabEntry entry, DYVO_FeatureLabCategory? category) =>
        (category is null || entry.category == category) && capturedDefaults.ContainsKey(entry.id);

    private IEnumerator RestoreAfterPreset(DYVO_CarController vehicle, DYVO_FeatureLabCategory? category)
    {
        for (int i = 0; i < PhysicsStepsToLand; i++) yield return WaitForPhysicsStep.Instance;
        _afterPresetRoutine = null;
        if (Context.V != vehicle) yield break;
        foreach (var entry in Entries)
            if (!entry.reappliesBehavior && Takes(entry, category)) TryRestore(entry);
        OnRebound?.Invoke();
    }

    private bool TryRestore(DYVO_FeatureLabEntry entry)
    {
        try
        {
            return _defaults.Restore(Context, entry);
        }
        catch (Exception e)
        {
            Log.Warning("DYVO_FeatureLab: reset failed for '" + entry.id + "': " + e.Message, this);
            return false;
        }
    }
}
