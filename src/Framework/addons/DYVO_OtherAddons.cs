/*
 * Keeps one cached reference per optional add-on, filled by the add-on itself when it registers,
 * as the limiter and nitrous do, or by a child search when a read finds no live reference. Readers
 * reach it through the controller's OtherAddonsManager, set in RegisterWith. A property can return
 * null, so callers test the result.
 */
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// A vehicle's directory of optional add-ons, each on its own child object directly below this one. An add-on
/// is looked up on first use (and again while absent or destroyed); the directory never creates one.
/// </summary>
[HookOrder(DYVO_HookOrder.OtherAddons)]
public class DYVO_OtherAddons : DYVO_Component
{
    /// <summary>
    /// A cache may be null or hold a destroyed component, so read it through its property.
    /// </summary>
    [NotAuthored] private DYVO_Nos? _nos;
    [NotAuthored] private DYVO_Visual_Dashboard? _dashboard;
    [NotAuthored] private DYVO_Exterior_Cameras? _exteriorCameras;
    [NotAuthored] private DYVO_Exhausts? _exhausts;
    [NotAuthored] private DYVO_AI? _AI;
    [NotAuthored] private DYVO_Recorder? _recorder;
    [NotAuthored] private DYVO_TrailerAttacher? _trailerAttacher;
    [NotAuthored] private DYVO_Limiter? _limiter;
    [NotAuthored] private DYVO_WheelBlur? _wheelBlur;
    [NotAuthored] private DYVO_FuelTank? _fuelTank;
    [NotAuthored] private DYVO_BodyTilt? _bodyTilt;

    /// <summary>
    /// Assigning null does not keep a slot empty, because the next read searches again.
    /// </summary>
    public DYVO_Nos? Nos { get => Find(ref _nos); set => _nos = value; }
    public DYVO_Visual_Dashboard? Dashboard { get => Find(ref _dashboard); set => _dashboard = value; }
    public DYVO_Exterior_Cameras? ExteriorCameras { get => Find(ref _exteriorCameras); set => _exteriorCameras = value; }
    public DYVO_Exhausts? Exhausts { get => Find(ref _exhausts); set => _exhausts = value; }
    public DYVO_AI? AI { get => Find(ref _AI); set => _AI = value; }
    public DYVO_Recorder? Recorder { get => Find(ref _recorder); set => _recorder = value; }
    public DYVO_TrailerAttacher? TrailAttacher { get => Find(ref _trailerAttacher); set => _trailerAttacher = value; }
    public DYVO_Limiter? Limiter { get => Find(ref _limiter); set => _limiter = value; }
    public DYVO_WheelBlur? WheelBlur { get => Find(ref _wheelBlur); set => _wheelBlur = value; }
    public DYVO_FuelTank? FuelTank { get => Find(ref _fuelTank); set => _fuelTank = value; }
    public DYVO_BodyTilt? BodyTilt { get => Find(ref _bodyTilt); set => _bodyTilt = value; }

    protected override void RegisterWith(DYVO_CarController car) => car.OtherAddonsManager = this;

    /// <summary>
    /// The cache comes in by reference so that a search result lands in the calling property's own
    /// field.
    /// </summary>
    private T? Find<T>(ref T? cache) where T : Component
    {
        // A miss is not remembered: while an add-on is absent, each read repeats the search.
        if (!EngineObject.IsAlive(cache)) cache = DYVO_TryGetComponentInChildren.Get<T>(Transform);
        return cache;
    }
}
