namespace HalvekGames.DYVO;

// The manager's button events: one ordered subscriber list each, replaced atomically on subscribe and
// unsubscribe, raised only when not empty. On-screen buttons raise them through the public triggers.
public partial class DYVO_InputManager
{
    public delegate void onGearShiftedUp();

    private static onGearShiftedUp[] s_OnGearShiftedUp = Array.Empty<onGearShiftedUp>();

    public static event onGearShiftedUp OnGearShiftedUp
    {
        add => DYVO_Subscribers.Add(ref s_OnGearShiftedUp, value);
        remove => DYVO_Subscribers.Remove(ref s_OnGearShiftedUp, value);
    }

    private static void RaiseOnGearShiftedUp()
    {
        var list = Volatile.Read(ref s_OnGearShiftedUp);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnGearShiftedUp), handler)) { }
        }
    }

    public static void GearShiftUp() => RaiseOnGearShiftedUp();

    public delegate void onGearShiftedDown();

    private static onGearShiftedDown[] s_OnGearShiftedDown = Array.Empty<onGearShiftedDown>();

    public static event onGearShiftedDown OnGearShiftedDown
    {
        add => DYVO_Subscribers.Add(ref s_OnGearShiftedDown, value);
        remove => DYVO_Subscribers.Remove(ref s_OnGearShiftedDown, value);
    }

    private static void RaiseOnGearShiftedDown()
    {
        var list = Volatile.Read(ref s_OnGearShiftedDown);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnGearShiftedDown), handler)) { }
        }
    }

    public static void GearShiftDown() => RaiseOnGearShiftedDown();

    public delegate void onGearShiftedTo(int gear);

    private static onGearShiftedTo[] s_OnGearShiftedTo = Array.Empty<onGearShiftedTo>();

    public static event onGearShiftedTo OnGearShiftedTo
    {
        add => DYVO_Subscribers.Add(ref s_OnGearShiftedTo, value);
        remove => DYVO_Subscribers.Remove(ref s_OnGearShiftedTo, value);
    }

    private static void RaiseOnGearShiftedTo(int gear)
    {
        var list = Volatile.Read(ref s_OnGearShiftedTo);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(gear); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnGearShiftedTo), handler)) { }
        }
    }

    public delegate void onGearShiftedToN();

    private static onGearShiftedToN[] s_OnGearShiftedToN = Array.Empty<onGearShiftedToN>();

    public static event onGearShiftedToN OnGearShiftedToN
    {
        add => DYVO_Subscribers.Add(ref s_OnGearShiftedToN, value);
        remove => DYVO_Subscribers.Remove(ref s_OnGearShiftedToN, value);
    }

    private static void RaiseOnGearShiftedToN()
    {
        var list = Volatile.Read(ref s_OnGearShiftedToN);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnGearShiftedToN), handler)) { }
        }
    }

    public static void GearShiftToN() => RaiseOnGearShiftedToN();

    public delegate void onGearToggle(DYVO_Gearbox.TransmissionType transmissionType);

    private static onGearToggle[] s_OnGearToggle = Array.Empty<onGearToggle>();

    public static event onGearToggle OnGearToggle
    {
        add => DYVO_Subscribers.Add(ref s_OnGearToggle, value);
        remove => DYVO_Subscribers.Remove(ref s_OnGearToggle, value);
    }

    private static void RaiseOnGearToggle(DYVO_Gearbox.TransmissionType transmissionType)
    {
        var list = Volatile.Read(ref s_OnGearToggle);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(transmissionType); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnGearToggle), handler)) { }
        }
    }

    public static void ToggleGear(DYVO_Gearbox.TransmissionType transmissionType) => RaiseOnGearToggle(transmissionType);

    public delegate void onAutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear);

    private static onAutomaticGear[] s_OnAutomaticGear = Array.Empty<onAutomaticGear>();

    public static event onAutomaticGear OnAutomaticGear
    {
        add => DYVO_Subscribers.Add(ref s_OnAutomaticGear, value);
        remove => DYVO_Subscribers.Remove(ref s_OnAutomaticGear, value);
    }

    private static void RaiseOnAutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear)
    {
        var list = Volatile.Read(ref s_OnAutomaticGear);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(semiAutomaticDNRPGear); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnAutomaticGear), handler)) { }
        }
    }

    public static void AutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear) => RaiseOnAutomaticGear(semiAutomaticDNRPGear);

    public delegate void onChangedCamera();

    private static onChangedCamera[] s_OnChangedCamera = Array.Empty<onChangedCamera>();

    public static event onChangedCamera OnChangedCamera
    {
        add => DYVO_Subscribers.Add(ref s_OnChangedCamera, value);
        remove => DYVO_Subscribers.Remove(ref s_OnChangedCamera, value);
    }

    private static void RaiseOnChangedCamera()
    {
        var list = Volatile.Read(ref s_OnChangedCamera);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnChangedCamera), handler)) { }
        }
    }

    public static void ChangeCamera() => RaiseOnChangedCamera();

    public delegate void onLookBackCamera(bool state);

    private static onLookBackCamera[] s_OnLookBackCamera = Array.Empty<onLookBackCamera>();

    public static event onLookBackCamera OnLookBackCamera
    {
        add => DYVO_Subscribers.Add(ref s_OnLookBackCamera, value);
        remove => DYVO_Subscribers.Remove(ref s_OnLookBackCamera, value);
    }

    private static void RaiseOnLookBackCamera(bool state)
    {
        var list = Volatile.Read(ref s_OnLookBackCamera);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(state); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnLookBackCamera), handler)) { }
        }
    }

    public static void LookBackCamera(bool state) => RaiseOnLookBackCamera(state);

    public delegate void onHoldOrbitCamera(bool state);

    private static onHoldOrbitCamera[] s_OnHoldOrbitCamera = Array.Empty<onHoldOrbitCamera>();

    public static event onHoldOrbitCamera OnHoldOrbitCamera
    {
        add => DYVO_Subscribers.Add(ref s_OnHoldOrbitCamera, value);
        remove => DYVO_Subscribers.Remove(ref s_OnHoldOrbitCamera, value);
    }

    private static void RaiseOnHoldOrbitCamera(bool state)
    {
        var list = Volatile.Read(ref s_OnHoldOrbitCamera);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(state); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnHoldOrbitCamera), handler)) { }
        }
    }

    public static void HoldOrbitCamera(bool state) => RaiseOnHoldOrbitCamera(state);

    public delegate void onPressedLowBeamLights();

    private static onPressedLowBeamLights[] s_OnPressedLowBeamLights = Array.Empty<onPressedLowBeamLights>();

    public static event onPressedLowBeamLights OnPressedLowBeamLights
    {
        add => DYVO_Subscribers.Add(ref s_OnPressedLowBeamLights, value);
        remove => DYVO_Subscribers.Remove(ref s_OnPressedLowBeamLights, value);
    }

    private static void RaiseOnPressedLowBeamLights()
    {
        var list = Volatile.Read(ref s_OnPressedLowBeamLights);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnPressedLowBeamLights), handler)) { }
        }
    }

    public static void LowBeamHeadlights() => RaiseOnPressedLowBeamLights();

    public delegate void onPressedHighBeamLights();

    private static onPressedHighBeamLights[] s_OnPressedHighBeamLights = Array.Empty<onPressedHighBeamLights>();

    public static event onPressedHighBeamLights OnPressedHighBeamLights
    {
        add => DYVO_Subscribers.Add(ref s_OnPressedHighBeamLights, value);
        remove => DYVO_Subscribers.Remove(ref s_OnPressedHighBeamLights, value);
    }

    private static void RaiseOnPressedHighBeamLights()
    {
        var list = Volatile.Read(ref s_OnPressedHighBeamLights);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnPressedHighBeamLights), handler)) { }
        }
    }

    public static void HighBeamHeadlights() => RaiseOnPressedHighBeamLights();

    public delegate void onPressedLeftIndicatorLights();

    private static onPressedLeftIndicatorLights[] s_OnPressedLeftIndicatorLights = Array.Empty<onPressedLeftIndicatorLights>();

    public static event onPressedLeftIndicatorLights OnPressedLeftIndicatorLights
    {
        add => DYVO_Subscribers.Add(ref s_OnPressedLeftIndicatorLights, value);
        remove => DYVO_Subscribers.Remove(ref s_OnPressedLeftIndicatorLights, value);
    }

    private static void RaiseOnPressedLeftIndicatorLights()
    {
        var list = Volatile.Read(ref s_OnPressedLeftIndicatorLights);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnPressedLeftIndicatorLights), handler)) { }
        }
    }

    public static void IndicatorLeftlights() => RaiseOnPressedLeftIndicatorLights();

    public delegate void onPressedRightIndicatorLights();

    private static onPressedRightIndicatorLights[] s_OnPressedRightIndicatorLights = Array.Empty<onPressedRightIndicatorLights>();

    public static event onPressedRightIndicatorLights OnPressedRightIndicatorLights
    {
        add => DYVO_Subscribers.Add(ref s_OnPressedRightIndicatorLights, value);
        remove => DYVO_Subscribers.Remove(ref s_OnPressedRightIndicatorLights, value);
    }

    private static void RaiseOnPressedRightIndicatorLights()
    {
        var list = Volatile.Read(ref s_OnPressedRightIndicatorLights);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnPressedRightIndicatorLights), handler)) { }
        }
    }

    public static void IndicatorRightlights() => RaiseOnPressedRightIndicatorLights();

    public delegate void onPressedIndicatorLights();

    private static onPressedIndicatorLights[] s_OnPressedIndicatorLights = Array.Empty<onPressedIndicatorLights>();

    public static event onPressedIndicatorLights OnPressedIndicatorLights
    {
        add => DYVO_Subscribers.Add(ref s_OnPressedIndicatorLights, value);
        remove => DYVO_Subscribers.Remove(ref s_OnPressedIndicatorLights, value);
    }

    private static void RaiseOnPressedIndicatorLights()
    {
        var list = Volatile.Read(ref s_OnPressedIndicatorLights);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnPressedIndicatorLights), handler)) { }
        }
    }

    public static void Indicatorlights() => RaiseOnPressedIndicatorLights();

    public delegate void onStartEngine();

    private static onStartEngine[] s_OnStartEngine = Array.Empty<onStartEngine>();

    public static event onStartEngine OnStartEngine
    {
        add => DYVO_Subscribers.Add(ref s_OnStartEngine, value);
        remove => DYVO_Subscribers.Remove(ref s_OnStartEngine, value);
    }

    private static void RaiseOnStartEngine()
    {
        var list = Volatile.Read(ref s_OnStartEngine);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnStartEngine), handler)) { }
        }
    }

    public static void StartEngine() => RaiseOnStartEngine();

    public delegate void onStopEngine();

    private static onStopEngine[] s_OnStopEngine = Array.Empty<onStopEngine>();

    public static event onStopEngine OnStopEngine
    {
        add => DYVO_Subscribers.Add(ref s_OnStopEngine, value);
        remove => DYVO_Subscribers.Remove(ref s_OnStopEngine, value);
    }

    private static void RaiseOnStopEngine()
    {
        var list = Volatile.Read(ref s_OnStopEngine);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnStopEngine), handler)) { }
        }
    }

    public static void StopEngine() => RaiseOnStopEngine();

    public delegate void onSteeringHelper();

    private static onSteeringHelper[] s_OnSteeringHelper = Array.Empty<onSteeringHelper>();

    public static event onSteeringHelper OnSteeringHelper
    {
        add => DYVO_Subscribers.Add(ref s_OnSteeringHelper, value);
        remove => DYVO_Subscribers.Remove(ref s_OnSteeringHelper, value);
    }

    private static void RaiseOnSteeringHelper()
    {
        var list = Volatile.Read(ref s_OnSteeringHelper);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnSteeringHelper), handler)) { }
        }
    }

    public static void SteeringHelper() => RaiseOnSteeringHelper();

    public delegate void onTractionHelper();

    private static onTractionHelper[] s_OnTractionHelper = Array.Empty<onTractionHelper>();

    public static event onTractionHelper OnTractionHelper
    {
        add => DYVO_Subscribers.Add(ref s_OnTractionHelper, value);
        remove => DYVO_Subscribers.Remove(ref s_OnTractionHelper, value);
    }

    private static void RaiseOnTractionHelper()
    {
        var list = Volatile.Read(ref s_OnTractionHelper);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnTractionHelper), handler)) { }
        }
    }

    public static void TractionHelper() => RaiseOnTractionHelper();

    public delegate void onAngularDragHelper();

    private static onAngularDragHelper[] s_OnAngularDragHelper = Array.Empty<onAngularDragHelper>();

    public static event onAngularDragHelper OnAngularDragHelper
    {
        add => DYVO_Subscribers.Add(ref s_OnAngularDragHelper, value);
        remove => DYVO_Subscribers.Remove(ref s_OnAngularDragHelper, value);
    }

    private static void RaiseOnAngularDragHelper()
    {
        var list = Volatile.Read(ref s_OnAngularDragHelper);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnAngularDragHelper), handler)) { }
        }
    }

    public static void AngularDragHelper() => RaiseOnAngularDragHelper();

    public delegate void onABS();

    private static onABS[] s_OnABS = Array.Empty<onABS>();

    public static event onABS OnABS
    {
        add => DYVO_Subscribers.Add(ref s_OnABS, value);
        remove => DYVO_Subscribers.Remove(ref s_OnABS, value);
    }

    private static void RaiseOnABS()
    {
        var list = Volatile.Read(ref s_OnABS);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnABS), handler)) { }
        }
    }

    public static void ABS() => RaiseOnABS();

    public delegate void onESP();

    private static onESP[] s_OnESP = Array.Empty<onESP>();

    public static event onESP OnESP
    {
        add => DYVO_Subscribers.Add(ref s_OnESP, value);
        remove => DYVO_Subscribers.Remove(ref s_OnESP, value);
    }

    private static void RaiseOnESP()
    {
        var list = Volatile.Read(ref s_OnESP);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnESP), handler)) { }
        }
    }

    public static void ESP() => RaiseOnESP();

    public delegate void onTCS();

    private static onTCS[] s_OnTCS = Array.Empty<onTCS>();

    public static event onTCS OnTCS
    {
        add => DYVO_Subscribers.Add(ref s_OnTCS, value);
        remove => DYVO_Subscribers.Remove(ref s_OnTCS, value);
    }

    private static void RaiseOnTCS()
    {
        var list = Volatile.Read(ref s_OnTCS);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnTCS), handler)) { }
        }
    }

    public static void TCS() => RaiseOnTCS();

    public delegate void onRecord();

    private static onRecord[] s_OnRecord = Array.Empty<onRecord>();

    public static event onRecord OnRecord
    {
        add => DYVO_Subscribers.Add(ref s_OnRecord, value);
        remove => DYVO_Subscribers.Remove(ref s_OnRecord, value);
    }

    private static void RaiseOnRecord()
    {
        var list = Volatile.Read(ref s_OnRecord);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnRecord), handler)) { }
        }
    }

    public static void Record() => RaiseOnRecord();

    public delegate void onReplay();

    private static onReplay[] s_OnReplay = Array.Empty<onReplay>();

    public static event onReplay OnReplay
    {
        add => DYVO_Subscribers.Add(ref s_OnReplay, value);
        remove => DYVO_Subscribers.Remove(ref s_OnReplay, value);
    }

    private static void RaiseOnReplay()
    {
        var list = Volatile.Read(ref s_OnReplay);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnReplay), handler)) { }
        }
    }

    public static void Replay() => RaiseOnReplay();

    public delegate void onTrailerDetach();

    private static onTrailerDetach[] s_OnTrailerDetach = Array.Empty<onTrailerDetach>();

    public static event onTrailerDetach OnTrailerDetach
    {
        add => DYVO_Subscribers.Add(ref s_OnTrailerDetach, value);
        remove => DYVO_Subscribers.Remove(ref s_OnTrailerDetach, value);
    }

    private static void RaiseOnTrailerDetach()
    {
        var list = Volatile.Read(ref s_OnTrailerDetach);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnTrailerDetach), handler)) { }
        }
    }

    public static void TrailDetach() => RaiseOnTrailerDetach();

    public delegate void onOptions();

    private static onOptions[] s_OnOptions = Array.Empty<onOptions>();

    public static event onOptions OnOptions
    {
        add => DYVO_Subscribers.Add(ref s_OnOptions, value);
        remove => DYVO_Subscribers.Remove(ref s_OnOptions, value);
    }

    private static void RaiseOnOptions()
    {
        var list = Volatile.Read(ref s_OnOptions);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnOptions), handler)) { }
        }
    }

    public static void Options() => RaiseOnOptions();

    public delegate void onFeatureLab();

    private static onFeatureLab[] s_OnFeatureLab = Array.Empty<onFeatureLab>();

    public static event onFeatureLab OnFeatureLab
    {
        add => DYVO_Subscribers.Add(ref s_OnFeatureLab, value);
        remove => DYVO_Subscribers.Remove(ref s_OnFeatureLab, value);
    }

    private static void RaiseOnFeatureLab()
    {
        var list = Volatile.Read(ref s_OnFeatureLab);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { handler(); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, nameof(OnFeatureLab), handler)) { }
        }
    }

    public static void FeatureLab() => RaiseOnFeatureLab();

    [Dyvo.Platform.ResetStaticState]
    private static void ResetButtonEvents()
    {
        s_OnGearShiftedUp = Array.Empty<onGearShiftedUp>();
        s_OnGearShiftedDown = Array.Empty<onGearShiftedDown>();
        s_OnGearShiftedTo = Array.Empty<onGearShiftedTo>();
        s_OnGearShiftedToN = Array.Empty<onGearShiftedToN>();
        s_OnGearToggle = Array.Empty<onGearToggle>();
        s_OnAutomaticGear = Array.Empty<onAutomaticGear>();
        s_OnChangedCamera = Array.Empty<onChangedCamera>();
        s_OnLookBackCamera = Array.Empty<onLookBackCamera>();
        s_OnHoldOrbitCamera = Array.Empty<onHoldOrbitCamera>();
        s_OnPressedLowBeamLights = Array.Empty<onPressedLowBeamLights>();
        s_OnPressedHighBeamLights = Array.Empty<onPressedHighBeamLights>();
        s_OnPressedLeftIndicatorLights = Array.Empty<onPressedLeftIndicatorLights>();
        s_OnPressedRightIndicatorLights = Array.Empty<onPressedRightIndicatorLights>();
        s_OnPressedIndicatorLights = Array.Empty<onPressedIndicatorLights>();
        s_OnStartEngine = Array.Empty<onStartEngine>();
        s_OnStopEngine = Array.Empty<onStopEngine>();
        s_OnSteeringHelper = Array.Empty<onSteeringHelper>();
        s_OnTractionHelper = Array.Empty<onTractionHelper>();
        s_OnAngularDragHelper = Array.Empty<onAngularDragHelper>();
        s_OnABS = Array.Empty<onABS>();
        s_OnESP = Array.Empty<onESP>();
        s_OnTCS = Array.Empty<onTCS>();
        s_OnRecord = Array.Empty<onRecord>();
        s_OnReplay = Array.Empty<onReplay>();
        s_OnTrailerDetach = Array.Empty<onTrailerDetach>();
        s_OnOptions = Array.Empty<onOptions>();
        s_OnFeatureLab = Array.Empty<onFeatureLab>();
    }
}
