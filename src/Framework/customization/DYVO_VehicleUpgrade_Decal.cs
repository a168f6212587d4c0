using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>The projector holder of one decal location on the body.</summary>
public class DYVO_VehicleUpgrade_Decal : DYVO_Component
{
    private const float AuthoredDrawDistance = 500f; // metres

    /// <summary>The projector showing the picture; found among the holder's children when not authored.</summary>
    public Decal? decalRenderer;

    public void SetDecal(Material? material)
    {
        decalRenderer ??= GetComponentInChildren<Decal>();
        if (decalRenderer is not null) decalRenderer.material = material;
    }

    /// <summary>Authoring: a projector on the holder itself gets its pivot, draw distance and default picture.</summary>
    public void OnValidateAuthoring() => AuthorProjector(GetComponent<Decal>(), DYVOSettings.defaultDecalMaterial);

    internal static void AuthorProjector(Decal? projector, Material? fallback)
    {
        if (projector is null) return;
        projector.pivot = System.Numerics.Vector3.Zero;
        projector.drawDistance = AuthoredDrawDistance;
        if (fallback is not null && (projector.material is null || projector.material.Name.Contains("Default", StringComparison.Ordinal)))
            projector.material = fallback;
    }
}
