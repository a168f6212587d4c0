namespace HalvekGames.DYVO.Tuner;

/// <summary>The catalogs a shop offers; an absent one is an empty category.</summary>
public sealed class DYVOT_CatalogSet
{
    public DYVOT_PaintCatalog? paint;
    public DYVOT_WheelCatalog? wheels;
    public DYVOT_SpoilerCatalog? spoilers;
    public DYVOT_SirenCatalog? sirens;
    public DYVOT_DecalCatalog? decals;
    public DYVOT_NeonCatalog? neons;
    public DYVOT_UpgradeCatalog? upgrades;
    public DYVOT_TuningCatalog? tuning;

    /// <summary>The item catalog of a category; nothing for the upgrade and tuning categories or an absent one.</summary>
    public DYVOT_CatalogBase? For(DYVOT_Category category) => category switch
    {
        DYVOT_Category.Paint => paint,
        DYVOT_Category.Wheels => wheels,
        DYVOT_Category.Spoiler => spoilers,
        DYVOT_Category.Siren => sirens,
        DYVOT_Category.Decal => decals,
        DYVOT_Category.Neon => neons,
        _ => null,
    };

    /// <summary>Runs the authoring checks of every catalog present: ids made unique, descriptions five long.</summary>
    public void OnValidateAuthoring()
    {
        paint?.OnValidateAuthoring();
        wheels?.OnValidateAuthoring();
        spoilers?.OnValidateAuthoring();
        sirens?.OnValidateAuthoring();
        decals?.OnValidateAuthoring();
        neons?.OnValidateAuthoring();
        upgrades?.OnValidateAuthoring();
    }
}
