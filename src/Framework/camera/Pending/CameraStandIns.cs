// Stand-ins for members of the trailer that the cameras read, while the subsystem that owns it is still being
// finished. The owner deletes these lines when it declares the real members.
using System.Numerics;

namespace HalvekGames.DYVO;

public partial class DYVO_TrailerController
{
    public bool manualSetCameraDistanceAndHeight;
    public float TPSDistance = 10f;
    public float TPSHeight = 3f;

    public Vector3 CenterPosition => DYVO_GetBounds.GetBoundsCenter(Transform);
}
