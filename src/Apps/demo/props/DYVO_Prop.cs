using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A loose object to knock over. Wheel colliders pass through it, so only a vehicle's body hits it; a hard
/// enough hit removes it a while later, so a street stays drivable after a run through the props.
/// </summary>
public class DYVO_Prop : DYVO_GenericComponent
{
    /// <summary>Contact impulse from which a hit counts, N s.</summary>
    public const float DestroyImpulse = 100f;

    /// <summary>Delay between a hard hit and the prop's removal, s (0 or less: never removed).</summary>
    public float destroyAfterCollision = 3f;

    [NotAuthored] private bool doomed;

    protected override void OnCreate()
    {
        int wheelLayer = Layers.NameToLayer(DYVO_Settings.Instance.DYVOWheelColliderLayer);
        if (wheelLayer < 0) return;
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
            collider.excludeLayers |= 1 << wheelLayer;
    }

    protected override void OnEnabled()
    {
        var settings = DYVOSettings;
        if (settings.setLayers && !string.IsNullOrEmpty(settings.DYVOPropLayer))
        {
            int layer = Layers.NameToLayer(settings.DYVOPropLayer);
            if (layer >= 0) SceneObject.Layer = layer;
        }
        GetComponent<RigidBody>()?.Sleep();
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (doomed || destroyAfterCollision <= 0f || contact.Impulse.Length() < DestroyImpulse) return;
        // One removal is enough: later hits while it waits would only queue the same destroy again.
        doomed = true;
        Dyvo.Platform.SceneObject.Destroy(SceneObject, destroyAfterCollision);
    }
}
