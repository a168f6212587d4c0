using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The description of a hovered upgrade level, titled by its category and level ("ENGINE - LEVEL 3").</summary>
public sealed class DYVOT_InfoPanel : DYVOT_UIComponent
{
    public SceneObject? panelRoot;
    public Text? titleText;
    public Text? bodyText;

    /// <summary>Shows the entry's upgrade description; clears the panel for an entry without one.</summary>
    public void ShowFor(DYVOT_CartEntry? entry)
    {
        string body = entry is { IsUpgrade: true } && Controller?.Catalogs?.upgrades is { } upgrades
            ? upgrades.GetDescription(entry.upgradeKind, entry.targetLevel) ?? ""
            : "";
        if (body.Length == 0)
        {
            Clear();
            return;
        }
        Show(DYVOT_Strings.CategoryLabel(entry!.category) + " - " + entry.displayName, body);
    }

    public void Show(string title, string body)
    {
        if (titleText is not null) titleText.text = title;
        if (bodyText is not null) bodyText.text = body;
        if (IsAlive(panelRoot)) panelRoot!.SetActive(true);
    }

    public void Clear()
    {
        if (IsAlive(panelRoot)) panelRoot!.SetActive(false);
    }
}
