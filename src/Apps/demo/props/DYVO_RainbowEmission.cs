using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>Cycles the glow of a named object through every hue, at full saturation.</summary>
public class DYVO_RainbowEmission : Component
{
    /// <summary>Name of the object whose glow cycles.</summary>
    public string targetName = "Plane";
    /// <summary>Hue turns per second (any; negative runs backwards).</summary>
    public float cycleSpeed = 0.25f;
    /// <summary>Brightness factor of the glow (0 or more).</summary>
    public float intensity = 1f;
    [NotAuthored] public Material? targetMaterial;
    /// <summary>The hue shown now, turns (0-1).</summary>
    [NotAuthored] public float hue;

    public static readonly int EmissionColorId = Shader.PropertyToID(Shader.EmissionColorProperty);

    protected override void OnStart()
    {
        var target = Dyvo.Platform.SceneObject.Find(targetName);
        if (target is null)
        {
            Log.Warning("DYVO_RainbowEmission: no object named '" + targetName + "' was found in the scene.", this);
            enabled = false;
            return;
        }
        var renderer = target.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Warning("DYVO_RainbowEmission: the object '" + targetName + "' has no renderer.", this);
            enabled = false;
            return;
        }
        targetMaterial = renderer.material;
        targetMaterial?.EnableKeyword(Shader.EmissionKeyword);
    }

    protected override void OnFrame()
    {
        hue += cycleSpeed * Time.DeltaTime;
        hue -= MathF.Floor(hue);
        var c = Color.HSVToRGB(hue, 1f, 1f);
        targetMaterial?.SetColor(EmissionColorId, new Color(c.r * intensity, c.g * intensity, c.b * intensity, 1f));
    }
}
