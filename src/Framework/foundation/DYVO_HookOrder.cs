using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The order in which the framework's parts run their hooks (creation, start, frame and physics step), lowest
/// first; every <see cref="HookOrderAttribute"/> in the framework names one of these lines. Read top to bottom it
/// is one vehicle physics step: the controller gathers inputs, torque flows engine, clutch, gearbox,
/// differential, the axles turn it into wheel torques, the aids trim them, and the wheels hand the result to the
/// physics wheels. Parts at the same number do not depend on each other. The order holds within one vehicle:
/// the runtime runs each vehicle's parts together, vehicle after vehicle (see <see cref="Component.HookGroup"/>).
/// A new part takes a line here, with the reason it sits where it does, instead of a bare number on its class.
/// </summary>
public static class DYVO_HookOrder
{
    /// <summary>Scene-wide services first: vehicles and cameras look them up while they are created.</summary>
    public const int SceneManager = -50;

    /// <summary>Devices are read before any vehicle's input filter asks for this frame's actions.</summary>
    public const int InputManager = -50;

    /// <summary>Skid marks: the manager and its renderers exist before any wheel reports a mark.</summary>
    public const int SkidmarksManager = -50;

    /// <summary>The AI driver writes its override controls before the controller gathers this step's inputs.</summary>
    public const int AI = -11;

    /// <summary>Copies the player's inputs and last step's telemetry before any part acts on them.</summary>
    public const int CarController = -10;

    /// <summary>Writes the engine's damage torque factor and the wheels' toe error before the engine and wheels read them.</summary>
    public const int DamageMechanics = -8;

    /// <summary>
    /// Before the engine: a speed over the gear's limit cuts the fuel of the engine's step that follows at once,
    /// and the push-back joins the body's forces of the same step.
    /// </summary>
    public const int Limiter = -8;

    /// <summary>First in the drivetrain: revolutions and torque from this step's throttle.</summary>
    public const int Engine = -7;

    /// <summary>Passes the engine's torque on in the same step, so it runs right after the engine.</summary>
    public const int Clutch = -6;

    /// <summary>Multiplies the clutch's torque by the gear; shifts decided here are seen by the differential.</summary>
    public const int Gearbox = -5;

    /// <summary>Holds the axle list that the axles join when they are created; no step of its own.</summary>
    public const int Axles = -5;

    /// <summary>The add-on directory exists before the add-ons below it register; no step of its own.</summary>
    public const int OtherAddons = -5;

    /// <summary>Derives the brake and reverse switches and runs the blink clock before the lamps read them.</summary>
    public const int Lights = -5;

    /// <summary>Gathers the exhaust pipes at creation, before the pipes and the audio look at them; no step of its own.</summary>
    public const int Exhausts = -5;

    /// <summary>Splits the gearbox's torque over its axle's wheels after the gearbox has sent it.</summary>
    public const int Differential = -4;

    /// <summary>Centre of mass, drag and downforce on the body; independent of the drivetrain, so after it.</summary>
    public const int AeroDynamics = -3;

    /// <summary>Turns motor torque, brake and steering into per-wheel requests once the drivetrain is done.</summary>
    public const int Axle = -2;

    /// <summary>The driving aids trim the wheels' requests (cuts, brake, torque) after the axles wrote them.</summary>
    public const int Stability = -1;

    /// <summary>Last of the vehicle: hands the summed requests to the physics wheel and clears them.</summary>
    public const int WheelCollider = 0;

    /// <summary>Cameras follow the vehicle after every part of it has moved.</summary>
    public const int Camera = 5;

    /// <summary>Leans the drawn body from this frame's turning rates, after every part and the cameras moved.</summary>
    public const int BodyTilt = 10;

    /// <summary>
    /// Level of detail last: it switches parts on and off by the camera's distance once they and the cameras
    /// have run, so a part never changes state halfway through its own frame.
    /// </summary>
    public const int Lod = 10;
}
