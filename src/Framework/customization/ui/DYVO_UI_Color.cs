using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>A paint swatch: paints the player's vehicle with its colour.</summary>
public class DYVO_UI_Color : DYVO_UIComponent
{
    public Color _pickedColor = new(1f, 1f, 1f, 1f);

    public void OnClick() => DYVO_UI_CustomizationTarget.Customizer(this)?.PaintManager?.Paint(_pickedColor);
}
