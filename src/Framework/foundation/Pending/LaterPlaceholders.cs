// Stand-ins for types of the camera, interface, damage and add-on subsystems that the settings and the event
// hub name. Each subsystem deletes its lines here when it declares the real type.
namespace HalvekGames.DYVO;

// damage
public partial class DYVO_DetachablePart;

public enum DYVO_DamageZone
{
    Front = 0,
    Rear = 1,
    Left = 2,
    Right = 3,
}

// add-ons
public partial class DYVO_Light;

public partial class DYVO_SkidmarksManager;

public partial class DYVO_Skidmarks;
