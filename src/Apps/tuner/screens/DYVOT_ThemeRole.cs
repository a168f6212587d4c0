namespace HalvekGames.DYVO.Tuner;

/// <summary>What a theme binder styles: images (panel, card, accent button, lock overlay, border, background) or text labels.</summary>
public enum DYVOT_ThemeRole
{
    PanelBg = 0,
    CardBg = 1,
    AccentButton = 2,
    HeadingText = 3,
    BodyText = 4,
    DimText = 5,
    PriceText = 6,
    TextOnAccent = 7,
    SuccessText = 8,
    ErrorText = 9,
    LockOverlay = 10,
    Border = 11,
    Background = 12,
}
