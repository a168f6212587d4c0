namespace HalvekGames.DYVO;

/// <summary>A marker in a waypoint chain: its object's position is the point the AI drives toward.</summary>
public class DYVO_Waypoint : DYVO_GenericComponent
{
}
