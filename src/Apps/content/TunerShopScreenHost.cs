using Dyvo.Platform;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// Shows the shop's panels while the garage is open and binds them to each new visit, the theme re-applied to
/// every widget: the tuner shop scene's stand-in for the garage screen root until that exists.
/// </summary>
public sealed class TunerShopScreenHost : Component
{
    public TunerShopScreens.Parts? screens;
    private DYVOT_TunerController? bound;

    protected override void OnEnabled() => Attach();

    protected override void OnFrame()
    {
        if (!IsAlive(bound)) Attach();
    }

    protected override void OnDisabled() => Detach();

    private void Attach()
    {
        Detach();
        bound = DYVOT_TunerController.Instance;
        if (bound is null) return;
        bound.OnGarageOpened += Opened;
        bound.OnGarageClosed += Closed;
        if (DYVOT_TunerController.IsActive) Opened();
        else Closed();
    }

    private void Detach()
    {
        if (bound is null) return;
        bound.OnGarageOpened -= Opened;
        bound.OnGarageClosed -= Closed;
        bound = null;
    }

    private void Opened()
    {
        if (screens is null || bound?.Session is not { } session) return;
        screens.Canvas.SceneObject.SetActive(true);
        var theme = bound.Theme;
        foreach (var binder in screens.Canvas.SceneObject.GetComponentsInChildren<DYVOT_ThemeBinder>(includeInactive: true)) binder.Apply(theme);
        screens.Stats.Bind(session);
        screens.Tuning.Bind(session);
        screens.Strip.Bind(session);
        screens.Info.Clear();
    }

    private void Closed()
    {
        if (screens is null) return;
        screens.CustomColor.Hide();
        screens.Info.Clear();
        screens.Canvas.SceneObject.SetActive(false);
    }
}
