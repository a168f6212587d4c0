namespace Dyvo.Platform.Interface;

/// <summary>
/// One layout pass over an interface tree: per axis (widths, then heights) the groups' needs are gathered from
/// the leaves up, then fitters and groups size and place from the root down; finally every rectangle's local
/// position is brought in line with its parent.
/// </summary>
internal sealed class LayoutRebuilder
{
    public bool Running { get; private set; }

    public void Rebuild(RectTransform root)
    {
        Running = true;
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                Gather(root.Transform, axis);
                Apply(root.Transform, axis);
            }
            root.ForceUpdateRectTransforms();
        }
        finally
        {
            Running = false;
        }
    }

    private static void Gather(Transform node, int axis)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i], axis);
        var comps = node.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true } g) g.CalculateLayoutInput(axis);
    }

    private static void Apply(Transform node, int axis)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        var comps = node.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter { IsActiveAndEnabled: true } f) f.Fit(axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true } g) g.SetLayout(axis);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Apply(children[i], axis);
    }
}
