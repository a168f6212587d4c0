namespace HalvekGames.DYVO;

/// <summary>An upgrade manager the vehicle hub initializes with the owning vehicle.</summary>
public interface IDYVO_UpgradeComponent
{
    void Initialize(DYVO_CarController carController);
}
