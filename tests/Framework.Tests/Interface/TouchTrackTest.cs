using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>
/// The test track with touch control on in the steering-wheel scheme and a scripted touch screen; fingers are
/// placed in screen pixels with y up, as interface positions are.
/// </summary>
public abstract class TouchTrackTest : TestTrackTest
{
    protected TouchTrackTest()
    {
        Settings.mobileControllerEnabled = true;
        Settings.mobileController = DYVO_Settings.MobileController.SteeringWheel;
        Runtime.RunFrames(3, Step);
    }

    protected static DYVO_Settings Settings => DYVO_RuntimeSettings.DYVOSettingsInstance;
    protected DYVO_MobileInputs Touch => _track.Touch.Inputs;

    /// <summary>Screen pixels (y up) of a control's centre.</summary>
    protected static Vector2 Centre(Component c)
    {
        Span<Vector3> k = stackalloc Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(k);
        return new Vector2((k[0].X + k[2].X) * 0.5f, (k[0].Y + k[2].Y) * 0.5f);
    }

    /// <summary>The touch screen reports with y down from the top.</summary>
    protected static Vector2 Down(Vector2 yUp) => new(yUp.X, Screen.height - yUp.Y);

    protected void Finger(int id, Vector2 at) => _device.AddTouch(id, Down(at));
    protected void Move(int id, Vector2 at) => _device.MoveTouch(id, Down(at));
}
