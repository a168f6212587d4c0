namespace HalvekGames.DYVO.Tuner;

/// <summary>The authored shots of a garage and which shot each category shows.</summary>
public sealed class DYVOT_ShotLibrary
{
    /// <summary>One row of the category map.</summary>
    public sealed class CategoryShot
    {
        public DYVOT_Category category;
        public DYVOT_ShotKind shot;
    }

    public List<DYVOT_CameraShot?> shots = new();
    public List<CategoryShot?> categoryMap = new();

    /// <summary>
    /// The first shot of that kind; else the first Overview shot; else a new shot with the shipped values, not
    /// added to the library (so every call then gives a fresh one).
    /// </summary>
    public DYVOT_CameraShot GetShot(DYVOT_ShotKind kind) => First(kind) ?? First(DYVOT_ShotKind.Overview) ?? new DYVOT_CameraShot();

    /// <summary>The shot kind mapped to a category; Overview when the map has no row for it.</summary>
    public DYVOT_ShotKind GetForCategory(DYVOT_Category category)
    {
        foreach (var row in categoryMap)
            if (row is not null && row.category == category) return row.shot;
        return DYVOT_ShotKind.Overview;
    }

    private DYVOT_CameraShot? First(DYVOT_ShotKind kind)
    {
        foreach (var shot in shots)
            if (shot is not null && shot.kind == kind) return shot;
        return null;
    }
}
