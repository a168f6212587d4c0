/*
 * Shows one line of text at a time over the garage. Bind hooks it to a session, whose staging,
 * equip and checkout events lead to Show. Show sets the text, the target alpha and the end of the
 * hold, and OnFrame then moves the group's alpha towards that target. The handlers stay attached
 * until Unsubscribe runs, at the next Bind or on destruction.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>A short message after staging, equipping and checkout: it fades in, holds, and fades out on real time.</summary>
public sealed class DYVOT_Toast : DYVOT_UIComponent
{
    public CanvasGroup? group;
    public Text? text;
    /// <summary>How fast the message fades, alpha per second (0.1-100).</summary>
    public float fadeSpeed = 5f;
    /// <summary>How long the message stays up, seconds of real time (0-30).</summary>
    public float holdSeconds = 2.4f;
    [NotAuthored] public float holdUntil;
    [NotAuthored] public float targetAlpha;
    [NotAuthored] public DYVOT_TunerSession? session;

    private Action<DYVOT_PurchaseResult>? onCheckout;
    private Action? onEquipped;
    private Action<DYVOT_CartEntry>? onStaged;

    public void Bind(DYVOT_TunerSession? boundSession)
    {
        Unsubscribe();
        session = boundSession;
        if (session is not null)
        {
            // Each delegate is made once and kept, because the lambda for equipping can be removed
            // later only through the same instance.
            onCheckout ??= OnCheckout;
            onEquipped ??= () => Show(DYVOT_Strings.ToastEquipped);
            onStaged ??= OnStaged;
            session.OnCheckoutCompleted += onCheckout;
            session.OnEquippedOwned += onEquipped;
            session.OnItemStaged += onStaged;
        }
        if (group is not null) group.alpha = 0f;
        targetAlpha = 0f;
    }

    public void Show(string message)
    {
        if (text is not null) text.text = message;
        targetAlpha = 1f;
        // The hold counts from this call and so includes the fade in: with 2.4 s and a fade speed
        // of 5, about 0.2 s is spent rising and 2.2 s at full alpha. A second message replaces the
        // text and starts the hold again.
        holdUntil = Time.RealSinceStart + holdSeconds;
    }

    /// <summary>The message for a checkout's outcome; none for outcomes that bought nothing and refused nothing.</summary>
    public static string? MessageFor(DYVOT_PurchaseResult result) => result switch
    {
        DYVOT_PurchaseResult.Success or DYVOT_PurchaseResult.Free => DYVOT_Strings.ToastCheckoutComplete,
        DYVOT_PurchaseResult.InsufficientFunds => DYVOT_Strings.ToastInsufficientFunds,
        DYVOT_PurchaseResult.Invalid => DYVOT_Strings.ToastCheckoutInvalid,
        _ => null,
    };

    protected override void OnFrame()
    {
        if (group is null) return;
        if (targetAlpha > 0f && Time.RealSinceStart > holdUntil) targetAlpha = 0f;
        float step = fadeSpeed * Time.UnscaledDeltaTime;
        float a = group.alpha;
        // A gap no larger than one step lands on the target, so the alpha can't overshoot and
        // flicker around it; at speed 5 and a 0.02 s frame the step is 0.1.
        group.alpha = MathF.Abs(targetAlpha - a) <= step ? targetAlpha : a + MathF.Sign(targetAlpha - a) * step;
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void OnCheckout(DYVOT_PurchaseResult result)
    {
        if (MessageFor(result) is { } message) Show(message);
    }

    private void OnStaged(DYVOT_CartEntry entry)
    {
        Show(string.Format(DYVOT_Strings.ToastAddedToCartFormat, DYVOT_CartRow.NameOf(entry), DYVOT_CartRow.PriceOf(entry, Economy, FormatMoney)));
    }

    private void Unsubscribe()
    {
        if (session is null) return;
        session.OnCheckoutCompleted -= onCheckout;
        session.OnEquippedOwned -= onEquipped;
        session.OnItemStaged -= onStaged;
        session = null;
    }
}
