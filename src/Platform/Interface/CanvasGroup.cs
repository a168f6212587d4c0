namespace Dyvo.Platform.Interface;

/// <summary>
/// Fades and gates a subtree: its graphics are drawn at <see cref="alpha"/> times the groups above, its
/// selectables work only while every group above is <see cref="interactable"/>, and its graphics are hit by the
/// pointer only while every group above <see cref="blocksRaycasts"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplier (0 .. 1).</summary>
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one are not consulted.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups on <paramref name="so"/> and above let its widgets be used and hit.</summary>
    internal static void Evaluate(SceneObject so, out bool interactable, out bool blocksRaycasts)
    {
        interactable = blocksRaycasts = true;
        for (Transform? t = so.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) return;
        }
    }
}
