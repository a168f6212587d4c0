namespace Dyvo.Platform.Physics;

/// <summary>
/// Friction and bounciness of a collider's surface. Ground lookups compare materials by identity, so two
/// materials with equal values are still different surfaces.
/// </summary>
public sealed class SurfaceMaterial : EngineObject
{
    public SurfaceMaterial() { }

    public SurfaceMaterial(string name, float friction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }

    /// <summary>Coulomb friction coefficient (0 = ice).</summary>
    public float friction = 0.6f;

    /// <summary>Restitution, 0..1.</summary>
    public float bounciness;

    public string name { get => Name; set => Name = value ?? ""; }
}
