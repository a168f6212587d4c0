using System.Text.Json.Serialization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The look of the shop's screens: the colours each theme role takes, the timings and speeds of their
/// animations, and the fonts and sprites the binders put on authored widgets. A screen that finds no theme uses
/// the values a new theme carries.
/// </summary>
public sealed class DYVOT_Theme
{
    public Color background = new(0.05f, 0.06f, 0.08f, 0.95f);
    public Color panel = new(0.063f, 0.07f, 0.094f, 0.82f);
    public Color panelBorder = new(1f, 0.478f, 0f, 0.25f);
    public Color accent = new(1f, 0.478f, 0f, 1f);
    public Color textOnAccent = new(0.08f, 0.086f, 0.1f, 1f);
    public Color text = new(0.91f, 0.917f, 0.941f, 1f);
    public Color textDim = new(0.545f, 0.569f, 0.627f, 1f);
    public Color price = new(1f, 0.69f, 0.4f, 1f);
    public Color success = new(0.5f, 0.79f, 0.51f, 1f);
    /// <summary>Authored; no screen reads it.</summary>
    public Color warning = new(1f, 0.77f, 0.25f, 1f);
    public Color error = new(0.95f, 0.33f, 0.3f, 1f);
    public Color lockedTint = new(0f, 0f, 0f, 0.55f);
    public Color cardBg = new(0.11f, 0.122f, 0.157f, 0.9f);
    /// <summary>Panels fade and slide in; off, they show at once.</summary>
    public bool enableAnimations = true;
    /// <summary>Length of a panel's intro, seconds of real time (0-5).</summary>
    public float panelIntroDuration = DefaultPanelIntroDuration;
    /// <summary>Delay between one panel's intro and the next, seconds (0-2).</summary>
    public float panelStagger = 0.05f;
    /// <summary>Length of the fade when the garage closes, seconds (0-5).</summary>
    public float closeFadeDuration = 0.15f;
    /// <summary>How quickly stat bars close on their value, per second (0-100).</summary>
    public float statBarSpeed = 8f;
    /// <summary>How quickly cards close on their scale, per second (0-100).</summary>
    public float cardScaleSpeed = 14f;
    /// <summary>Scale of a hovered card (0.5-2).</summary>
    public float cardHoverScale = 1.04f;
    /// <summary>Scale of a pressed card (0.5-2).</summary>
    public float cardPressScale = 0.97f;
    /// <summary>Length of the item strip's fade on a category change, seconds (0-2).</summary>
    public float categoryFadeDuration = 0.08f;
    /// <summary>Length of the wallet's count to a new balance, seconds (0-5).</summary>
    public float walletRollDuration = 0.6f;
    [JsonIgnore] public Font? headingFont;
    [JsonIgnore] public Font? bodyFont;
    [JsonIgnore] public Sprite? panelSprite;
    [JsonIgnore] public Sprite? cardSprite;
    [JsonIgnore] public Sprite? buttonSprite;
    /// <summary>Authored; no screen reads it.</summary>
    [JsonIgnore] public Sprite? lockIcon;
    /// <summary>Authored; no screen reads it.</summary>
    [JsonIgnore] public Sprite? cartIcon;
    /// <summary>Authored; no screen reads it.</summary>
    [JsonIgnore] public Sprite? ownedBadge;
    /// <summary>One icon per category, in the category's order.</summary>
    [JsonIgnore] public Sprite?[] categoryIcons = new Sprite?[Enum.GetValues<DYVOT_Category>().Length];

    /// <summary>The intro length without a theme, seconds.</summary>
    public const float DefaultPanelIntroDuration = 0.25f;

    /// <summary>The icon of a category, or nothing outside the array.</summary>
    public Sprite? GetCategoryIcon(DYVOT_Category category)
    {
        int index = (int)category;
        return index >= 0 && categoryIcons is not null && index < categoryIcons.Length ? categoryIcons[index] : null;
    }
}
