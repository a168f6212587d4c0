using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The scene's customization corner: parks a vehicle in front of the showroom camera with the modification
/// screens up and the player's controls taken away, and gives everything back when the player leaves.
/// </summary>
public class DYVO_CustomizationDemo : DYVO_GenericComponent
{
    private static DYVO_CustomizationDemo? instance;

    [NotAuthored] public DYVO_CarController? vehicle;
    /// <summary>The showroom camera's object, shown while customizing.</summary>
    public SceneObject? showroomCamera;
    /// <summary>The player camera's object, hidden while customizing.</summary>
    public SceneObject? JQVCamera;
    /// <summary>The modification screens, shown while customizing.</summary>
    public SceneObject? modificationCanvas;
    /// <summary>Where the vehicle is parked for customizing; none leaves it where it stands.</summary>
    public Transform? location;

    /// <summary>The scene's customization corner, searched for while none is known.</summary>
    public static DYVO_CustomizationDemo? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = Dyvo.Platform.SceneObject.FindObjectOfType<DYVO_CustomizationDemo>();
            return instance;
        }
    }

    [ResetStaticState]
    private static void ForgetInstance() => instance = null;

    public void EnableCustomization(DYVO_CarController carController)
    {
        vehicle = carController;
        JQVCamera?.SetActive(false);
        showroomCamera?.SetActive(true);
        modificationCanvas?.SetActive(true);
        if (location is not null) DYVO.Transport(carController, location.Position, location.Rotation);
        DYVO.SetControl(carController, false);
    }

    public void DisableCustomization()
    {
        JQVCamera?.SetActive(true);
        showroomCamera?.SetActive(false);
        modificationCanvas?.SetActive(false);
        if (IsAlive(vehicle)) DYVO.SetControl(vehicle, true);
        vehicle = null;
    }
}
