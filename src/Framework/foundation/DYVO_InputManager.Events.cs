/*
 * Carries button presses as static events from whoever detects them to whoever listens, so neither
 * side needs a reference to the other or to a manager instance. A press enters through a public
 * trigger such as GearShiftUp, passes to the matching private RaiseOn method, and from there to
 * that event's subscriber list, which calls the handlers. The lists all come from the one group
 * s_buttonEvents, which is what lets ResetButtonEvents empty them together. An event passes on at
 * most one argument, and no gear, lamp, camera or engine state is kept here, so what a press means
 * is up to the subscribers.
 */
namespace HalvekGames.DYVO;

// The manager's button events, one subscriber list each (the framework's one list type, with its ordering,
// thread-safety, skip-destroyed and log-and-continue rules). On-screen buttons raise them through the public
// triggers.
public partial class DYVO_InputManager
{
    /// <summary>
    /// Must stay above the lists below: C# runs static field initialisers in textual order within a
    /// file, and each list's initialiser calls List on this group. Moved beneath them, it would
    /// still be null at that moment and the type would fail to initialise. For the same reason a
    /// list belonging to this group should not be declared in another part of the class, where the
    /// order between the parts is not guaranteed.
    /// </summary>
    private static readonly DYVO_SubscriberGroup s_buttonEvents = new();

    /// <summary>
    /// Events with the same signature still have their own delegate types, and C# does not convert
    /// one to another. A variable of this type cannot be added to OnGearShiftedDown by mistake, and
    /// a parameter added to one event leaves the others as they are.
    /// </summary>
    public delegate void onGearShiftedUp();

    /// <summary>
    /// The name handed to the group comes from nameof on the public event, so renaming the event
    /// with the refactoring tools keeps the two in step.
    /// </summary>
    private static readonly DYVO_SubscriberList<onGearShiftedUp> s_OnGearShiftedUp = s_buttonEvents.List<onGearShiftedUp>(nameof(OnGearShiftedUp));

    /// <summary>
    /// Written with explicit accessors, so the compiler creates no delegate field behind the event.
    /// It therefore cannot be invoked like an ordinary event, even inside this class; raising has
    /// to go through the list.
    /// </summary>
    public static event onGearShiftedUp OnGearShiftedUp { add => s_OnGearShiftedUp.Add(value); remove => s_OnGearShiftedUp.Remove(value); }

    /// <summary>
    /// Raise is given the way to call one handler, not the handlers themselves, so the list stays
    /// in charge of the loop over them. The static lambda captures nothing, which means raising
    /// needs no new closure object.
    /// </summary>
    private static void RaiseOnGearShiftedUp() => s_OnGearShiftedUp.Raise(static h => h());

    public static void GearShiftUp() => RaiseOnGearShiftedUp();

    public delegate void onGearShiftedDown();

    private static readonly DYVO_SubscriberList<onGearShiftedDown> s_OnGearShiftedDown = s_buttonEvents.List<onGearShiftedDown>(nameof(OnGearShiftedDown));

    public static event onGearShiftedDown OnGearShiftedDown { add => s_OnGearShiftedDown.Add(value); remove => s_OnGearShiftedDown.Remove(value); }

    private static void RaiseOnGearShiftedDown() => s_OnGearShiftedDown.Raise(static h => h());

    public static void GearShiftDown() => RaiseOnGearShiftedDown();

    /// <summary>
    /// The gear number reaches the handlers exactly as it was given. No range is checked on the
    /// way, so a handler that uses it as an index has to check it first.
    /// </summary>
    public delegate void onGearShiftedTo(int gear);

    private static readonly DYVO_SubscriberList<onGearShiftedTo> s_OnGearShiftedTo = s_buttonEvents.List<onGearShiftedTo>(nameof(OnGearShiftedTo));

    public static event onGearShiftedTo OnGearShiftedTo { add => s_OnGearShiftedTo.Add(value); remove => s_OnGearShiftedTo.Remove(value); }

    /// <summary>
    /// The argument travels through Raise beside the lambda instead of being captured, which is
    /// what allows the lambda to remain static: for gear 3 the list calls the lambda with (h, 3),
    /// and that runs h(3). The method is private, so only the manager's own code can raise this
    /// event.
    /// </summary>
    private static void RaiseOnGearShiftedTo(int gear) => s_OnGearShiftedTo.Raise(gear, static (h, a) => h(a));

    /// <summary>
    /// Separate from onGearShiftedTo, so no gear number has to be reserved for it. A listener to
    /// OnGearShiftedTo alone does not hear this one.
    /// </summary>
    public delegate void onGearShiftedToN();

    private static readonly DYVO_SubscriberList<onGearShiftedToN> s_OnGearShiftedToN = s_buttonEvents.List<onGearShiftedToN>(nameof(OnGearShiftedToN));

    public static event onGearShiftedToN OnGearShiftedToN { add => s_OnGearShiftedToN.Add(value); remove => s_OnGearShiftedToN.Remove(value); }

    private static void RaiseOnGearShiftedToN() => s_OnGearShiftedToN.Raise(static h => h());

    public static void GearShiftToN() => RaiseOnGearShiftedToN();

    /// <summary>
    /// Carries the transmission type itself, not a request to flip: two calls with the same value
    /// send that value twice and do not alternate.
    /// </summary>
    public delegate void onGearToggle(DYVO_Gearbox.TransmissionType transmissionType);

    private static readonly DYVO_SubscriberList<onGearToggle> s_OnGearToggle = s_buttonEvents.List<onGearToggle>(nameof(OnGearToggle));

    public static event onGearToggle OnGearToggle { add => s_OnGearToggle.Add(value); remove => s_OnGearToggle.Remove(value); }

    private static void RaiseOnGearToggle(DYVO_Gearbox.TransmissionType transmissionType) => s_OnGearToggle.Raise(transmissionType, static (h, a) => h(a));

    public static void ToggleGear(DYVO_Gearbox.TransmissionType transmissionType) => RaiseOnGearToggle(transmissionType);

    public delegate void onAutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear);

    private static readonly DYVO_SubscriberList<onAutomaticGear> s_OnAutomaticGear = s_buttonEvents.List<onAutomaticGear>(nameof(OnAutomaticGear));

    public static event onAutomaticGear OnAutomaticGear { add => s_OnAutomaticGear.Add(value); remove => s_OnAutomaticGear.Remove(value); }

    private static void RaiseOnAutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear) => s_OnAutomaticGear.Raise(semiAutomaticDNRPGear, static (h, a) => h(a));

    public static void AutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear) => RaiseOnAutomaticGear(semiAutomaticDNRPGear);

    /// <summary>
    /// Says only that a change was asked for. The subscriber has to know its current view and
    /// choose the next one.
    /// </summary>
    public delegate void onChangedCamera();

    private static readonly DYVO_SubscriberList<onChangedCamera> s_OnChangedCamera = s_buttonEvents.List<onChangedCamera>(nameof(OnChangedCamera));

    public static event onChangedCamera OnChangedCamera { add => s_OnChangedCamera.Add(value); remove => s_OnChangedCamera.Remove(value); }

    private static void RaiseOnChangedCamera() => s_OnChangedCamera.Raise(static h => h());

    public static void ChangeCamera() => RaiseOnChangedCamera();

    /// <summary>
    /// Carries a state instead of a bare press, and nothing here ends it after a time. A caller
    /// that sends true on press has to send false on release, or listeners are never told that the
    /// hold is over.
    /// </summary>
    public delegate void onLookBackCamera(bool state);

    private static readonly DYVO_SubscriberList<onLookBackCamera> s_OnLookBackCamera = s_buttonEvents.List<onLookBackCamera>(nameof(OnLookBackCamera));

    public static event onLookBackCamera OnLookBackCamera { add => s_OnLookBackCamera.Add(value); remove => s_OnLookBackCamera.Remove(value); }

    private static void RaiseOnLookBackCamera(bool state) => s_OnLookBackCamera.Raise(state, static (h, a) => h(a));

    public static void LookBackCamera(bool state) => RaiseOnLookBackCamera(state);

    public delegate void onHoldOrbitCamera(bool state);

    private static readonly DYVO_SubscriberList<onHoldOrbitCamera> s_OnHoldOrbitCamera = s_buttonEvents.List<onHoldOrbitCamera>(nameof(OnHoldOrbitCamera));

    public static event onHoldOrbitCamera OnHoldOrbitCamera { add => s_OnHoldOrbitCamera.Add(value); remove => s_OnHoldOrbitCamera.Remove(value); }

    private static void RaiseOnHoldOrbitCamera(bool state) => s_OnHoldOrbitCamera.Raise(state, static (h, a) => h(a));

    public static void HoldOrbitCamera(bool state) => RaiseOnHoldOrbitCamera(state);

    /// <summary>
    /// Carries no on or off value. Two presses send two identical notices, so the subscriber must
    /// keep the lamp state and work out the new one from it.
    /// </summary>
    public delegate void onPressedLowBeamLights();

    private static readonly DYVO_SubscriberList<onPressedLowBeamLights> s_OnPressedLowBeamLights = s_buttonEvents.List<onPressedLowBeamLights>(nameof(OnPressedLowBeamLights));

    public static event onPressedLowBeamLights OnPressedLowBeamLights { add => s_OnPressedLowBeamLights.Add(value); remove => s_OnPressedLowBeamLights.Remove(value); }

    private static void RaiseOnPressedLowBeamLights() => s_OnPressedLowBeamLights.Raise(static h => h());

    public static void LowBeamHeadlights() => RaiseOnPressedLowBeamLights();

    public delegate void onPressedHighBeamLights();

    private static readonly DYVO_SubscriberList<onPressedHighBeamLights> s_OnPressedHighBeamLights = s_buttonEvents.List<onPressedHighBeamLights>(nameof(OnPressedHighBeamLights));

    public static event onPressedHighBeamLights OnPressedHighBeamLights { add => s_OnPressedHighBeamLights.Add(value); remove => s_OnPressedHighBeamLights.Remove(value); }

    private static void RaiseOnPressedHighBeamLights() => s_OnPressedHighBeamLights.Raise(static h => h());

    public static void HighBeamHeadlights() => RaiseOnPressedHighBeamLights();

    public delegate void onPressedLeftIndicatorLights();

    private static readonly DYVO_SubscriberList<onPressedLeftIndicatorLights> s_OnPressedLeftIndicatorLights = s_buttonEvents.List<onPressedLeftIndicatorLights>(nameof(OnPressedLeftIndicatorLights));

    public static event onPressedLeftIndicatorLights OnPressedLeftIndicatorLights { add => s_OnPressedLeftIndicatorLights.Add(value); remove => s_OnPressedLeftIndicatorLights.Remove(value); }

    private static void RaiseOnPressedLeftIndicatorLights() => s_OnPressedLeftIndicatorLights.Raise(static h => h());

    public static void IndicatorLeftlights() => RaiseOnPressedLeftIndicatorLights();

    public delegate void onPressedRightIndicatorLights();

    private static readonly DYVO_SubscriberList<onPressedRightIndicatorLights> s_OnPressedRightIndicatorLights = s_buttonEvents.List<onPressedRightIndicatorLights>(nameof(OnPressedRightIndicatorLights));

    public static event onPressedRightIndicatorLights OnPressedRightIndicatorLights { add => s_OnPressedRightIndicatorLights.Add(value); remove => s_OnPressedRightIndicatorLights.Remove(value); }

    private static void RaiseOnPressedRightIndicatorLights() => s_OnPressedRightIndicatorLights.Raise(static h => h());

    public static void IndicatorRightlights() => RaiseOnPressedRightIndicatorLights();

    /// <summary>
    /// Independent of the left and right events: raising this one raises neither of them, so a
    /// listener that handles the indicators fully subscribes to all three.
    /// </summary>
    public delegate void onPressedIndicatorLights();

    private static readonly DYVO_SubscriberList<onPressedIndicatorLights> s_OnPressedIndicatorLights = s_buttonEvents.List<onPressedIndicatorLights>(nameof(OnPressedIndicatorLights));

    public static event onPressedIndicatorLights OnPressedIndicatorLights { add => s_OnPressedIndicatorLights.Add(value); remove => s_OnPressedIndicatorLights.Remove(value); }

    private static void RaiseOnPressedIndicatorLights() => s_OnPressedIndicatorLights.Raise(static h => h());

    public static void Indicatorlights() => RaiseOnPressedIndicatorLights();

    /// <summary>
    /// Start and stop are two events, so the caller states the direction and the handler need not
    /// infer it from whether the engine is running.
    /// </summary>
    public delegate void onStartEngine();

    private static readonly DYVO_SubscriberList<onStartEngine> s_OnStartEngine = s_buttonEvents.List<onStartEngine>(nameof(OnStartEngine));

    public static event onStartEngine OnStartEngine { add => s_OnStartEngine.Add(value); remove => s_OnStartEngine.Remove(value); }

    private static void RaiseOnStartEngine() => s_OnStartEngine.Raise(static h => h());

    public static void StartEngine() => RaiseOnStartEngine();

    public delegate void onStopEngine();

    private static readonly DYVO_SubscriberList<onStopEngine> s_OnStopEngine = s_buttonEvents.List<onStopEngine>(nameof(OnStopEngine));

    public static event onStopEngine OnStopEngine { add => s_OnStopEngine.Add(value); remove => s_OnStopEngine.Remove(value); }

    private static void RaiseOnStopEngine() => s_OnStopEngine.Raise(static h => h());

    public static void StopEngine() => RaiseOnStopEngine();

    /// <summary>
    /// Like the other driving-aid events down to onTCS, this reports a press without a value; the
    /// setting it concerns has to live with the subscriber.
    /// </summary>
    public delegate void onSteeringHelper();

    private static readonly DYVO_SubscriberList<onSteeringHelper> s_OnSteeringHelper = s_buttonEvents.List<onSteeringHelper>(nameof(OnSteeringHelper));

    public static event onSteeringHelper OnSteeringHelper { add => s_OnSteeringHelper.Add(value); remove => s_OnSteeringHelper.Remove(value); }

    private static void RaiseOnSteeringHelper() => s_OnSteeringHelper.Raise(static h => h());

    public static void SteeringHelper() => RaiseOnSteeringHelper();

    public delegate void onTractionHelper();

    private static readonly DYVO_SubscriberList<onTractionHelper> s_OnTractionHelper = s_buttonEvents.List<onTractionHelper>(nameof(OnTractionHelper));

    public static event onTractionHelper OnTractionHelper { add => s_OnTractionHelper.Add(value); remove => s_OnTractionHelper.Remove(value); }

    private static void RaiseOnTractionHelper() => s_OnTractionHelper.Raise(static h => h());

    public static void TractionHelper() => RaiseOnTractionHelper();

    public delegate void onAngularDragHelper();

    private static readonly DYVO_SubscriberList<onAngularDragHelper> s_OnAngularDragHelper = s_buttonEvents.List<onAngularDragHelper>(nameof(OnAngularDragHelper));

    public static event onAngularDragHelper OnAngularDragHelper { add => s_OnAngularDragHelper.Add(value); remove => s_OnAngularDragHelper.Remove(value); }

    private static void RaiseOnAngularDragHelper() => s_OnAngularDragHelper.Raise(static h => h());

    public static void AngularDragHelper() => RaiseOnAngularDragHelper();

    /// <summary>
    /// The delegate onABS, the event OnABS and the trigger ABS are three different members, the
    /// first two told apart only by the case of one letter.
    /// </summary>
    public delegate void onABS();

    private static readonly DYVO_SubscriberList<onABS> s_OnABS = s_buttonEvents.List<onABS>(nameof(OnABS));

    public static event onABS OnABS { add => s_OnABS.Add(value); remove => s_OnABS.Remove(value); }

    private static void RaiseOnABS() => s_OnABS.Raise(static h => h());

    public static void ABS() => RaiseOnABS();

    public delegate void onESP();

    private static readonly DYVO_SubscriberList<onESP> s_OnESP = s_buttonEvents.List<onESP>(nameof(OnESP));

    public static event onESP OnESP { add => s_OnESP.Add(value); remove => s_OnESP.Remove(value); }

    private static void RaiseOnESP() => s_OnESP.Raise(static h => h());

    public static void ESP() => RaiseOnESP();

    public delegate void onTCS();

    private static readonly DYVO_SubscriberList<onTCS> s_OnTCS = s_buttonEvents.List<onTCS>(nameof(OnTCS));

    public static event onTCS OnTCS { add => s_OnTCS.Add(value); remove => s_OnTCS.Remove(value); }

    private static void RaiseOnTCS() => s_OnTCS.Raise(static h => h());

    public static void TCS() => RaiseOnTCS();

    /// <summary>
    /// Not tied to onReplay: nothing here stops a recording when a replay is asked for, so a
    /// subscriber to both has to settle that itself.
    /// </summary>
    public delegate void onRecord();

    private static readonly DYVO_SubscriberList<onRecord> s_OnRecord = s_buttonEvents.List<onRecord>(nameof(OnRecord));

    public static event onRecord OnRecord { add => s_OnRecord.Add(value); remove => s_OnRecord.Remove(value); }

    private static void RaiseOnRecord() => s_OnRecord.Raise(static h => h());

    public static void Record() => RaiseOnRecord();

    public delegate void onReplay();

    private static readonly DYVO_SubscriberList<onReplay> s_OnReplay = s_buttonEvents.List<onReplay>(nameof(OnReplay));

    public static event onReplay OnReplay { add => s_OnReplay.Add(value); remove => s_OnReplay.Remove(value); }

    private static void RaiseOnReplay() => s_OnReplay.Raise(static h => h());

    public static void Replay() => RaiseOnReplay();

    public delegate void onTrailerDetach();

    private static readonly DYVO_SubscriberList<onTrailerDetach> s_OnTrailerDetach = s_buttonEvents.List<onTrailerDetach>(nameof(OnTrailerDetach));

    public static event onTrailerDetach OnTrailerDetach { add => s_OnTrailerDetach.Add(value); remove => s_OnTrailerDetach.Remove(value); }

    private static void RaiseOnTrailerDetach() => s_OnTrailerDetach.Raise(static h => h());

    /// <summary>
    /// The trigger's name is shorter than its event's: it raises OnTrailerDetach. No vehicle or
    /// trailer is passed, so with several listeners each has to decide whether the press concerns
    /// it.
    /// </summary>
    public static void TrailDetach() => RaiseOnTrailerDetach();

    public delegate void onOptions();

    private static readonly DYVO_SubscriberList<onOptions> s_OnOptions = s_buttonEvents.List<onOptions>(nameof(OnOptions));

    public static event onOptions OnOptions { add => s_OnOptions.Add(value); remove => s_OnOptions.Remove(value); }

    private static void RaiseOnOptions() => s_OnOptions.Raise(static h => h());

    public static void Options() => RaiseOnOptions();

    public delegate void onFeatureLab();

    private static readonly DYVO_SubscriberList<onFeatureLab> s_OnFeatureLab = s_buttonEvents.List<onFeatureLab>(nameof(OnFeatureLab));

    public static event onFeatureLab OnFeatureLab { add => s_OnFeatureLab.Add(value); remove => s_OnFeatureLab.Remove(value); }

    private static void RaiseOnFeatureLab() => s_OnFeatureLab.Raise(static h => h());

    public static void FeatureLab() => RaiseOnFeatureLab();

    /// <summary>
    /// Static fields outlive the scene objects that subscribed, so the subscriptions need an
    /// explicit reset. The group and its lists are readonly and stay the same objects; only their
    /// contents go, and code that still wants an event afterwards must subscribe again. A new event
    /// is covered without a change here as long as its list is made by s_buttonEvents.
    /// </summary>
    [Dyvo.Platform.ResetStaticState]
    private static void ResetButtonEvents() => s_buttonEvents.ClearAll();
}
