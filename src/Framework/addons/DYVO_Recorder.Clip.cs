using System.Numerics;

namespace HalvekGames.DYVO;

// What a recording holds. The field order is the order of the keys in a replay file.
public partial class DYVO_Recorder
{
    /// <summary>A finished recording: one entry per recorded physics step in each array, in step order.</summary>
    public sealed class RecordedClip
    {
        public string recordName = "New Record";
        public VehicleInput[] inputs = Array.Empty<VehicleInput>();
        public VehicleTransform[] transforms = Array.Empty<VehicleTransform>();
        public VehicleVelocity[] rigids = Array.Empty<VehicleVelocity>();

        public RecordedClip() { }

        public RecordedClip(VehicleInput[] inputs, VehicleTransform[] transforms, VehicleVelocity[] rigids, string recordName)
        {
            this.inputs = inputs;
            this.transforms = transforms;
            this.rigids = rigids;
            this.recordName = recordName;
        }
    }

    /// <summary>The driver's side of one step: pedals and steering (0-1, steering -1-1), gear and light switches.</summary>
    public sealed class VehicleInput
    {
        public float throttleInput;
        public float brakeInput;
        public float steerInput;
        public float handbrakeInput;
        public float clutchInput;
        public float nosInput;
        /// <summary>1 forward, -1 reversing.</summary>
        public int direction;
        /// <summary>-1 reverse, 0 first gear.</summary>
        public int currentGear;
        /// <summary>Gear engagement (0-1); recordings hold 1.</summary>
        public float gearInput = 1f;
        public DYVO_Gearbox.GearState gearState;
        public bool NGear;
        public bool lowBeamHeadLightsOn;
        public bool highBeamHeadLightsOn;
        public bool indicatorsLeft;
        public bool indicatorsRight;
        public bool indicatorsAll;

        public VehicleInput() { }

        public VehicleInput(float throttleInput, float brakeInput, float steerInput, float handbrakeInput, float clutchInput, float nosInput,
            int direction, int currentGear, DYVO_Gearbox.GearState gearState, bool NGear,
            bool lowBeamHeadLightsOn, bool highBeamHeadLightsOn, bool indicatorsLeft, bool indicatorsRight, bool indicatorsAll)
        {
            this.throttleInput = throttleInput;
            this.brakeInput = brakeInput;
            this.steerInput = steerInput;
            this.handbrakeInput = handbrakeInput;
            this.clutchInput = clutchInput;
            this.nosInput = nosInput;
            this.direction = direction;
            this.currentGear = currentGear;
            this.gearState = gearState;
            this.NGear = NGear;
            this.lowBeamHeadLightsOn = lowBeamHeadLightsOn;
            this.highBeamHeadLightsOn = highBeamHeadLightsOn;
            this.indicatorsLeft = indicatorsLeft;
            this.indicatorsRight = indicatorsRight;
            this.indicatorsAll = indicatorsAll;
        }
    }

    /// <summary>The vehicle root's world pose at one step.</summary>
    public sealed class VehicleTransform
    {
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;

        public VehicleTransform() { }

        public VehicleTransform(Vector3 position, Quaternion rotation)
        {
            this.position = position;
            this.rotation = rotation;
        }
    }

    /// <summary>The body's world velocities at one step: m/s and rad/s.</summary>
    public sealed class VehicleVelocity
    {
        public Vector3 velocity;
        public Vector3 angularVelocity;

        public VehicleVelocity() { }

        public VehicleVelocity(Vector3 velocity, Vector3 angularVelocity)
        {
            this.velocity = velocity;
            this.angularVelocity = angularVelocity;
        }
    }
}
