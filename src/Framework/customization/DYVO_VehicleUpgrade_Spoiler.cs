using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>One spoiler choice: its mesh and the material slot that takes the body paint.</summary>
public class DYVO_VehicleUpgrade_Spoiler : DYVO_Component
{
    /// <summary>The spoiler's mesh.</summary>
    public MeshRenderer? bodyRenderer;
    /// <summary>Material slot of <see cref="bodyRenderer"/> that is painted; -1 never painted.</summary>
    public int index = -1;
    /// <summary>Colour property name.</summary>
    public string id = "_BaseColor";

    public void UpdatePaint(Color color)
    {
        if (index == -1) return;
        if (bodyRenderer is null) { Log.Error("Body renderer of this spoiler is not selected!", this); return; }
        var own = bodyRenderer.materials;
        if (index < own.Length && own[index] is { } material) material.SetColor(id, color);
    }

    /// <summary>Authoring: the first mesh below is the spoiler's.</summary>
    public void OnValidateAuthoring() => bodyRenderer ??= GetComponentInChildren<MeshRenderer>(true);
}
