using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Swaps the sprites of every image below it for those of the chosen theme, remembering each image's authored
/// sprite so that theme 0 (or any index beyond the list) brings the authored look back.
/// </summary>
public class DYVO_UI_ThemeApplier : Component
{
    /// <summary>The themes on offer; theme n is themes[n - 1].</summary>
    public DYVO_UI_Theme[]? themes;
    /// <summary>The theme shown: 0 = the authored sprites.</summary>
    public int activeTheme;
    /// <summary>The theme chooser.</summary>
    public Dropdown? themeDropdown;

    public const string themePrefKey = "DYVO_ModernUITheme";

    [NotAuthored] private readonly Dictionary<Image, Sprite?> defaultSprites = new();

    protected override void OnEnabled()
    {
        if (Preferences.HasKey(themePrefKey)) activeTheme = Preferences.GetInt(themePrefKey, 0);
        ApplyTheme();
    }

    /// <summary>Chooses a theme (clamped to 0..number of themes), remembers it and shows it.</summary>
    public void SetTheme(int themeIndex)
    {
        activeTheme = Math.Clamp(themeIndex, 0, themes?.Length ?? 0);
        Preferences.SetInt(themePrefKey, activeTheme);
        Preferences.Save();
        ApplyTheme();
    }

    public void ApplyTheme()
    {
        foreach (var (image, sprite) in defaultSprites)
            if (IsAlive(image)) image.sprite = sprite;
        var theme = activeTheme > 0 && themes is not null && activeTheme <= themes.Length ? themes[activeTheme - 1] : null;
        if (theme?.spritePairs is { Length: > 0 } pairs)
        {
            var map = new Dictionary<Sprite, Sprite>();
            foreach (var pair in pairs)
                if (pair?.original is not null && pair.themed is not null) map.TryAdd(pair.original, pair.themed);
            foreach (var image in GetComponentsInChildren<Image>(includeInactive: true))
            {
                if (image.sprite is not { } sprite || !map.TryGetValue(sprite, out var themed)) continue;
                defaultSprites.TryAdd(image, sprite);
                image.sprite = themed;
            }
        }
        themeDropdown?.SetValueWithoutNotify(activeTheme);
    }
}
