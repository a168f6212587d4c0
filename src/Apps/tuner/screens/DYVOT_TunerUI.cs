/*
 * Drives the garage interface from two events, opened and closed, that DYVOT_GarageEvents delivers
 * once it is bound; OnFrame tries the binding again until then. Opening shows the content, applies
 * the theme, hands the session to the panels, subscribes the browsing lock and starts the intros,
 * in that order. Closing with animations on only starts a countdown in closeFadeRemaining, which
 * OnFrame runs down before it hides the content; with them off the content is hidden at once.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The root of the garage screens: hidden until a garage opens, then shown, themed, every panel bound to the
/// visit and the intro played; the browsing areas dim and lock while the cart is reviewed; at close the
/// content fades out on real time.
/// </summary>
public sealed class DYVOT_TunerUI : DYVOT_UIComponent
{
    private const float DefaultStagger = 0.05f;
    private const float DefaultCloseFade = 0.15f;
    private const float MinimumCloseFade = 0.01f;

    public SceneObject? contentRoot;
    public DYVOT_TopBar? topBar;
    public DYVOT_CategoryRail? categoryRail;
    public DYVOT_ItemStrip? itemStrip;
    public DYVOT_StatPanel? statPanel;
    public DYVOT_InfoPanel? infoPanel;
    public DYVOT_TuningPanel? tuningPanel;
    public DYVOT_CartDrawer? cartDrawer;
    public DYVOT_Toast? toast;
    public CanvasGroup? stripGroup;
    public CanvasGroup? railGroup;
    public CanvasGroup? tuningGroup;
    public SceneObject? lockHintRoot;
    /// <summary>Alpha of a locked browsing area (0-1).</summary>
    public float lockedAlpha = 0.45f;
    /// <summary>
    /// The order here is the order of the intros; an empty or destroyed slot is skipped but still
    /// takes its share of the delay.
    /// </summary>
    public DYVOT_PanelAnimator?[] introPanels = Array.Empty<DYVOT_PanelAnimator?>();
    [NotAuthored] public DYVOT_TunerController? boundController;
    [NotAuthored] public CanvasGroup? rootGroup;
    /// <summary>
    /// Seconds of the closing fade still to run; zero or less means no fade is running.
    /// </summary>
    [NotAuthored] public float closeFadeRemaining = -1f;
    [NotAuthored] public float closeFadeDuration;

    /// <summary>
    /// The session that holds the lock handler, kept so DropLock detaches from that one and not
    /// from the controller's current session.
    /// </summary>
    private DYVOT_TunerSession? lockSession;
    private DYVOT_GarageEvents? garage;
    private Action? refreshLock;

    /// <summary>Makes sure pointer and keyboard input reach the interface: an event system with its input module.</summary>
    public static void EnsureEventSystem() => DefaultControls.EnsureEventSystem();

    protected override void OnStart()
    {
        EnsureEventSystem();
        // Must come before TryBind: binding can report a garage that is already open, and hiding
        // afterwards would blank the screens it had just shown.
        contentRoot?.SetActive(false);
        TryBind();
    }

    protected override void OnFrame()
    {
        if (garage is not { IsBound: true }) TryBind();
        if (closeFadeRemaining <= 0f) return;
        closeFadeRemaining -= Time.UnscaledDeltaTime;
        if (rootGroup is not null) rootGroup.alpha = Mathx.Clamp01(closeFadeRemaining / closeFadeDuration);
        if (closeFadeRemaining > 0f) return;
        closeFadeRemaining = -1f;
        contentRoot?.SetActive(false);
        // The fade ended at alpha 0 with input off, so the group is made ready for the next
        // opening.
        ReadyRootGroup();
    }

    protected override void OnDestroyed()
    {
        DropLock();
        garage?.Drop();
        boundController = null;
    }

    public void ApplyTheme()
    {
        var theme = Theme;
        if (theme is null) return;
        foreach (var binder in SceneObject.GetComponentsInChildren<DYVOT_ThemeBinder>(true)) binder.Apply(theme);
    }

    /// <summary>Dims and locks the browsing areas exactly while the session reviews its checkout.</summary>
    public void RefreshBrowsingLock()
    {
        bool locked = Session is { CurrentState: DYVOT_TunerSession.State.CheckoutReview };
        Lock(stripGroup, locked);
        Lock(railGroup, locked);
        Lock(tuningGroup, locked);
        if (lockHintRoot is null) return;
        lockHintRoot.SetActive(locked);
        if (locked && lockHintRoot.Transform.Parent is { } parent) lockHintRoot.Transform.SetSiblingIndex(parent.ChildCount - 1);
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
        contentRoot?.SetActive(true);
        ApplyTheme();
        var session = boundController?.Session;
        if (session is null) return;
        topBar?.Bind(session);
        categoryRail?.Bind(session);
        itemStrip?.Bind(session);
        statPanel?.Bind(session);
        tuningPanel?.Bind(session);
        cartDrawer?.Bind(session);
        toast?.Bind(session);
        // Detaches first, so a second opening without a close between leaves one lock handler and
        // not two.
        DropLock();
        lockSession = session;
        refreshLock ??= RefreshBrowsingLock;
        session.OnProjectionChanged += refreshLock;
        // Subscribing alone applies nothing, so the lock for the session's present state is set by
        // hand.
        RefreshBrowsingLock();

        // Cancels a closing fade still running from the last visit; left alone, OnFrame would hide
        // the content just shown.
        closeFadeRemaining = -1f;
        ReadyRootGroup();
        var theme = Theme;
        // A panel waits its index times this: at 0.05 s the third one starts after 0.1 s.
        float stagger = theme?.panelStagger ?? DefaultStagger;
        for (int i = 0; i < introPanels.Length; i++)
        {
            var panel = introPanels[i];
            if (!IsAlive(panel)) continue;
            if (theme is { enableAnimations: false }) panel!.SnapVisible();
            else panel!.PlayIn(stagger * i);
        }
    }

    private void OnGarageClosed()
    {
        DropLock();
        if (contentRoot is null) return;
        var theme = Theme;
        bool animate = theme is null || theme.enableAnimations;
        if (animate && contentRoot.ActiveSelf && RootGroup() is { } group)
        {
            // The floor keeps OnFrame from dividing by zero when the theme sets a fade time of
            // zero.
            closeFadeDuration = MathF.Max(theme?.closeFadeDuration ?? DefaultCloseFade, MinimumCloseFade);
            closeFadeRemaining = closeFadeDuration;
            group.interactable = false;
            group.blocksRaycasts = false;
        }
        else contentRoot.SetActive(false);
    }

    private void Lock(CanvasGroup? group, bool locked)
    {
        if (group is null) return;
        group.interactable = !locked;
        group.blocksRaycasts = !locked;
        // While an intro plays, the animator has charge of the alpha. Unlocking leaves it alone;
        // locking ends the intro first, so that the dimmed alpha written below is not overwritten
        // by it.
        if (group.GetComponent<DYVOT_PanelAnimator>() is { IsPlaying: true } animator)
        {
            if (!locked) return;
            animator.SnapVisible();
        }
        group.alpha = locked ? lockedAlpha : 1f;
    }

    private CanvasGroup? RootGroup()
    {
        if (contentRoot is null) return null;
        // Looks again when the cached group is missing or destroyed, and adds one if the content
        // has none.
        if (!IsAlive(rootGroup)) rootGroup = contentRoot.GetComponent<CanvasGroup>() ?? contentRoot.AddComponent<CanvasGroup>();
        return rootGroup;
    }

    private void ReadyRootGroup()
    {
        if (RootGroup() is not { } group) return;
        group.alpha = 1f;
        group.interactable = true;
        group.blocksRaycasts = true;
    }

    private void DropLock()
    {
        if (lockSession is not null) lockSession.OnProjectionChanged -= refreshLock;
        lockSession = null;
    }
}
