/*
 * Plays the garage's theme and interface sounds by listening to the tuner session. OnFrame retries
 * the binding until the garage events are bound; opening then subscribes to the session and starts
 * the theme, and closing unsubscribes and lets it fade. Session handlers and the static Notify
 * methods both end in Play, which looks up the clip and sounds it on the one-shot source. Handlers
 * only flag a sweep, and OnFrame carries it out before moving the theme's volume.
 */
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The garage's sound: a looping theme fading in with the garage and out after it, one-shots for the
/// interface's events, and a relay on every button and item card of the garage screens for hover and click.
/// </summary>
public sealed class DYVOT_UIAudio : DYVOT_UIComponent
{
    public const string MusicSourceName = "MusicSource";
    public const string SfxSourceName = "SFXSource";
    /// <summary>
    /// Keeps the fade moving when musicVolume is 0: without this floor the step would be 0 and a
    /// theme still audible would never reach silence and stop.
    /// </summary>
    private const float MinimumFadeRate = 0.01f;

    public AudioClip? garageTheme;
    public AudioClip? hoverClip, clickClip, backClip, tabClip, equipClip, purchaseClip, deniedClip, checkoutClip;
    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    /// <summary>Volume of the theme (0-1).</summary>
    public float musicVolume = 0.55f;
    /// <summary>Volume of every one-shot (0-1).</summary>
    public float sfxVolume = 1f;
    /// <summary>Time for the theme to rise from silence to its volume, seconds (0-10).</summary>
    public float musicFadeIn = 1.2f;
    /// <summary>Time for the theme to fall from its volume to silence, seconds (0-10).</summary>
    public float musicFadeOut = 0.5f;
    /// <summary>Least time between two hover sounds, seconds of real time (0-1).</summary>
    public float hoverMinInterval = 0.06f;
    [NotAuthored] public DYVOT_TunerController? boundController;
    [NotAuthored] public DYVOT_TunerSession? boundSession;
    /// <summary>
    /// Set by the session handlers and consumed in OnFrame, so several changes within one frame
    /// cost a single sweep.
    /// </summary>
    [NotAuthored] public bool sweepPending;
    [NotAuthored] public int lastCartCount;
    /// <summary>
    /// Starts well below zero so that the first hover passes the interval test even right at
    /// startup.
    /// </summary>
    [NotAuthored] public float lastHoverTime = -10f;
    /// <summary>
    /// The direction of the fade, while musicActive says the source still needs work; during a
    /// fade-out musicOn is already false and musicActive still true.
    /// </summary>
    [NotAuthored] public bool musicOn;
    [NotAuthored] public bool musicActive;

    private static DYVOT_UIAudio? instance;

    private DYVOT_GarageEvents? garage;
    /// <summary>
    /// The handlers are kept in fields because DropSession has to unsubscribe the same delegates
    /// that OnGarageOpened subscribed.
    /// </summary>
    private Action? equipped, projection, cartChanged;
    private Action<DYVOT_Category>? category;
    private Action<DYVOT_PurchaseResult>? checkout;

    public static DYVOT_UIAudio? Instance => instance;

    [ResetStaticState]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => TryBind();

    public void Play(DYVOT_UISound sound)
    {
        // A sound without an assigned clip is silent and does not create the sources.
        if (ClipOf(sound) is not { } clip) return;
        EnsureSources();
        sfxSource!.PlayOneShot(clip, sfxVolume);
    }

    public static void NotifyHover()
    {
        if (instance is null) return;
        float now = Time.RealSinceStart;
        // One clock serves all relays, and a rejected hover does not restart it. With 0.06, hovers
        // at 1.00, 1.04 and 1.07 s sound the first and the third.
        if (now - instance.lastHoverTime < instance.hoverMinInterval) return;
        instance.lastHoverTime = now;
        instance.Play(DYVOT_UISound.Hover);
    }

    public static void NotifyClick() => instance?.Play(DYVOT_UISound.Click);

    /// <summary>The sound a checkout's outcome makes; none when it neither bought nor refused anything.</summary>
    public static DYVOT_UISound? SoundFor(DYVOT_PurchaseResult result) => result switch
    {
        DYVOT_PurchaseResult.Success or DYVOT_PurchaseResult.Free => DYVOT_UISound.Checkout,
        DYVOT_PurchaseResult.InsufficientFunds or DYVOT_PurchaseResult.Invalid => DYVOT_UISound.Denied,
        _ => null,
    };

    public AudioClip? ClipOf(DYVOT_UISound sound) => sound switch
    {
        DYVOT_UISound.Hover => hoverClip,
        DYVOT_UISound.Click => clickClip,
        DYVOT_UISound.Back => backClip,
        DYVOT_UISound.Tab => tabClip,
        DYVOT_UISound.Equip => equipClip,
        DYVOT_UISound.Purchase => purchaseClip,
        DYVOT_UISound.Denied => deniedClip,
        DYVOT_UISound.Checkout => checkoutClip,
        _ => null,
    };

    protected override void OnFrame()
    {
        if (garage is not { IsBound: true }) TryBind();
        if (sweepPending && boundSession is not null)
        {
            sweepPending = false;
            Sweep();
        }
        if (!musicActive || musicSource is null) return;
        float target = musicOn ? musicVolume : 0f;
        float fade = musicOn ? musicFadeIn : musicFadeOut;
        float volume = musicSource.volume;
        // Volume change for this frame, in unscaled time so that a paused or slowed game still
        // fades. With 0.55 over 1.2 s, a 16 ms frame moves about 0.007; a fade time of 0 or less
        // jumps straight to the target.
        float step = fade <= 0f ? float.MaxValue : MathF.Max(musicVolume, MinimumFadeRate) / fade * Time.UnscaledDeltaTime;
        // Landing exactly on the target prevents overshoot and lets the volume reach the 0 that
        // the stop below waits for.
        musicSource.volume = MathF.Abs(target - volume) <= step ? target : volume + MathF.Sign(target - volume) * step;
        if (musicOn || musicSource.volume > 0f) return;
        musicSource.Stop();
        musicActive = false;
    }

    protected override void OnDestroyed()
    {
        DropSession();
        garage?.Drop();
        boundController = null;
        // Cleared only if it still points here, so destroying an older component does not
        // unregister a newer one.
        if (instance == this) instance = null;
    }

    private void TryBind()
    {
        garage ??= new DYVOT_GarageEvents(OnGarageOpened, OnGarageClosed);
        garage.TryBind();
        boundController = garage.Controller;
    }

    private void OnGarageOpened()
    {
        // An opening handled while binding arrives before the binding has returned the controller.
        boundController = garage?.Controller;
        var session = boundController?.Session;
        if (session is null) return;
        // Dropping first keeps a repeated opening from subscribing twice and doubling the sounds.
        DropSession();
        boundSession = session;
        category ??= _ => { Play(DYVOT_UISound.Tab); sweepPending = true; };
        equipped ??= () => Play(DYVOT_UISound.Equip);
        checkout ??= r => { if (SoundFor(r) is { } s) Play(s); };
        projection ??= () => sweepPending = true;
        cartChanged ??= OnCartChanged;
        session.OnCategoryChanged += category;
        session.OnEquippedOwned += equipped;
        session.OnCheckoutCompleted += checkout;
        session.OnProjectionChanged += projection;
        session.Cart.OnChanged += cartChanged;
        // Takes the current count as baseline, so items already in the cart do not sound as
        // additions.
        lastCartCount = session.Cart.Count;
        sweepPending = true;
        StartMusic();
    }

    private void OnGarageClosed()
    {
        DropSession();
        Play(DYVOT_UISound.Back);
        musicOn = false;
    }

    private void OnCartChanged()
    {
        int count = boundSession?.Cart.Count ?? 0;
        // Only growth sounds: 1 to 2 plays, while a swap that stays at 2 or a clear to 0 is
        // silent.
        if (count > lastCartCount) Play(DYVOT_UISound.Purchase);
        lastCartCount = count;
        sweepPending = true;
    }

    private void StartMusic()
    {
        if (garageTheme is null) return;
        EnsureSources();
        musicSource!.clip = garageTheme;
        musicSource.loop = true;
        // Reopening during the fade-out finds the source still playing, so the theme rises from
        // its present volume instead of restarting from silence.
        if (!musicSource.isPlaying)
        {
            musicSource.volume = 0f;
            musicSource.Play();
        }
        musicOn = true;
        musicActive = true;
    }

    /// <summary>Puts a relay on every button below the screen root; rail buttons sound only their tab.</summary>
    private void Sweep()
    {
        var root = GetComponentInParent<DYVOT_TunerUI>(true);
        if (root is null) return;
        foreach (var button in root.GetComponentsInChildren<Button>(true))
        {
            // An existing relay is reused, so repeated sweeps do not stack relays and double the
            // sounds.
            var relay = button.GetComponent<DYVOT_UIAudioRelay>() ?? button.AddComponent<DYVOT_UIAudioRelay>();
            relay.button = button;
            relay.playClick = button.GetComponentInParent<DYVOT_CategoryRail>(true) is null;
        }
        // Must follow the button pass: a card that is itself a button shares one relay, and its
        // playClick has to end up false.
        foreach (var card in root.GetComponentsInChildren<DYVOT_ItemCard>(true))
        {
            var relay = card.GetComponent<DYVOT_UIAudioRelay>() ?? card.AddComponent<DYVOT_UIAudioRelay>();
            relay.playClick = false;
        }
    }

    private void EnsureSources()
    {
        // Tests for a live object, so a source destroyed since its last use is found or built
        // again.
        if (!IsAlive(musicSource)) musicSource = Source(MusicSourceName, loop: true);
        if (!IsAlive(sfxSource)) sfxSource = Source(SfxSourceName, loop: false);
    }

    private AudioSource Source(string name, bool loop)
    {
        var child = Transform.Find(name)?.SceneObject ?? new SceneObject(name, Transform);
        var source = child.GetComponent<AudioSource>() ?? child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        source.loop = loop;
        return source;
    }

    private void DropSession()
    {
        // No bound session means nothing is subscribed, which makes a second call harmless, as
        // when the component is destroyed after the garage closed.
        if (boundSession is null) return;
        boundSession.OnCategoryChanged -= category;
        boundSession.OnEquippedOwned -= equipped;
        boundSession.OnCheckoutCompleted -= checkout;
        boundSession.OnProjectionChanged -= projection;
        boundSession.Cart.OnChanged -= cartChanged;
        boundSession = null;
    }
}
