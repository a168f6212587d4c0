using System.Collections;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>Marks where the main camera sits in the wheel view; the camera rig is parented under it.</summary>
public class DYVO_WheelCamera : DYVO_Component
{
    /// <summary>Toggles the anchor body's interpolation off and on again over two physics steps after the view arrives.</summary>
    public void FixShake()
    {
        if (!SceneObject.ActiveInHierarchy || !enabled) return;
        StartRoutine(FixShakeDelayed());
    }

    private IEnumerator FixShakeDelayed()
    {
        var body = GetComponent<RigidBody>();
        if (body is null) yield break;
        yield return WaitForPhysicsStep.Instance;
        if (!EngineObject.IsAlive(body)) yield break;
        body.interpolation = RigidbodyInterpolation.None;
        yield return WaitForPhysicsStep.Instance;
        if (EngineObject.IsAlive(body)) body.interpolation = RigidbodyInterpolation.Interpolate;
    }
}
