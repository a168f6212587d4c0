namespace HalvekGames.DYVO;

/// <summary>A marker for the object that holds a vehicle's lamps; no data and no behaviour.</summary>
public class DYVO_LightBox : DYVO_GenericComponent;
