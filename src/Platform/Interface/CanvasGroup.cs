namespace Dyvo.Platform.Interface;

/// <summary>
/// Fades and gates a subtree: its graphics are drawn at <see cref="alpha"/> times the groups above, its
/// selectables work only while every group above is <see cref="interactable"/>, and its graphics are hit by the
/// pointer only while every group above <see cref="blocksRaycasts"/>. A <see cref="modal"/> group, while it is
/// shown, takes the pointer from everything else (see <see cref="modal"/>).
/// </summary>
public sealed class CanvasGroup : Component
{
    [Authored] private float _alpha = 1f;
    [Authored] private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups, _modal;

    /// <summary>Opacity multiplier (0 .. 1).</summary>
    public float alpha { get => _alpha; set => _alpha = Mathx.Clamp01(value); }
    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; RefreshControls(); } }
    public bool blocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    /// <summary>Groups above this one are not consulted.</summary>
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups == value) return; _ignoreParentGroups = value; RefreshControls(); } }

    /// <summary>
    /// An open panel: while the group is shown, the pointer reaches only its subtree and what its canvas draws
    /// after it (a list one of its drop-downs opened). What lies under it, and every other canvas, even one drawn
    /// above it, takes no pointer input, so a button of another screen overlapping the panel cannot be pressed
    /// through it. Of several shown, the one on the highest canvas holds the pointer (the last opened on a tie).
    /// </summary>
    public bool modal
    {
        get => _modal;
        set
        {
            if (_modal == value) return;
            _modal = value;
            if (IsActiveAndEnabled) Register();
        }
    }

    private void Register()
    {
        if (Runtime.Current is not { } rt) return;
        if (_modal && IsActiveAndEnabled) InterfaceSystem.Of(rt).AddModal(this);
        else rt.FindModule<InterfaceSystem>()?.RemoveModal(this);
    }

    /// <summary>Controls below show their disabled look at once when the group stops them (and back).</summary>
    private void RefreshControls()
    {
        foreach (var s in GetComponentsInChildren<Selectable>()) s.RefreshState();
    }

    protected internal override void OnEnabled()
    {
        RefreshControls();
        if (_modal) Register();
    }

    protected internal override void OnDisabled()
    {
        RefreshControls();
        Runtime.Current?.FindModule<InterfaceSystem>()?.RemoveModal(this);
    }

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
