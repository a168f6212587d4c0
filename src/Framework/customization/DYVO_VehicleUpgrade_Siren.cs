namespace HalvekGames.DYVO;

/// <summary>Marks a siren object; its lights and behaviour are authored on the same object.</summary>
public class DYVO_VehicleUpgrade_Siren : DYVO_Component
{
}
