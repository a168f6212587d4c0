using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Styles the authored image or text label it sits on by its role in the theme: a colour, and for panels,
/// cards and accent buttons a sprite, for labels a font. It styles itself whenever it is enabled under a
/// controller with a theme; the screen root re-applies every binder when the garage opens.
/// </summary>
public sealed class DYVOT_ThemeBinder : Component
{
    public DYVOT_ThemeRole role = DYVOT_ThemeRole.BodyText;
    /// <summary>Put the theme's sprite on panel, card and accent-button images too.</summary>
    public bool applySprite = true;

    protected override void OnEnabled()
    {
        if (DYVOT_TunerController.Instance?.Theme is { } theme) Apply(theme);
    }

    public void Apply(DYVOT_Theme? theme)
    {
        if (theme is null) return;
        if (IsImageRole(role) && GetComponent<Image>() is { } image)
        {
            image.color = ImageColor(theme, role);
            if (applySprite && ImageSprite(theme, role) is { } sprite) SetSprite(image, sprite);
        }
        if (!IsImageRole(role) && GetComponent<Text>() is { } label)
        {
            label.color = TextColor(theme, role);
            if (TextFont(theme, role) is { } font) label.font = font;
        }
    }

    /// <summary>Puts a sprite on an image, drawn sliced when it has a border and simple when not.</summary>
    public static void SetSprite(Image image, Sprite sprite)
    {
        image.sprite = sprite;
        var b = sprite.border;
        image.type = b.X != 0f || b.Y != 0f || b.Z != 0f || b.W != 0f ? ImageType.Sliced : ImageType.Simple;
    }

    private static bool IsImageRole(DYVOT_ThemeRole role) => role is < DYVOT_ThemeRole.HeadingText or > DYVOT_ThemeRole.ErrorText;

    private static Color ImageColor(DYVOT_Theme t, DYVOT_ThemeRole role) => role switch
    {
        DYVOT_ThemeRole.PanelBg => t.panel,
        DYVOT_ThemeRole.CardBg => t.cardBg,
        DYVOT_ThemeRole.AccentButton => t.accent,
        DYVOT_ThemeRole.LockOverlay => t.lockedTint,
        DYVOT_ThemeRole.Border => t.panelBorder,
        _ => t.background,
    };

    private static Sprite? ImageSprite(DYVOT_Theme t, DYVOT_ThemeRole role) => role switch
    {
        DYVOT_ThemeRole.PanelBg => t.panelSprite,
        DYVOT_ThemeRole.CardBg => t.cardSprite,
        DYVOT_ThemeRole.AccentButton => t.buttonSprite,
        _ => null,
    };

    private static Color TextColor(DYVOT_Theme t, DYVOT_ThemeRole role) => role switch
    {
        DYVOT_ThemeRole.DimText => t.textDim,
        DYVOT_ThemeRole.PriceText => t.price,
        DYVOT_ThemeRole.TextOnAccent => t.textOnAccent,
        DYVOT_ThemeRole.SuccessText => t.success,
        DYVOT_ThemeRole.ErrorText => t.error,
        _ => t.text,
    };

    private static Font? TextFont(DYVOT_Theme t, DYVOT_ThemeRole role) =>
        role is DYVOT_ThemeRole.HeadingText or DYVOT_ThemeRole.PriceText or DYVOT_ThemeRole.TextOnAccent ? t.headingFont : t.bodyFont;
}
