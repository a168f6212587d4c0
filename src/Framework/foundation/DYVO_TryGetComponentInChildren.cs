using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>Finds a part among the direct children of an object.</summary>
public static class DYVO_TryGetComponentInChildren
{
    /// <summary>
    /// The first component of type T on a direct child of <paramref name="parent"/>, in child order, inactive
    /// children included; the parent itself and deeper descendants are not searched.
    /// </summary>
    public static T? Get<T>(Transform? parent) where T : class
    {
        if (parent is null || parent.SceneObject.IsDestroyed) return null;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }
}
