using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Whether an object is active by its own flag and every ancestor's. Unlike the engine's cached
/// active-in-hierarchy flag, this already holds for objects below one that is being activated, before the
/// activation has reached them (creation hooks of earlier siblings ask it).
/// </summary>
internal static class DYVO_Activity
{
    public static bool IsActive(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return false;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf || t.SceneObject.IsTemplate) return false;
        return obj.Transform.Root.SceneObject.Scene is not null;
    }
}
