using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The demo car, assembled from scene objects the way an authored vehicle is: a 1,400 kg body carrying the
/// controller and a drawn body mesh, and below it engine, clutch, gearbox, one differential driving the front
/// axle, the axle manager with a front and a rear axle of two wheels each, the wheel models, the input filter,
/// the aerodynamics, the stability aids, the damage part (the lofted body is dense enough to dent), the sounds
/// and the add-ons (nitrous, fuel tank, exhaust). The drivetrain links are wired as authored data. The tree is
/// built inactive, handed to <c>configure</c> for last authored changes, then activated, so every creation hook
/// sees the final values.
/// </summary>
public sealed class DemoCar
{
    public sealed class Options
    {
        public string name = "DemoCar";
        public Vector3 position = Vector3.Zero;
        public Quaternion rotation = Quaternion.Identity;
        public float mass = 1400f;
        public float wheelRadius = 0.34f;
        public float wheelbase = 2.6f;
        public float trackWidth = 1.56f;
        /// <summary>Height of the wheel mounts above the vehicle's origin.</summary>
        public float mountHeight = 0.3f;
        public Vector3 bodySize = new(1.8f, 0.5f, 4.2f);
        public bool activate = true;
        /// <summary>Give the car its input filter; without one the controller's player inputs are written directly.</summary>
        public bool inputFilter = true;
        /// <summary>Give the car its aerodynamics part (centre of mass marker, downforce, drag, rolling resistance).</summary>
        public bool aerodynamics = true;
        /// <summary>Give the car its stability part (anti-lock brakes, traction and stability control, helpers).</summary>
        public bool stability = true;
        /// <summary>Give the car its damage part: the body dents, wheels are pushed and torn off, zones lose health.</summary>
        public bool damage = true;
        /// <summary>With damage: the body deforms as a soft body (a deformation solver) instead of by direct dents.</summary>
        public bool softBody;
        public float wheelWidth = 0.25f;
        /// <summary>Give the car a bonnet, boot lid and doors as detachable panels on hinges.</summary>
        public bool panels;
        /// <summary>Give the damage part its mechanical faults: engine torque and heat, toe error, leaks and fire.</summary>
        public bool mechanicalDamage;
        /// <summary>
        /// Apply the demo car's own tuning of engine and brakes; off, every part keeps its own defaults (the
        /// drivetrain tests measure those).
        /// </summary>
        public bool demoTuning = true;
        public float engineTorque = 320f;
        // Strong enough that the fronts can lock on dry asphalt, so that anti-lock braking has work to do.
        public float frontBrakeTorque = 4200f;
        public float rearBrakeTorque = 2000f;
        public float rearHandbrakeMultiplier = 3f;
        /// <summary>Slowness of the automatic clutch, 0 (quick) to 1 (never moves).</summary>
        public float clutchInertia = 0f;
        /// <summary>Forward gear ratios, first to sixth, before the final drive (each above 0).</summary>
        public float[] gearRatios = { 1.95f, 1.5f, 1.2f, 0.98f, 0.83f, 0.73f };
        /// <summary>Reverse ratio before the final drive, about twice the first: 45 km/h at the rev limit (above 0).</summary>
        public float reverseGearRatio = 3.9f;
        /// <summary>Share of a spinning wheel's torque traction control takes per unit of slip, factor (0-1).</summary>
        public float tractionControlIntensity = 1f;
        /// <summary>Forward slip from which traction control acts (0-1, slip ratio): near the tyre's peak.</summary>
        public float tractionControlThreshold = 0.15f;
        /// <summary>
        /// Road friction the stability control's reference yaw rate is capped by, coefficient (0.1-1.5). Above the
        /// 1.05 g the car holds on dry asphalt, so that a car at its grip that is steered further reads as
        /// understeer instead of its own cornering reading as oversteer.
        /// </summary>
        public float stabilityRoadFriction = 1.35f;
        /// <summary>Understeer gradient of the stability control's reference, s^2/m (0-0.05): the car's below its grip.</summary>
        public float stabilityUndersteerGradient = 0.003f;
        /// <summary>Half the yaw-rate error that engages the stability control, deg/s (0-30).</summary>
        public float stabilityDeadband = 4f;
        /// <summary>Half the yaw-rate error below which an engaged stability control releases, deg/s (0-stabilityDeadband).</summary>
        public float stabilityReleaseDeadband = 1.5f;
        /// <summary>Time constant of the stability control's reference filter, s (0-2): about the car's own yaw response.</summary>
        public float stabilityReferenceTime = 0.15f;
        /// <summary>Give the car its audio part with the sounds made in code.</summary>
        public bool sounds = true;
        /// <summary>Give the car its add-on directory with nitrous, a fuel tank and an exhaust pipe.</summary>
        public bool addons = true;
        /// <summary>Give the car its customizer and upgrade managers (paint, wheels, levels, spoilers, siren, tuning, decals, neon).</summary>
        public bool customization;
        /// <summary>Give the car its lamps, particles, wheel blur and calipers.</summary>
        public bool effects;
        /// <summary>With the effects, a roof bar of police strobes, flashing.</summary>
        public bool police;
    }

    /// <summary>
    /// Puts a vehicle's root, where its body colliders sit, on the settings' vehicle layer, as an authored vehicle
    /// is: the chase camera's occlusion passes vehicles by, and the computer drivers avoid what lies on it.
    /// </summary>
    public static void OnVehicleLayer(SceneObject root)
    {
        int layer = Layers.NameToLayer(DYVO_RuntimeSettings.DYVOSettingsInstance.DYVOLayer);
        if (layer >= 0) root.Layer = layer;
    }

    /// <summary>Particle cap of the soft body's island, particles.</summary>
    public const int SoftBodyParticleCap = 3000;

    /// <summary>The options the car was built with.</summary>
    public Options Built = null!;

    public SceneObject Root = null!;
    public RigidBody Body = null!;
    public DYVO_CarController Controller = null!;
    public DYVO_Engine Engine = null!;
    public DYVO_Clutch Clutch = null!;
    public DYVO_Gearbox Gearbox = null!;
    public DYVO_Differential Differential = null!;
    public DYVO_Axles Axles = null!;
    public DYVO_Axle FrontAxle = null!;
    public DYVO_Axle RearAxle = null!;
    public DYVO_Input? Inputs;
    public DYVO_AeroDynamics? Aero;
    public DYVO_Stability? Stability;
    public DYVO_Damage? Damage;
    public MeshFilter BodyMesh = null!;
    public DYVO_Audio? Audio;
    public DYVO_OtherAddons? Addons;
    public DYVO_Nos? Nos;
    public DYVO_Recorder? Recorder;
    public DYVO_FuelTank? FuelTank;
    public DYVO_Exhausts? Exhausts;
    public DYVO_Exhaust? Exhaust;
    public DemoCarCustomization? Customization;

    /// <summary>Bonnet, boot lid, left door, right door; empty unless asked for.</summary>
    public DYVO_DetachablePart[] Panels = Array.Empty<DYVO_DetachablePart>();

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public DYVO_WheelCollider[] Wheels = Array.Empty<DYVO_WheelCollider>();

    /// <summary>The physics wheels beside <see cref="Wheels"/>, same order.</summary>
    public PhysicsWheel[] PhysicsWheels = Array.Empty<PhysicsWheel>();

    public static DemoCar Build(Options? options = null, Action<DemoCar>? configure = null)
    {
        var o = options ?? new Options();
        var car = new DemoCar();

        var root = new SceneObject(o.name);
        root.SetActive(false);
        root.Transform.Position = o.position;
        root.Transform.Rotation = o.rotation;
        car.Root = root;

        car.Body = root.AddComponent<RigidBody>();
        car.Body.mass = o.mass;
        var box = root.AddComponent<BoxCollider>();
        box.size = o.bodySize;
        box.center = new Vector3(0f, o.mountHeight + 0.05f, 0f);
        car.Controller = root.AddComponent<DYVO_CarController>();

        var body = new SceneObject("Body", root.Transform);
        car.BodyMesh = body.AddComponent<MeshFilter>();
        car.BodyMesh.sharedMesh = DemoCarMeshes.Body(o.bodySize.Z, o.bodySize.X, o.mountHeight - 0.25f, o.wheelbase,
            o.wheelRadius + 0.09f, o.mountHeight - 0.1f, o.trackWidth / 2f - o.wheelWidth / 2f - 0.05f);
        car.BodyMesh.sharedMesh.MarkDynamic();
        body.AddComponent<MeshRenderer>().sharedMaterials = DemoCarLook.BodyMaterials();

        car.Engine = Part<DYVO_Engine>(root, "Engine");
        car.Clutch = Part<DYVO_Clutch>(root, "Clutch");
        car.Gearbox = Part<DYVO_Gearbox>(root, "Gearbox");
        car.Differential = Part<DYVO_Differential>(root, "Differential");
        car.Axles = Part<DYVO_Axles>(root, "Axles");
        if (o.inputFilter) car.Inputs = Part<DYVO_Input>(root, "Inputs");
        if (o.aerodynamics) car.Aero = Part<DYVO_AeroDynamics>(root, "AeroDynamics");
        if (o.stability) car.Stability = Part<DYVO_Stability>(root, "Stability");
        if (o.damage)
        {
            car.Damage = Part<DYVO_Damage>(root, "Damage");
            // The snapshot key follows the vehicle's name, so two cars of different names never share a save.
            car.Damage.saveName = o.name;
            car.Damage.mechanicalDamage = o.mechanicalDamage;
            car.Damage.softBodyDeformation = o.softBody;
            if (o.softBody)
            {
                // Authored rather than left to the damage part's defaults: half the default particle cap keeps a
                // crash of ten of these cars inside the deformation budget, and the body's 11,000 vertices still
                // dent smoothly at that resolution.
                var solver = Part<DYVO_DeformationSolver>(car.Damage.SceneObject, "DYVO_DeformationSolver");
                solver.maxParticlesPerMesh = SoftBodyParticleCap;
            }
        }
        if (o.panels) car.Panels = DemoCarPanels.Build(car);
        if (o.sounds) car.Audio = DemoCarAddons.AddAudio(root);
        if (o.addons) DemoCarAddons.AddAddons(car, root, o);

        var models = new SceneObject("Models", root.Transform);
        float halfBase = o.wheelbase / 2f, halfTrack = o.trackWidth / 2f;
        car.FrontAxle = BuildAxle(car.Axles.SceneObject, models, "DYVO_Axle_Front", halfBase, halfTrack, o);
        car.RearAxle = BuildAxle(car.Axles.SceneObject, models, "DYVO_Axle_Rear", -halfBase, halfTrack, o);

        // Front-wheel drive, steering and brakes in front, brakes and handbrake behind.
        car.FrontAxle.isSteer = true;
        car.FrontAxle.isBrake = true;
        car.RearAxle.isBrake = true;
        car.RearAxle.isHandbrake = true;
        car.Differential.connectedAxle = car.FrontAxle;
        if (o.demoTuning)
        {
            // Brakes sized to the load each end carries when stopping hard, so that neither end locks before the
            // other reaches its grip; the handbrake is strong enough to lock the rear wheels.
            car.FrontAxle.maxBrakeTorque = o.frontBrakeTorque;
            car.RearAxle.maxBrakeTorque = o.rearBrakeTorque;
            car.RearAxle.handbrakeMultiplier = o.rearHandbrakeMultiplier;
            // A 2-litre class engine: with the ground's wheel damping and the body's drag it reaches 100 km/h in
            // about nine seconds.
            car.Engine.maximumTorqueAsNM = o.engineTorque;
            // A quick automatic clutch: after an upshift the drive is back within half a second.
            car.Clutch.clutchInertia = o.clutchInertia;
            // Ratios short enough for a brisk launch, long enough that first gear at full torque asks no more of
            // the front tyres than traction control can hold near their peak.
            car.Gearbox.gearRatios = (float[])o.gearRatios.Clone();
            // Reverse on its own short ratio, as in a real gearbox: on the first gear's it would back up to 90 km/h.
            car.Gearbox.useDedicatedReverseRatio = true;
            car.Gearbox.reverseGearRatio = o.reverseGearRatio;
            // Traction control takes as much torque as the wheel slips: a full-throttle launch in first gear
            // is held near the tyre's peak instead of spinning up.
            if (car.Stability is not null)
            {
                car.Stability.TCSIntensity = o.tractionControlIntensity;
                car.Stability.engageTCSThreshold = o.tractionControlThreshold;
                // The stability control's reference follows this car: its gradient and yaw response, a ceiling
                // above its grip, and bands narrow enough for the understeer of its driven front to show.
                car.Stability.estimatedMu = o.stabilityRoadFriction;
                car.Stability.understeerGradient = o.stabilityUndersteerGradient;
                car.Stability.espDeadband = o.stabilityDeadband;
                car.Stability.espDeactivationDeadband = o.stabilityReleaseDeadband;
                car.Stability.yawRateTimeConstant = o.stabilityReferenceTime;
            }
            // No upshift in the middle of a stability correction: at full throttle in a corner the gap of a
            // change would take the front's drive away exactly while the control balances it.
            car.Gearbox.holdGearDuringStabilityControl = true;
        }

        car.Engine.outputEvent.AddReceiver(car.Clutch);
        car.Clutch.outputEvent.AddReceiver(car.Gearbox);
        car.Gearbox.outputEvent.AddReceiver(car.Differential);

        car.Wheels = new[] { car.FrontAxle.leftWheelCollider!, car.FrontAxle.rightWheelCollider!, car.RearAxle.leftWheelCollider!, car.RearAxle.rightWheelCollider! };
        car.PhysicsWheels = Array.ConvertAll(car.Wheels, w => w.SceneObject.GetComponent<PhysicsWheel>()!);
        foreach (var w in car.Wheels)
        {
            w.wheelbase = o.wheelbase;
            w.trackWidth = o.trackWidth;
            w.width = o.wheelWidth;
        }

        car.Built = o;
        if (o.effects) DemoCarEffects.Add(car, o.police);
        if (o.customization) car.Customization = DemoCarCustomization.Add(car, root, o);

        configure?.Invoke(car);
        if (o.activate) root.SetActive(true);
        return car;
    }

    internal static T Part<T>(SceneObject root, string name) where T : Component, new() =>
        new SceneObject(name, root.Transform).AddComponent<T>();

    internal static DYVO_Axle BuildAxle(SceneObject axles, SceneObject models, string name, float z, float halfTrack, Options o)
    {
        var axle = new SceneObject(name, axles.Transform).AddComponent<DYVO_Axle>();
        string end = z >= 0f ? "F" : "R";
        axle.leftWheelCollider = BuildWheel(axle, models, "WheelCollider_" + end + "L", new Vector3(-halfTrack, o.mountHeight, z), o, out var leftModel);
        axle.rightWheelCollider = BuildWheel(axle, models, "WheelCollider_" + end + "R", new Vector3(halfTrack, o.mountHeight, z), o, out var rightModel);
        axle.leftWheelModel = leftModel;
        axle.rightWheelModel = rightModel;
        return axle;
    }

    private static DYVO_WheelCollider BuildWheel(DYVO_Axle axle, SceneObject models, string name, Vector3 mount, Options o, out Transform model)
    {
        var obj = new SceneObject(name, axle.Transform);
        obj.Transform.LocalPosition = mount;
        var physics = obj.AddComponent<PhysicsWheel>();
        physics.radius = o.wheelRadius;
        physics.mass = o.mass / 25f;
        physics.suspensionDistance = 0.2f;
        physics.forceAppPointDistance = 0.1f;
        physics.suspensionSpring = new JointSpring(50000f, 3500f, 0.4f);

        var modelObject = new SceneObject(name.Replace("WheelCollider_", "Wheel_"), models.Transform);
        modelObject.Transform.LocalPosition = mount - new Vector3(0f, physics.suspensionDistance * (1f - physics.suspensionSpring.targetPosition), 0f);
        model = modelObject.Transform;
        modelObject.AddComponent<MeshFilter>().sharedMesh = DemoCarMeshes.Wheel(o.wheelRadius, o.wheelWidth);
        modelObject.AddComponent<MeshRenderer>().sharedMaterials = DemoCarLook.WheelMaterials();

        var wheel = obj.AddComponent<DYVO_WheelCollider>();
        wheel.wheelModel = model;
        wheel.connectedAxle = axle;
        return wheel;
    }
}
