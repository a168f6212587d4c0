/*
 * Enters itself in the car's add-on directory and finds the hood and wheel anchors among its
 * children when first read, caching each one.
 */
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>The vehicle add-on that finds the hood and wheel anchors below it.</summary>
public class DYVO_Exterior_Cameras : DYVO_Component
{
    [NotAuthored] public DYVO_HoodCamera? _hoodCamera;
    [NotAuthored] public DYVO_WheelCamera? _wheelCamera;

    protected override void RegisterWith(DYVO_CarController car)
    {
        // A car without an add-on directory is skipped silently.
        if (AddonDirectory(car) is { } addons) addons.ExteriorCameras = this;
    }

    public DYVO_HoodCamera? HoodCamera
    {
        get
        {
            // Tests liveness, not just null, so a destroyed anchor is looked up again; a failed
            // search repeats on the next read.
            if (!EngineObject.IsAlive(_hoodCamera)) _hoodCamera = GetComponentInChildren<DYVO_HoodCamera>();
            return _hoodCamera;
        }
    }

    public DYVO_WheelCamera? WheelCamera
    {
        get
        {
            if (!EngineObject.IsAlive(_wheelCamera)) _wheelCamera = GetComponentInChildren<DYVO_WheelCamera>();
            return _wheelCamera;
        }
    }
}
