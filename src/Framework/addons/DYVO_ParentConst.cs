using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A parent constraint's holder that can hand its children back to its own parent and remove itself.</summary>
public class DYVO_ParentConst : DYVO_GenericComponent
{
    [NotAuthored] public ParentConstraint? parentConstraint;

    /// <summary>The constraint on the same object, added when missing.</summary>
    public ParentConstraint ParentConstraint
    {
        get
        {
            if (!IsAlive(parentConstraint)) parentConstraint = GetComponent<ParentConstraint>() ?? AddComponent<ParentConstraint>();
            return parentConstraint!;
        }
    }

    /// <summary>Every child moves to this object's parent keeping its world pose, then this object is destroyed.</summary>
    public void Restore()
    {
        var children = new Transform[Transform.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = Transform.GetChild(i);
        foreach (var c in children) c.SetParent(Transform.Parent, true);
        SceneObject.Destroy(SceneObject);
    }
}
