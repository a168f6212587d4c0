using System.Numerics;

namespace HalvekGames.DYVO;

/// <summary>
/// The player's raw driving input, shared by reference: the input manager writes it every frame as the actions
/// deliver the values (unclamped), and each vehicle's input filter reads it.
/// </summary>
public class DYVO_Inputs
{
    /// <summary>0-1 from a pedal or key; unclamped as the action delivers it.</summary>
    public float throttleInput;
    /// <summary>0-1.</summary>
    public float brakeInput;
    /// <summary>Negative to the left.</summary>
    public float steerInput;
    /// <summary>0-1.</summary>
    public float handbrakeInput;
    /// <summary>0-1 (1 = pressed).</summary>
    public float clutchInput;
    /// <summary>0-1.</summary>
    public float nosInput;
    /// <summary>Pointer or right-stick movement for the camera.</summary>
    public Vector2 mouseInput;

    public DYVO_Inputs() { }

    public DYVO_Inputs(float throttleInput, float brakeInput, float steerInput, float handbrakeInput, float clutchInput, float nosInput, Vector2 mouseInput)
    {
        this.throttleInput = throttleInput;
        this.brakeInput = brakeInput;
        this.steerInput = steerInput;
        this.handbrakeInput = handbrakeInput;
        this.clutchInput = clutchInput;
        this.nosInput = nosInput;
        this.mouseInput = mouseInput;
    }

    public void Clear()
    {
        throttleInput = brakeInput = steerInput = handbrakeInput = clutchInput = nosInput = 0f;
        mouseInput = Vector2.Zero;
    }
}
