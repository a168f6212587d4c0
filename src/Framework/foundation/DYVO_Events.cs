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
    /// <summary>A vehicle without an AI driver was enabled.</summary>
    public delegate void onDYVOSpawned(DYVO_CarController vehicle);

    private static onDYVOSpawned[] s_OnDYVOSpawned = Array.Empty<onDYVOSpawned>();

    /// <summary>A vehicle without an AI driver was enabled.</summary>
    public static event onDYVOSpawned OnDYVOSpawned
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOSpawned, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOSpawned, value);
    }

    public static void Event_OnDYVOSpawned(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVOSpawned);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOSpawned), handler)) { }
        }
    }

    /// <summary>A vehicle without an AI driver was disabled.</summary>
    public delegate void onDYVODestroyed(DYVO_CarController vehicle);

    private static onDYVODestroyed[] s_OnDYVODestroyed = Array.Empty<onDYVODestroyed>();

    /// <summary>A vehicle without an AI driver was disabled.</summary>
    public static event onDYVODestroyed OnDYVODestroyed
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVODestroyed, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVODestroyed, value);
    }

    public static void Event_OnDYVODestroyed(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVODestroyed);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVODestroyed), handler)) { }
        }
    }

    /// <summary>A vehicle with an AI driver was enabled.</summary>
    public delegate void onDYVOAISpawned(DYVO_CarController vehicle);

    private static onDYVOAISpawned[] s_OnDYVOAISpawned = Array.Empty<onDYVOAISpawned>();

    /// <summary>A vehicle with an AI driver was enabled.</summary>
    public static event onDYVOAISpawned OnDYVOAISpawned
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOAISpawned, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOAISpawned, value);
    }

    public static void Event_OnDYVOAISpawned(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVOAISpawned);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOAISpawned), handler)) { }
        }
    }

    /// <summary>A vehicle with an AI driver was disabled.</summary>
    public delegate void onDYVOAIDestroyed(DYVO_CarController vehicle);

    private static onDYVOAIDestroyed[] s_OnDYVOAIDestroyed = Array.Empty<onDYVOAIDestroyed>();

    /// <summary>A vehicle with an AI driver was disabled.</summary>
    public static event onDYVOAIDestroyed OnDYVOAIDestroyed
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOAIDestroyed, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOAIDestroyed, value);
    }

    public static void Event_OnDYVOAIDestroyed(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVOAIDestroyed);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOAIDestroyed), handler)) { }
        }
    }

    /// <summary>A vehicle body's contact began or stays.</summary>
    public delegate void onDYVOCollision(DYVO_CarController vehicle, Contact collision);

    private static onDYVOCollision[] s_OnDYVOCollision = Array.Empty<onDYVOCollision>();

    /// <summary>A vehicle body's contact began or stays.</summary>
    public static event onDYVOCollision OnDYVOCollision
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOCollision, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOCollision, value);
    }

    public static void Event_OnDYVOCollision(DYVO_CarController vehicle, Contact collision)
    {
        var list = Volatile.Read(ref s_OnDYVOCollision);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle, collision); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOCollision), handler)) { }
        }
    }

    /// <summary>The player camera was enabled.</summary>
    public delegate void onDYVOCameraSpawned(DYVO_Camera cam);

    private static onDYVOCameraSpawned[] s_OnDYVOCameraSpawned = Array.Empty<onDYVOCameraSpawned>();

    /// <summary>The player camera was enabled.</summary>
    public static event onDYVOCameraSpawned OnDYVOCameraSpawned
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOCameraSpawned, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOCameraSpawned, value);
    }

    public static void Event_OnDYVOCameraSpawned(DYVO_Camera cam)
    {
        var list = Volatile.Read(ref s_OnDYVOCameraSpawned);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(cam); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOCameraSpawned), handler)) { }
        }
    }

    /// <summary>The driving display was enabled.</summary>
    public delegate void onDYVOUISpawned(DYVO_UIManager UI);

    private static onDYVOUISpawned[] s_OnDYVOUISpawned = Array.Empty<onDYVOUISpawned>();

    /// <summary>The driving display was enabled.</summary>
    public static event onDYVOUISpawned OnDYVOUISpawned
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOUISpawned, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOUISpawned, value);
    }

    public static void Event_OnDYVOUISpawned(DYVO_UIManager UI)
    {
        var list = Volatile.Read(ref s_OnDYVOUISpawned);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(UI); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOUISpawned), handler)) { }
        }
    }

    /// <summary>The driving display was disabled.</summary>
    public delegate void onDYVOUIDestroyed(DYVO_UIManager UI);

    private static onDYVOUIDestroyed[] s_OnDYVOUIDestroyed = Array.Empty<onDYVOUIDestroyed>();

    /// <summary>The driving display was disabled.</summary>
    public static event onDYVOUIDestroyed OnDYVOUIDestroyed
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOUIDestroyed, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOUIDestroyed, value);
    }

    public static void Event_OnDYVOUIDestroyed(DYVO_UIManager UI)
    {
        var list = Volatile.Read(ref s_OnDYVOUIDestroyed);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(UI); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOUIDestroyed), handler)) { }
        }
    }

    /// <summary>A short status text for the informer label.</summary>
    public delegate void onDYVOUIInformer(string info);

    private static onDYVOUIInformer[] s_OnDYVOUIInformer = Array.Empty<onDYVOUIInformer>();

    /// <summary>A short status text for the informer label.</summary>
    public static event onDYVOUIInformer OnDYVOUIInformer
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOUIInformer, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOUIInformer, value);
    }

    public static void Event_OnDYVOUIInformer(string info)
    {
        var list = Volatile.Read(ref s_OnDYVOUIInformer);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(info); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOUIInformer), handler)) { }
        }
    }

    /// <summary>The behaviour presets or the global override changed.</summary>
    public delegate void onBehaviorChanged();

    private static onBehaviorChanged[] s_OnBehaviorChanged = Array.Empty<onBehaviorChanged>();

    /// <summary>The behaviour presets or the global override changed.</summary>
    public static event onBehaviorChanged OnBehaviorChanged
    {
        add => DYVO_Subscribers.Add(ref s_OnBehaviorChanged, value);
        remove => DYVO_Subscribers.Remove(ref s_OnBehaviorChanged, value);
    }

    public static void Event_OnBehaviorChanged()
    {
        var list = Volatile.Read(ref s_OnBehaviorChanged);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnBehaviorChanged), handler)) { }
        }
    }

    /// <summary>The player's vehicle changed.</summary>
    public delegate void onVehicleChanged();

    private static onVehicleChanged[] s_OnVehicleChanged = Array.Empty<onVehicleChanged>();

    /// <summary>The player's vehicle changed.</summary>
    public static event onVehicleChanged OnVehicleChanged
    {
        add => DYVO_Subscribers.Add(ref s_OnVehicleChanged, value);
        remove => DYVO_Subscribers.Remove(ref s_OnVehicleChanged, value);
    }

    public static void Event_OnVehicleChanged()
    {
        var list = Volatile.Read(ref s_OnVehicleChanged);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnVehicleChanged), handler)) { }
        }
    }

    /// <summary>The player's vehicle changed to this one (nothing after deregistration).</summary>
    public delegate void onVehicleChangedToVehicle(DYVO_CarController? carController);

    private static onVehicleChangedToVehicle[] s_OnVehicleChangedToVehicle = Array.Empty<onVehicleChangedToVehicle>();

    /// <summary>The player's vehicle changed to this one (nothing after deregistration).</summary>
    public static event onVehicleChangedToVehicle OnVehicleChangedToVehicle
    {
        add => DYVO_Subscribers.Add(ref s_OnVehicleChangedToVehicle, value);
        remove => DYVO_Subscribers.Remove(ref s_OnVehicleChangedToVehicle, value);
    }

    public static void Event_OnVehicleChangedToVehicle(DYVO_CarController? carController)
    {
        var list = Volatile.Read(ref s_OnVehicleChangedToVehicle);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(carController); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnVehicleChangedToVehicle), handler)) { }
        }
    }

    /// <summary>A contact began hard enough, after the vehicle's impact cooldown.</summary>
    public delegate void onDYVOImpact(DYVO_CarController vehicle, float impulse);

    private static onDYVOImpact[] s_OnDYVOImpact = Array.Empty<onDYVOImpact>();

    /// <summary>A contact began hard enough, after the vehicle's impact cooldown.</summary>
    public static event onDYVOImpact OnDYVOImpact
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOImpact, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOImpact, value);
    }

    public static void Event_OnDYVOImpact(DYVO_CarController vehicle, float impulse)
    {
        var list = Volatile.Read(ref s_OnDYVOImpact);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle, impulse); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOImpact), handler)) { }
        }
    }

    /// <summary>A repair finished.</summary>
    public delegate void onDYVORepaired(DYVO_CarController vehicle);

    private static onDYVORepaired[] s_OnDYVORepaired = Array.Empty<onDYVORepaired>();

    /// <summary>A repair finished.</summary>
    public static event onDYVORepaired OnDYVORepaired
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVORepaired, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVORepaired, value);
    }

    public static void Event_OnDYVORepaired(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVORepaired);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVORepaired), handler)) { }
        }
    }

    /// <summary>Collision damage was applied.</summary>
    public delegate void onDYVODamaged(DYVO_CarController vehicle);

    private static onDYVODamaged[] s_OnDYVODamaged = Array.Empty<onDYVODamaged>();

    /// <summary>Collision damage was applied.</summary>
    public static event onDYVODamaged OnDYVODamaged
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVODamaged, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVODamaged, value);
    }

    public static void Event_OnDYVODamaged(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVODamaged);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVODamaged), handler)) { }
        }
    }

    /// <summary>The fuel tank ran dry.</summary>
    public delegate void onDYVOFuelEmpty(DYVO_CarController vehicle);

    private static onDYVOFuelEmpty[] s_OnDYVOFuelEmpty = Array.Empty<onDYVOFuelEmpty>();

    /// <summary>The fuel tank ran dry.</summary>
    public static event onDYVOFuelEmpty OnDYVOFuelEmpty
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOFuelEmpty, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOFuelEmpty, value);
    }

    public static void Event_OnDYVOFuelEmpty(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVOFuelEmpty);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOFuelEmpty), handler)) { }
        }
    }

    /// <summary>The nitrous supply ran out.</summary>
    public delegate void onDYVONosEmpty(DYVO_CarController vehicle);

    private static onDYVONosEmpty[] s_OnDYVONosEmpty = Array.Empty<onDYVONosEmpty>();

    /// <summary>The nitrous supply ran out.</summary>
    public static event onDYVONosEmpty OnDYVONosEmpty
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVONosEmpty, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVONosEmpty, value);
    }

    public static void Event_OnDYVONosEmpty(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVONosEmpty);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVONosEmpty), handler)) { }
        }
    }

    /// <summary>A collision changed a damage zone's health (0..1).</summary>
    public delegate void onDYVOZoneDamaged(DYVO_CarController vehicle, DYVO_DamageZone zone, float health01);

    private static onDYVOZoneDamaged[] s_OnDYVOZoneDamaged = Array.Empty<onDYVOZoneDamaged>();

    /// <summary>A collision changed a damage zone's health (0..1).</summary>
    public static event onDYVOZoneDamaged OnDYVOZoneDamaged
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOZoneDamaged, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOZoneDamaged, value);
    }

    public static void Event_OnDYVOZoneDamaged(DYVO_CarController vehicle, DYVO_DamageZone zone, float health01)
    {
        var list = Volatile.Read(ref s_OnDYVOZoneDamaged);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle, zone, health01); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOZoneDamaged), handler)) { }
        }
    }

    /// <summary>A detachable part's joint gave way.</summary>
    public delegate void onDYVOPartDetached(DYVO_CarController vehicle, DYVO_DetachablePart part);

    private static onDYVOPartDetached[] s_OnDYVOPartDetached = Array.Empty<onDYVOPartDetached>();

    /// <summary>A detachable part's joint gave way.</summary>
    public static event onDYVOPartDetached OnDYVOPartDetached
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOPartDetached, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOPartDetached, value);
    }

    public static void Event_OnDYVOPartDetached(DYVO_CarController vehicle, DYVO_DetachablePart part)
    {
        var list = Volatile.Read(ref s_OnDYVOPartDetached);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle, part); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOPartDetached), handler)) { }
        }
    }

    /// <summary>A wheel was detached.</summary>
    public delegate void onDYVOWheelDetached(DYVO_CarController vehicle, DYVO_WheelCollider wheel);

    private static onDYVOWheelDetached[] s_OnDYVOWheelDetached = Array.Empty<onDYVOWheelDetached>();

    /// <summary>A wheel was detached.</summary>
    public static event onDYVOWheelDetached OnDYVOWheelDetached
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOWheelDetached, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOWheelDetached, value);
    }

    public static void Event_OnDYVOWheelDetached(DYVO_CarController vehicle, DYVO_WheelCollider wheel)
    {
        var list = Volatile.Read(ref s_OnDYVOWheelDetached);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle, wheel); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOWheelDetached), handler)) { }
        }
    }

    /// <summary>An impact broke a light.</summary>
    public delegate void onDYVOLightBroken(DYVO_CarController vehicle, DYVO_Light light);

    private static onDYVOLightBroken[] s_OnDYVOLightBroken = Array.Empty<onDYVOLightBroken>();

    /// <summary>An impact broke a light.</summary>
    public static event onDYVOLightBroken OnDYVOLightBroken
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOLightBroken, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOLightBroken, value);
    }

    public static void Event_OnDYVOLightBroken(DYVO_CarController vehicle, DYVO_Light light)
    {
        var list = Volatile.Read(ref s_OnDYVOLightBroken);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle, light); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOLightBroken), handler)) { }
        }
    }

    /// <summary>The engine caught fire.</summary>
    public delegate void onDYVOCaughtFire(DYVO_CarController vehicle);

    private static onDYVOCaughtFire[] s_OnDYVOCaughtFire = Array.Empty<onDYVOCaughtFire>();

    /// <summary>The engine caught fire.</summary>
    public static event onDYVOCaughtFire OnDYVOCaughtFire
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOCaughtFire, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOCaughtFire, value);
    }

    public static void Event_OnDYVOCaughtFire(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVOCaughtFire);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOCaughtFire), handler)) { }
        }
    }

    /// <summary>A crash-camera sequence began.</summary>
    public delegate void onDYVOCrashCamStarted(DYVO_CarController vehicle, Vector3 impactPoint);

    private static onDYVOCrashCamStarted[] s_OnDYVOCrashCamStarted = Array.Empty<onDYVOCrashCamStarted>();

    /// <summary>A crash-camera sequence began.</summary>
    public static event onDYVOCrashCamStarted OnDYVOCrashCamStarted
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOCrashCamStarted, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOCrashCamStarted, value);
    }

    public static void Event_OnDYVOCrashCamStarted(DYVO_CarController vehicle, Vector3 impactPoint)
    {
        var list = Volatile.Read(ref s_OnDYVOCrashCamStarted);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle, impactPoint); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOCrashCamStarted), handler)) { }
        }
    }

    /// <summary>A crash-camera sequence ended.</summary>
    public delegate void onDYVOCrashCamEnded(DYVO_CarController vehicle);

    private static onDYVOCrashCamEnded[] s_OnDYVOCrashCamEnded = Array.Empty<onDYVOCrashCamEnded>();

    /// <summary>A crash-camera sequence ended.</summary>
    public static event onDYVOCrashCamEnded OnDYVOCrashCamEnded
    {
        add => DYVO_Subscribers.Add(ref s_OnDYVOCrashCamEnded, value);
        remove => DYVO_Subscribers.Remove(ref s_OnDYVOCrashCamEnded, value);
    }

    public static void Event_OnDYVOCrashCamEnded(DYVO_CarController vehicle)
    {
        var list = Volatile.Read(ref s_OnDYVOCrashCamEnded);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(vehicle); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnDYVOCrashCamEnded), handler)) { }
        }
    }

    /// <summary>Empties every subscriber list (at start-up, so no subscriber outlives its runtime).</summary>
    [Dyvo.Platform.ResetStaticState]
    public static void ClearAllSubscribers()
    {
        Volatile.Write(ref s_OnDYVOSpawned, Array.Empty<onDYVOSpawned>());
        Volatile.Write(ref s_OnDYVODestroyed, Array.Empty<onDYVODestroyed>());
        Volatile.Write(ref s_OnDYVOAISpawned, Array.Empty<onDYVOAISpawned>());
        Volatile.Write(ref s_OnDYVOAIDestroyed, Array.Empty<onDYVOAIDestroyed>());
        Volatile.Write(ref s_OnDYVOCollision, Array.Empty<onDYVOCollision>());
        Volatile.Write(ref s_OnDYVOCameraSpawned, Array.Empty<onDYVOCameraSpawned>());
        Volatile.Write(ref s_OnDYVOUISpawned, Array.Empty<onDYVOUISpawned>());
        Volatile.Write(ref s_OnDYVOUIDestroyed, Array.Empty<onDYVOUIDestroyed>());
        Volatile.Write(ref s_OnDYVOUIInformer, Array.Empty<onDYVOUIInformer>());
        Volatile.Write(ref s_OnBehaviorChanged, Array.Empty<onBehaviorChanged>());
        Volatile.Write(ref s_OnVehicleChanged, Array.Empty<onVehicleChanged>());
        Volatile.Write(ref s_OnVehicleChangedToVehicle, Array.Empty<onVehicleChangedToVehicle>());
        Volatile.Write(ref s_OnDYVOImpact, Array.Empty<onDYVOImpact>());
        Volatile.Write(ref s_OnDYVORepaired, Array.Empty<onDYVORepaired>());
        Volatile.Write(ref s_OnDYVODamaged, Array.Empty<onDYVODamaged>());
        Volatile.Write(ref s_OnDYVOFuelEmpty, Array.Empty<onDYVOFuelEmpty>());
        Volatile.Write(ref s_OnDYVONosEmpty, Array.Empty<onDYVONosEmpty>());
        Volatile.Write(ref s_OnDYVOZoneDamaged, Array.Empty<onDYVOZoneDamaged>());
        Volatile.Write(ref s_OnDYVOPartDetached, Array.Empty<onDYVOPartDetached>());
        Volatile.Write(ref s_OnDYVOWheelDetached, Array.Empty<onDYVOWheelDetached>());
        Volatile.Write(ref s_OnDYVOLightBroken, Array.Empty<onDYVOLightBroken>());
        Volatile.Write(ref s_OnDYVOCaughtFire, Array.Empty<onDYVOCaughtFire>());
        Volatile.Write(ref s_OnDYVOCrashCamStarted, Array.Empty<onDYVOCrashCamStarted>());
        Volatile.Write(ref s_OnDYVOCrashCamEnded, Array.Empty<onDYVOCrashCamEnded>());
    }

    /// <summary>The number of subscriptions of an event, counted by its name; for diagnostics and tests.</summary>
    public static int SubscriberCount(string eventName) => eventName switch
    {
        nameof(OnDYVOSpawned) => Volatile.Read(ref s_OnDYVOSpawned).Length,
        nameof(OnDYVODestroyed) => Volatile.Read(ref s_OnDYVODestroyed).Length,
        nameof(OnDYVOAISpawned) => Volatile.Read(ref s_OnDYVOAISpawned).Length,
        nameof(OnDYVOAIDestroyed) => Volatile.Read(ref s_OnDYVOAIDestroyed).Length,
        nameof(OnDYVOCollision) => Volatile.Read(ref s_OnDYVOCollision).Length,
        nameof(OnDYVOCameraSpawned) => Volatile.Read(ref s_OnDYVOCameraSpawned).Length,
        nameof(OnDYVOUISpawned) => Volatile.Read(ref s_OnDYVOUISpawned).Length,
        nameof(OnDYVOUIDestroyed) => Volatile.Read(ref s_OnDYVOUIDestroyed).Length,
        nameof(OnDYVOUIInformer) => Volatile.Read(ref s_OnDYVOUIInformer).Length,
        nameof(OnBehaviorChanged) => Volatile.Read(ref s_OnBehaviorChanged).Length,
        nameof(OnVehicleChanged) => Volatile.Read(ref s_OnVehicleChanged).Length,
        nameof(OnVehicleChangedToVehicle) => Volatile.Read(ref s_OnVehicleChangedToVehicle).Length,
        nameof(OnDYVOImpact) => Volatile.Read(ref s_OnDYVOImpact).Length,
        nameof(OnDYVORepaired) => Volatile.Read(ref s_OnDYVORepaired).Length,
        nameof(OnDYVODamaged) => Volatile.Read(ref s_OnDYVODamaged).Length,
        nameof(OnDYVOFuelEmpty) => Volatile.Read(ref s_OnDYVOFuelEmpty).Length,
        nameof(OnDYVONosEmpty) => Volatile.Read(ref s_OnDYVONosEmpty).Length,
        nameof(OnDYVOZoneDamaged) => Volatile.Read(ref s_OnDYVOZoneDamaged).Length,
        nameof(OnDYVOPartDetached) => Volatile.Read(ref s_OnDYVOPartDetached).Length,
        nameof(OnDYVOWheelDetached) => Volatile.Read(ref s_OnDYVOWheelDetached).Length,
        nameof(OnDYVOLightBroken) => Volatile.Read(ref s_OnDYVOLightBroken).Length,
        nameof(OnDYVOCaughtFire) => Volatile.Read(ref s_OnDYVOCaughtFire).Length,
        nameof(OnDYVOCrashCamStarted) => Volatile.Read(ref s_OnDYVOCrashCamStarted).Length,
        nameof(OnDYVOCrashCamEnded) => Volatile.Read(ref s_OnDYVOCrashCamEnded).Length,
        _ => -1,
    };
}
