namespace HalvekGames.DYVO;

/// <summary>The customizer of the scene's player vehicle, which every customization control acts on.</summary>
internal static class DYVO_UI_CustomizationTarget
{
    public static DYVO_Customizer? Customizer(DYVO_UIComponent control) =>
        control.DYVOSceneManager?.activePlayerVehicle is { } car && Dyvo.Platform.EngineObject.IsAlive(car) ? car.Customizer : null;
}
