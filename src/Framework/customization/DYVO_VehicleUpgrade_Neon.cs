using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>The underglow projector holder below the vehicle.</summary>
public class DYVO_VehicleUpgrade_Neon : DYVO_Component
{
    /// <summary>The projector of the underglow; found among the holder's children when not authored.</summary>
    public Decal? neonRenderer;

    public void SetNeonMaterial(Material? material)
    {
        neonRenderer ??= GetComponentInChildren<Decal>();
        if (neonRenderer is not null) neonRenderer.material = material;
    }

    /// <summary>Authoring: a projector on the holder itself gets its pivot, draw distance and default picture.</summary>
    public void OnValidateAuthoring() => DYVO_VehicleUpgrade_Decal.AuthorProjector(GetComponent<Decal>(), DYVOSettings.defaultNeonMaterial);
}
