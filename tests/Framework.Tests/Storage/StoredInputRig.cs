using System.Text.Json.Nodes;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Storage;

/// <summary>
/// The shipped assets copied into a private folder, changed there the way a damaged install or an edited file
/// would be, and the demo car driven on them with the scene manager in charge, as the game runs headless.
/// </summary>
public abstract class StoredInputRig : PlayerCarTest
{
    protected StoredInputRig()
    {
        AssetDir = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(AssetDir);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*.json"))
            File.Copy(file, Path.Combine(AssetDir, Path.GetFileName(file)));
        Assets.Unload();
        Assets.Folder = AssetDir;
    }

    protected string AssetDir { get; }

    protected string AssetPath(string name) => Path.Combine(AssetDir, name + ".json");

    protected string PreferencesPath => Path.Combine(DataDir, Preferences.FileName);

    /// <summary>Rewrites one shipped asset through its JSON tree.</summary>
    protected void Edit(string asset, Action<JsonObject> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(AssetPath(asset)))!.AsObject();
        change(root);
        File.WriteAllText(AssetPath(asset), root.ToJsonString());
    }

    protected static JsonObject Preset(JsonObject settings, int index = 0) => settings["behaviorTypes"]![index]!.AsObject();

    /// <summary>The scene manager, ground and demo car, then full throttle for <paramref name="seconds"/>; the speed reached in km/h.</summary>
    protected float DriveSeconds(float seconds, Action<Dyvo.Apps.Content.DemoCar>? eachFrame = null)
    {
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;
        Ground();
        // Customizable, as the demo scenes' cars are, so that its stored loadout is read and applied too.
        var car = Dyvo.Apps.Content.DemoCar.Build(new Dyvo.Apps.Content.DemoCar.Options { name = CarName, position = new System.Numerics.Vector3(0f, 0.2f, 0f), customization = true });
        Car_ = car;
        Frames(10);
        Keys.Press(Key.W);
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            eachFrame?.Invoke(car);
        }
        Keys.Release(Key.W);
        return car.Controller.speed;
    }

    protected Dyvo.Apps.Content.DemoCar? Car_ { get; private set; }

    protected const string CarName = "PlayerCar";

    /// <summary>The preference key of the driven car's loadout.</summary>
    protected static string LoadoutKey => Dyvo.Apps.Content.DemoCarCustomization.KeyPrefix + CarName;

    public override void Dispose()
    {
        Assets.Folder = null!;
        Assets.Unload();
        base.Dispose();
    }
}
