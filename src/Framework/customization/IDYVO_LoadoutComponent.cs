namespace HalvekGames.DYVO;

/// <summary>A record that takes a manager's current choice into itself.</summary>
public interface IDYVO_LoadoutComponent
{
    void UpdateLoadout(DYVO_UpgradeComponent component);
}
