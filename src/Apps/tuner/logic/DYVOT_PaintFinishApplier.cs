using System.Collections;
using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Shows a vehicle's bought paint finish outside the garage: shortly after the vehicle starts (once the
/// customizer has painted it) the stored finish is applied to its body-paint instances. The customizer does
/// not store finishes, so without this a restart would show the stock finish.
/// </summary>
public sealed class DYVOT_PaintFinishApplier : Component
{
    protected override void OnStart() => StartRoutine(ApplyWhenPainted());

    private IEnumerator ApplyWhenPainted()
    {
        yield return WaitForPhysicsStep.Instance;
        yield return null;
        Apply();
    }

    /// <summary>Applies the stored finish of the vehicle this sits on; nothing without a vehicle, identity or active record.</summary>
    public void Apply()
    {
        var vehicle = GetComponentInParent<DYVO_CarController>(true);
        var identity = vehicle?.GetComponentInChildren<DYVOT_VehicleId>(true);
        if (vehicle is null || identity is null) return;
        var save = new DYVOT_SaveSystem(DYVOT_SaveSystem.ChooseBackend(DYVOT_Settings.Instance));
        var record = new DYVOT_OwnershipStore(save).GetVehiclePaintFinish(identity.Guid);
        if (record is not { active: true }) return;
        var adapter = new DYVOT_CustomizerAdapter();
        adapter.Bind(vehicle);
        if (adapter.IsValid) adapter.PreviewPaintFinish(record.metallic, record.smoothness, record.clearcoat);
        adapter.Bind(null);
    }
}
