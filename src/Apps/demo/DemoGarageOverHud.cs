using Dyvo.Platform;

namespace Dyvo.Apps.Demo;

/// <summary>
/// Put on the garage screens of a driving scene: while they are up the driving display is switched off, since
/// the screens are laid out for the whole window and would lie over its gauge, aids and options button.
/// </summary>
public sealed class DemoGarageOverHud : Component
{
    /// <summary>The driving display's canvas.</summary>
    public SceneObject? hud;
    [NotAuthored] private bool hidden;

    protected override void OnEnabled()
    {
        if (!IsAlive(hud) || !hud!.ActiveSelf) return;
        hud.SetActive(false);
        hidden = true;
    }

    protected override void OnDisabled()
    {
        if (!hidden) return;
        hidden = false;
        if (IsAlive(hud)) hud!.SetActive(true);
    }
}
