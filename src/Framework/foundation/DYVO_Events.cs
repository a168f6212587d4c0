using System.Numerics;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// The framework's process-wide notifications. A part that detects an occurrence calls the event's raiser
/// (<c>Event_</c> + the event's name); subscribers run in the order they subscribed, and a callback added twice
/// runs twice. Subscribing and unsubscribing are safe from any thread; a raise sees the list as it was when
/// the raise began. A subscriber whose component has been destroyed is skipped, and an exception thrown by one
/// subscriber is logged without keeping the others from running.
/// </summary>
public static partial class DYVO_Events
{
    private static readonly DYVO_SubscriberGroup s_all = new();

    /// <summary>A vehicle without an AI driver was enabled.</summary>
    public delegate void onDYVOSpawned(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVOSpawned> s_OnDYVOSpawned = s_all.List<onDYVOSpawned>(nameof(OnDYVOSpawned));

    /// <summary>A vehicle without an AI driver was enabled.</summary>
    public static event onDYVOSpawned OnDYVOSpawned { add => s_OnDYVOSpawned.Add(value); remove => s_OnDYVOSpawned.Remove(value); }

    public static void Event_OnDYVOSpawned(DYVO_CarController vehicle) => s_OnDYVOSpawned.Raise(vehicle, static (h, a) => h(a));

    /// <summary>A vehicle without an AI driver was disabled.</summary>
    public delegate void onDYVODestroyed(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVODestroyed> s_OnDYVODestroyed = s_all.List<onDYVODestroyed>(nameof(OnDYVODestroyed));

    /// <summary>A vehicle without an AI driver was disabled.</summary>
    public static event onDYVODestroyed OnDYVODestroyed { add => s_OnDYVODestroyed.Add(value); remove => s_OnDYVODestroyed.Remove(value); }

    public static void Event_OnDYVODestroyed(DYVO_CarController vehicle) => s_OnDYVODestroyed.Raise(vehicle, static (h, a) => h(a));

    /// <summary>A vehicle with an AI driver was enabled.</summary>
    public delegate void onDYVOAISpawned(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVOAISpawned> s_OnDYVOAISpawned = s_all.List<onDYVOAISpawned>(nameof(OnDYVOAISpawned));

    /// <summary>A vehicle with an AI driver was enabled.</summary>
    public static event onDYVOAISpawned OnDYVOAISpawned { add => s_OnDYVOAISpawned.Add(value); remove => s_OnDYVOAISpawned.Remove(value); }

    public static void Event_OnDYVOAISpawned(DYVO_CarController vehicle) => s_OnDYVOAISpawned.Raise(vehicle, static (h, a) => h(a));

    /// <summary>A vehicle with an AI driver was disabled.</summary>
    public delegate void onDYVOAIDestroyed(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVOAIDestroyed> s_OnDYVOAIDestroyed = s_all.List<onDYVOAIDestroyed>(nameof(OnDYVOAIDestroyed));

    /// <summary>A vehicle with an AI driver was disabled.</summary>
    public static event onDYVOAIDestroyed OnDYVOAIDestroyed { add => s_OnDYVOAIDestroyed.Add(value); remove => s_OnDYVOAIDestroyed.Remove(value); }

    public static void Event_OnDYVOAIDestroyed(DYVO_CarController vehicle) => s_OnDYVOAIDestroyed.Raise(vehicle, static (h, a) => h(a));

    /// <summary>A vehicle body's contact began or stays.</summary>
    public delegate void onDYVOCollision(DYVO_CarController vehicle, Contact collision);

    private static readonly DYVO_SubscriberList<onDYVOCollision> s_OnDYVOCollision = s_all.List<onDYVOCollision>(nameof(OnDYVOCollision));

    /// <summary>A vehicle body's contact began or stays.</summary>
    public static event onDYVOCollision OnDYVOCollision { add => s_OnDYVOCollision.Add(value); remove => s_OnDYVOCollision.Remove(value); }

    public static void Event_OnDYVOCollision(DYVO_CarController vehicle, Contact collision) => s_OnDYVOCollision.Raise((vehicle, collision), static (h, a) => h(a.vehicle, a.collision));

    /// <summary>The player camera was enabled.</summary>
    public delegate void onDYVOCameraSpawned(DYVO_Camera cam);

    private static readonly DYVO_SubscriberList<onDYVOCameraSpawned> s_OnDYVOCameraSpawned = s_all.List<onDYVOCameraSpawned>(nameof(OnDYVOCameraSpawned));

    /// <summary>The player camera was enabled.</summary>
    public static event onDYVOCameraSpawned OnDYVOCameraSpawned { add => s_OnDYVOCameraSpawned.Add(value); remove => s_OnDYVOCameraSpawned.Remove(value); }

    public static void Event_OnDYVOCameraSpawned(DYVO_Camera cam) => s_OnDYVOCameraSpawned.Raise(cam, static (h, a) => h(a));

    /// <summary>The driving display was enabled.</summary>
    public delegate void onDYVOUISpawned(DYVO_UIManager UI);

    private static readonly DYVO_SubscriberList<onDYVOUISpawned> s_OnDYVOUISpawned = s_all.List<onDYVOUISpawned>(nameof(OnDYVOUISpawned));

    /// <summary>The driving display was enabled.</summary>
    public static event onDYVOUISpawned OnDYVOUISpawned { add => s_OnDYVOUISpawned.Add(value); remove => s_OnDYVOUISpawned.Remove(value); }

    public static void Event_OnDYVOUISpawned(DYVO_UIManager UI) => s_OnDYVOUISpawned.Raise(UI, static (h, a) => h(a));

    /// <summary>The driving display was disabled.</summary>
    public delegate void onDYVOUIDestroyed(DYVO_UIManager UI);

    private static readonly DYVO_SubscriberList<onDYVOUIDestroyed> s_OnDYVOUIDestroyed = s_all.List<onDYVOUIDestroyed>(nameof(OnDYVOUIDestroyed));

    /// <summary>The driving display was disabled.</summary>
    public static event onDYVOUIDestroyed OnDYVOUIDestroyed { add => s_OnDYVOUIDestroyed.Add(value); remove => s_OnDYVOUIDestroyed.Remove(value); }

    public static void Event_OnDYVOUIDestroyed(DYVO_UIManager UI) => s_OnDYVOUIDestroyed.Raise(UI, static (h, a) => h(a));

    /// <summary>A short status text for the informer label.</summary>
    public delegate void onDYVOUIInformer(string info);

    private static readonly DYVO_SubscriberList<onDYVOUIInformer> s_OnDYVOUIInformer = s_all.List<onDYVOUIInformer>(nameof(OnDYVOUIInformer));

    /// <summary>A short status text for the informer label.</summary>
    public static event onDYVOUIInformer OnDYVOUIInformer { add => s_OnDYVOUIInformer.Add(value); remove => s_OnDYVOUIInformer.Remove(value); }

    public static void Event_OnDYVOUIInformer(string info) => s_OnDYVOUIInformer.Raise(info, static (h, a) => h(a));

    /// <summary>The behaviour presets or the global override changed.</summary>
    public delegate void onBehaviorChanged();

    private static readonly DYVO_SubscriberList<onBehaviorChanged> s_OnBehaviorChanged = s_all.List<onBehaviorChanged>(nameof(OnBehaviorChanged));

    /// <summary>The behaviour presets or the global override changed.</summary>
    public static event onBehaviorChanged OnBehaviorChanged { add => s_OnBehaviorChanged.Add(value); remove => s_OnBehaviorChanged.Remove(value); }

    public static void Event_OnBehaviorChanged() => s_OnBehaviorChanged.Raise(static h => h());

    /// <summary>The player's vehicle changed.</summary>
    public delegate void onVehicleChanged();

    private static readonly DYVO_SubscriberList<onVehicleChanged> s_OnVehicleChanged = s_all.List<onVehicleChanged>(nameof(OnVehicleChanged));

    /// <summary>The player's vehicle changed.</summary>
    public static event onVehicleChanged OnVehicleChanged { add => s_OnVehicleChanged.Add(value); remove => s_OnVehicleChanged.Remove(value); }

    public static void Event_OnVehicleChanged() => s_OnVehicleChanged.Raise(static h => h());

    /// <summary>The player's vehicle changed to this one (nothing after deregistration).</summary>
    public delegate void onVehicleChangedToVehicle(DYVO_CarController? carController);

    private static readonly DYVO_SubscriberList<onVehicleChangedToVehicle> s_OnVehicleChangedToVehicle = s_all.List<onVehicleChangedToVehicle>(nameof(OnVehicleChangedToVehicle));

    /// <summary>The player's vehicle changed to this one (nothing after deregistration).</summary>
    public static event onVehicleChangedToVehicle OnVehicleChangedToVehicle { add => s_OnVehicleChangedToVehicle.Add(value); remove => s_OnVehicleChangedToVehicle.Remove(value); }

    public static void Event_OnVehicleChangedToVehicle(DYVO_CarController? carController) => s_OnVehicleChangedToVehicle.Raise(carController, static (h, a) => h(a));

    /// <summary>A contact began hard enough, after the vehicle's impact cooldown.</summary>
    public delegate void onDYVOImpact(DYVO_CarController vehicle, float impulse);

    private static readonly DYVO_SubscriberList<onDYVOImpact> s_OnDYVOImpact = s_all.List<onDYVOImpact>(nameof(OnDYVOImpact));

    /// <summary>A contact began hard enough, after the vehicle's impact cooldown.</summary>
    public static event onDYVOImpact OnDYVOImpact { add => s_OnDYVOImpact.Add(value); remove => s_OnDYVOImpact.Remove(value); }

    public static void Event_OnDYVOImpact(DYVO_CarController vehicle, float impulse) => s_OnDYVOImpact.Raise((vehicle, impulse), static (h, a) => h(a.vehicle, a.impulse));

    /// <summary>A repair finished.</summary>
    public delegate void onDYVORepaired(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVORepaired> s_OnDYVORepaired = s_all.List<onDYVORepaired>(nameof(OnDYVORepaired));

    /// <summary>A repair finished.</summary>
    public static event onDYVORepaired OnDYVORepaired { add => s_OnDYVORepaired.Add(value); remove => s_OnDYVORepaired.Remove(value); }

    public static void Event_OnDYVORepaired(DYVO_CarController vehicle) => s_OnDYVORepaired.Raise(vehicle, static (h, a) => h(a));

    /// <summary>Collision damage was applied.</summary>
    public delegate void onDYVODamaged(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVODamaged> s_OnDYVODamaged = s_all.List<onDYVODamaged>(nameof(OnDYVODamaged));

    /// <summary>Collision damage was applied.</summary>
    public static event onDYVODamaged OnDYVODamaged { add => s_OnDYVODamaged.Add(value); remove => s_OnDYVODamaged.Remove(value); }

    public static void Event_OnDYVODamaged(DYVO_CarController vehicle) => s_OnDYVODamaged.Raise(vehicle, static (h, a) => h(a));

    /// <summary>The fuel tank ran dry.</summary>
    public delegate void onDYVOFuelEmpty(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVOFuelEmpty> s_OnDYVOFuelEmpty = s_all.List<onDYVOFuelEmpty>(nameof(OnDYVOFuelEmpty));

    /// <summary>The fuel tank ran dry.</summary>
    public static event onDYVOFuelEmpty OnDYVOFuelEmpty { add => s_OnDYVOFuelEmpty.Add(value); remove => s_OnDYVOFuelEmpty.Remove(value); }

    public static void Event_OnDYVOFuelEmpty(DYVO_CarController vehicle) => s_OnDYVOFuelEmpty.Raise(vehicle, static (h, a) => h(a));

    /// <summary>The nitrous supply ran out.</summary>
    public delegate void onDYVONosEmpty(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVONosEmpty> s_OnDYVONosEmpty = s_all.List<onDYVONosEmpty>(nameof(OnDYVONosEmpty));

    /// <summary>The nitrous supply ran out.</summary>
    public static event onDYVONosEmpty OnDYVONosEmpty { add => s_OnDYVONosEmpty.Add(value); remove => s_OnDYVONosEmpty.Remove(value); }

    public static void Event_OnDYVONosEmpty(DYVO_CarController vehicle) => s_OnDYVONosEmpty.Raise(vehicle, static (h, a) => h(a));

    /// <summary>A collision changed a damage zone's health (0..1).</summary>
    public delegate void onDYVOZoneDamaged(DYVO_CarController vehicle, DYVO_DamageZone zone, float health01);

    private static readonly DYVO_SubscriberList<onDYVOZoneDamaged> s_OnDYVOZoneDamaged = s_all.List<onDYVOZoneDamaged>(nameof(OnDYVOZoneDamaged));

    /// <summary>A collision changed a damage zone's health (0..1).</summary>
    public static event onDYVOZoneDamaged OnDYVOZoneDamaged { add => s_OnDYVOZoneDamaged.Add(value); remove => s_OnDYVOZoneDamaged.Remove(value); }

    public static void Event_OnDYVOZoneDamaged(DYVO_CarController vehicle, DYVO_DamageZone zone, float health01) => s_OnDYVOZoneDamaged.Raise((vehicle, zone, health01), static (h, a) => h(a.vehicle, a.zone, a.health01));

    /// <summary>A detachable part's joint gave way.</summary>
    public delegate void onDYVOPartDetached(DYVO_CarController vehicle, DYVO_DetachablePart part);

    private static readonly DYVO_SubscriberList<onDYVOPartDetached> s_OnDYVOPartDetached = s_all.List<onDYVOPartDetached>(nameof(OnDYVOPartDetached));

    /// <summary>A detachable part's joint gave way.</summary>
    public static event onDYVOPartDetached OnDYVOPartDetached { add => s_OnDYVOPartDetached.Add(value); remove => s_OnDYVOPartDetached.Remove(value); }

    public static void Event_OnDYVOPartDetached(DYVO_CarController vehicle, DYVO_DetachablePart part) => s_OnDYVOPartDetached.Raise((vehicle, part), static (h, a) => h(a.vehicle, a.part));

    /// <summary>A wheel was detached.</summary>
    public delegate void onDYVOWheelDetached(DYVO_CarController vehicle, DYVO_WheelCollider wheel);

    private static readonly DYVO_SubscriberList<onDYVOWheelDetached> s_OnDYVOWheelDetached = s_all.List<onDYVOWheelDetached>(nameof(OnDYVOWheelDetached));

    /// <summary>A wheel was detached.</summary>
    public static event onDYVOWheelDetached OnDYVOWheelDetached { add => s_OnDYVOWheelDetached.Add(value); remove => s_OnDYVOWheelDetached.Remove(value); }

    public static void Event_OnDYVOWheelDetached(DYVO_CarController vehicle, DYVO_WheelCollider wheel) => s_OnDYVOWheelDetached.Raise((vehicle, wheel), static (h, a) => h(a.vehicle, a.wheel));

    /// <summary>An impact broke a light.</summary>
    public delegate void onDYVOLightBroken(DYVO_CarController vehicle, DYVO_Light light);

    private static readonly DYVO_SubscriberList<onDYVOLightBroken> s_OnDYVOLightBroken = s_all.List<onDYVOLightBroken>(nameof(OnDYVOLightBroken));

    /// <summary>An impact broke a light.</summary>
    public static event onDYVOLightBroken OnDYVOLightBroken { add => s_OnDYVOLightBroken.Add(value); remove => s_OnDYVOLightBroken.Remove(value); }

    public static void Event_OnDYVOLightBroken(DYVO_CarController vehicle, DYVO_Light light) => s_OnDYVOLightBroken.Raise((vehicle, light), static (h, a) => h(a.vehicle, a.light));

    /// <summary>The engine caught fire.</summary>
    public delegate void onDYVOCaughtFire(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVOCaughtFire> s_OnDYVOCaughtFire = s_all.List<onDYVOCaughtFire>(nameof(OnDYVOCaughtFire));

    /// <summary>The engine caught fire.</summary>
    public static event onDYVOCaughtFire OnDYVOCaughtFire { add => s_OnDYVOCaughtFire.Add(value); remove => s_OnDYVOCaughtFire.Remove(value); }

    public static void Event_OnDYVOCaughtFire(DYVO_CarController vehicle) => s_OnDYVOCaughtFire.Raise(vehicle, static (h, a) => h(a));

    /// <summary>A crash-camera sequence began.</summary>
    public delegate void onDYVOCrashCamStarted(DYVO_CarController vehicle, Vector3 impactPoint);

    private static readonly DYVO_SubscriberList<onDYVOCrashCamStarted> s_OnDYVOCrashCamStarted = s_all.List<onDYVOCrashCamStarted>(nameof(OnDYVOCrashCamStarted));

    /// <summary>A crash-camera sequence began.</summary>
    public static event onDYVOCrashCamStarted OnDYVOCrashCamStarted { add => s_OnDYVOCrashCamStarted.Add(value); remove => s_OnDYVOCrashCamStarted.Remove(value); }

    public static void Event_OnDYVOCrashCamStarted(DYVO_CarController vehicle, Vector3 impactPoint) => s_OnDYVOCrashCamStarted.Raise((vehicle, impactPoint), static (h, a) => h(a.vehicle, a.impactPoint));

    /// <summary>A crash-camera sequence ended.</summary>
    public delegate void onDYVOCrashCamEnded(DYVO_CarController vehicle);

    private static readonly DYVO_SubscriberList<onDYVOCrashCamEnded> s_OnDYVOCrashCamEnded = s_all.List<onDYVOCrashCamEnded>(nameof(OnDYVOCrashCamEnded));

    /// <summary>A crash-camera sequence ended.</summary>
    public static event onDYVOCrashCamEnded OnDYVOCrashCamEnded { add => s_OnDYVOCrashCamEnded.Add(value); remove => s_OnDYVOCrashCamEnded.Remove(value); }

    public static void Event_OnDYVOCrashCamEnded(DYVO_CarController vehicle) => s_OnDYVOCrashCamEnded.Raise(vehicle, static (h, a) => h(a));

    /// <summary>Empties every subscriber list (at start-up, so no subscriber outlives its runtime).</summary>
    [Dyvo.Platform.ResetStaticState]
    public static void ClearAllSubscribers() => s_all.ClearAll();

    /// <summary>The number of subscriptions of an event, counted by its name; for diagnostics and tests.</summary>
    public static int SubscriberCount(string eventName) => s_all.Count(eventName);
}
