// Stand-ins for types of the vehicle subsystem, so that the foundation compiles on its own. The vehicle
// subsystem declares the real types (with the same bases) and this file goes away with it.
namespace HalvekGames.DYVO;

public partial class DYVO_CarController;

public partial class DYVO_WheelCollider;

public partial class DYVO_SceneManager : DYVO_Singleton<DYVO_SceneManager>;

public partial class DYVO_Differential
{
    public enum DifferentialType
    {
        Open = 0,
        Limited = 1,
        FullLocked = 2,
        Direct = 3,
    }
}
