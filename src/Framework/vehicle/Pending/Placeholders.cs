// Stand-ins for parts of later subsystems that the vehicle hub, the part base, the controller and the scene
// manager reach. Each carries only the members those callers use, so the callers compile and skip the step
// while the part is absent. Like a real part, a stand-in declares its own hub slot (RegisterWith), its reset
// (Reload) and whether it may live without a vehicle (NeedsCarController). The subsystem that builds a part
// deletes its lines here and declares the real type (same base) with these members and overrides.
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// ---- vehicle core (wheels, input filter, aerodynamics, stability) ----

// ---- cameras and interface ----

// ---- demo scenes ----

/// <summary>The all-in-one demo menu; scenes without it have none.</summary>
public partial class DYVO_DemoAIO : DYVO_GenericComponent
{
    public static DYVO_DemoAIO? Instance => SceneObject.FindObjectOfType<DYVO_DemoAIO>();
    public void LoadScene(string scenePath) => Scenes.Load(scenePath);
}

/// <summary>The stored registry "DYVO_DemoScenes" of the demo scenes' paths; nothing while it is absent.</summary>
public partial class DYVO_DemoScenes
{
    private static readonly DYVO_StoredAsset<DYVO_DemoScenes> instance = new("DYVO_DemoScenes", defaultsWhenMissing: false);
    public static DYVO_DemoScenes? Instance => instance.Get();
    public string path_city_AIO = "", path_demo_City = "", path_demo_CarSelection = "", path_demo_Damage = "", path_demo_Transport = "",
        path_demo_BlankMobile = "", path_demo_APIBlank = "", path_demo_Customization = "", path_demo_OverrideInputs = "",
        path_demo_CityWithAI = "", path_demo_StabilityTest = "", path_demo_FeatureLab = "";

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}
