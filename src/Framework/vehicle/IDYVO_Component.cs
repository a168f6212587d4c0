namespace HalvekGames.DYVO;

/// <summary>Every vehicle part: the vehicle hub hands it its controller once at start-up.</summary>
public interface IDYVO_Component
{
    void Initialize(DYVO_CarController carController);
}
