// Stand-ins for members of the input manager, the wheel and the trailer that the cameras read, while the
// subsystems that own them are still being finished. Each owner deletes its lines here when it declares the
// real member.
using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

// ---- input ----

/// <summary>A driver's input record.</summary>
public class DYVO_Inputs
{
    public float throttleInput, brakeInput, steerInput, handbrakeInput, clutchInput, nosInput;
    public Vector2 mouseInput;

    public void Clear()
    {
        throttleInput = brakeInput = steerInput = handbrakeInput = clutchInput = nosInput = 0f;
        mouseInput = Vector2.Zero;
    }
}

[HookOrder(-50)]
public partial class DYVO_InputManager : DYVO_Singleton<DYVO_InputManager>
{
    [NotAuthored] public DYVO_Inputs inputs = new();

    public DYVO_Inputs GetInputs() => inputs;

    public delegate void onChangedCamera();
    public delegate void onLookBackCamera(bool state);
    public delegate void onHoldOrbitCamera(bool state);

    public static event onChangedCamera? OnChangedCamera;
    public static event onLookBackCamera? OnLookBackCamera;
    public static event onHoldOrbitCamera? OnHoldOrbitCamera;

    public static void ChangeCamera() => OnChangedCamera?.Invoke();
    public static void LookBackCamera(bool state) => OnLookBackCamera?.Invoke(state);
    public static void HoldOrbitCamera(bool state) => OnHoldOrbitCamera?.Invoke(state);

    [ResetStaticState]
    private static void ResetEvents()
    {
        OnChangedCamera = null;
        OnLookBackCamera = null;
        OnHoldOrbitCamera = null;
    }
}

// ---- wheel ----

public partial class DYVO_WheelCollider
{
    [NotAuthored] public bool driftMode;
}

// ---- trailer ----

public partial class DYVO_TrailerController
{
    public bool manualSetCameraDistanceAndHeight;
    public float TPSDistance = 10f;
    public float TPSHeight = 3f;

    public Vector3 CenterPosition => DYVO_GetBounds.GetBoundsCenter(Transform);
}
