using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// One row of the rebinding screen: shows an action's name and one of its bindings, rebinds it interactively on
/// click (waiting for the next key, button or axis; a composite asks for each part in turn) and resets it to the
/// authored binding. Escape cancels a rebinding, and pointer movement or position never bind. The overrides made
/// here are what the binding store saves under "rebinds".
/// </summary>
public class DYVO_UI_RebindInput : DYVO_UIComponent
{
    /// <summary>The path whose press cancels a rebinding instead of binding it.</summary>
    public const string CancelPath = "<Keyboard>/escape";

    /// <summary>Pointer controls that change without the player choosing them; never bound.</summary>
    private static readonly string[] ExcludedPaths = { "<Mouse>/position", "<Mouse>/delta", "<Pointer>/position", "<Pointer>/delta" };

    [NotAuthored] private InputAction? m_Action;
    private string m_BindingId = "";
    private DisplayStringOptions m_DisplayStringOptions;
    private Text? m_ActionLabel;
    private Text? m_BindingText;
    private SceneObject? m_RebindOverlay;
    private Text? m_RebindText;
    [NotAuthored] private UIEvent<(DYVO_UI_RebindInput row, string displayString, string deviceLayoutName, string controlPath)>? m_UpdateBindingUIEvent;
    [NotAuthored] private UIEvent<(DYVO_UI_RebindInput row, RebindingOperation operation)>? m_RebindStartEvent, m_RebindStopEvent;
    [NotAuthored] private RebindingOperation? m_RebindOperation;

    private static List<DYVO_UI_RebindInput>? s_RebindActionUIs;

    /// <summary>The action this row shows.</summary>
    public InputAction? actionReference
    {
        get => m_Action;
        set { m_Action = value; UpdateActionLabel(); UpdateBindingDisplay(); }
    }

    /// <summary>Identifier (a GUID in text form) of the action's binding this row shows.</summary>
    public string bindingId
    {
        get => m_BindingId;
        set { m_BindingId = value ?? ""; UpdateBindingDisplay(); }
    }

    public DisplayStringOptions displayStringOptions
    {
        get => m_DisplayStringOptions;
        set { m_DisplayStringOptions = value; UpdateBindingDisplay(); }
    }

    /// <summary>Shows the action's name.</summary>
    public Text? actionLabel
    {
        get => m_ActionLabel;
        set { m_ActionLabel = value; UpdateActionLabel(); }
    }

    /// <summary>Shows the binding.</summary>
    public Text? bindingText
    {
        get => m_BindingText;
        set { m_BindingText = value; UpdateBindingDisplay(); }
    }

    /// <summary>The prompt inside the overlay.</summary>
    public Text? rebindPrompt { get => m_RebindText; set => m_RebindText = value; }

    /// <summary>Shown while waiting for input.</summary>
    public SceneObject? rebindOverlay { get => m_RebindOverlay; set => m_RebindOverlay = value; }

    /// <summary>Raised after every display update with the row, the display string, the device layout and the control path.</summary>
    public UIEvent<(DYVO_UI_RebindInput row, string displayString, string deviceLayoutName, string controlPath)> updateBindingUIEvent => m_UpdateBindingUIEvent ??= new();

    public UIEvent<(DYVO_UI_RebindInput row, RebindingOperation operation)> startRebindEvent => m_RebindStartEvent ??= new();

    /// <summary>Raised when a rebinding ends, completed or cancelled.</summary>
    public UIEvent<(DYVO_UI_RebindInput row, RebindingOperation operation)> stopRebindEvent => m_RebindStopEvent ??= new();

    /// <summary>The rebinding waiting for input, or nothing.</summary>
    public RebindingOperation? ongoingRebind => m_RebindOperation;

    // ---- display ----

    public void UpdateActionLabel()
    {
        if (m_ActionLabel is not null) m_ActionLabel.text = m_Action?.name ?? "";
    }

    public void UpdateBindingDisplay()
    {
        string display = "", layout = "", path = "";
        if (m_Action is { } action && Guid.TryParse(m_BindingId, out var id))
        {
            int index = action.GetBindingIndex(id);
            if (index >= 0) display = action.GetBindingDisplayString(index, out layout, out path, m_DisplayStringOptions);
        }
        if (m_BindingText is not null) m_BindingText.text = display;
        m_UpdateBindingUIEvent?.Invoke((this, display, layout, path));
    }

    /// <summary>The row's action and the index of its binding; false (with an error for an unknown identifier) when there is none.</summary>
    public bool ResolveActionAndBinding(out InputAction? action, out int bindingIndex)
    {
        bindingIndex = -1;
        action = m_Action;
        if (action is null || string.IsNullOrEmpty(m_BindingId)) return false;
        if (Guid.TryParse(m_BindingId, out var id)) bindingIndex = action.GetBindingIndex(id);
        if (bindingIndex >= 0) return true;
        Log.Error($"Cannot find binding with ID '{m_BindingId}' on '{action}'", this);
        return false;
    }

    // ---- reset ----

    /// <summary>Back to the authored binding: every part of a composite, or the binding itself.</summary>
    public void ResetToDefault()
    {
        if (!ResolveActionAndBinding(out var action, out int index)) return;
        if (action!.bindings[index].isComposite)
        {
            for (int i = index + 1; i < action.bindings.Count && action.bindings[i].isPartOfComposite; i++)
                action.RemoveBindingOverride(i);
        }
        else action.RemoveBindingOverride(index);
        UpdateBindingDisplay();
    }

    // ---- rebinding ----

    /// <summary>Waits for the player's next control; a composite starts at its first part and walks them all.</summary>
    public void StartInteractiveRebind()
    {
        if (!ResolveActionAndBinding(out var action, out int index)) return;
        if (action!.bindings[index].isComposite)
        {
            int first = index + 1;
            if (first < action.bindings.Count && action.bindings[first].isPartOfComposite) PerformInteractiveRebind(action, first, allCompositeParts: true);
        }
        else PerformInteractiveRebind(action, index, allCompositeParts: false);
    }

    public void PerformInteractiveRebind(InputAction action, int bindingIndex, bool allCompositeParts = false)
    {
        m_RebindOperation?.Cancel();
        action.Disable();

        var operation = action.PerformInteractiveRebinding(bindingIndex).WithCancelingThrough(CancelPath);
        foreach (var path in ExcludedPaths) operation.WithControlsExcluding(path);
        operation
            .OnCancel(op =>
            {
                action.Enable();
                m_RebindStopEvent?.Invoke((this, op));
                SetActive(m_RebindOverlay, false);
                UpdateBindingDisplay();
                CleanUp(op);
            })
            .OnComplete(op =>
            {
                action.Enable();
                SetActive(m_RebindOverlay, false);
                m_RebindStopEvent?.Invoke((this, op));
                UpdateBindingDisplay();
                CleanUp(op);
                int next = bindingIndex + 1;
                if (allCompositeParts && next < action.bindings.Count && action.bindings[next].isPartOfComposite)
                    PerformInteractiveRebind(action, next, true);
            });
        m_RebindOperation = operation;

        var binding = action.bindings[bindingIndex];
        string prefix = binding.isPartOfComposite ? $"Binding '{binding.name}'. " : "";
        SetActive(m_RebindOverlay, true);
        if (m_RebindText is not null)
            m_RebindText.text = operation.expectedControlType is { } type ? $"{prefix}Waiting for {type} input..." : $"{prefix}Waiting for input...";
        if (m_RebindOverlay is null && m_RebindText is null && m_RebindStartEvent is null && m_BindingText is not null)
            m_BindingText.text = "<Waiting...>";
        m_RebindStartEvent?.Invoke((this, operation));
        operation.Start();
    }

    private void CleanUp(RebindingOperation op)
    {
        op.Dispose();
        if (ReferenceEquals(m_RebindOperation, op)) m_RebindOperation = null;
    }

    // ---- the list of shown rows ----

    protected override void OnEnabled()
    {
        if (s_RebindActionUIs is null)
        {
            s_RebindActionUIs = new List<DYVO_UI_RebindInput>();
            InputActionSystem.onActionChange += OnActionChange;
        }
        s_RebindActionUIs.Add(this);
        UpdateActionLabel();
        UpdateBindingDisplay();
    }

    protected override void OnDisabled()
    {
        m_RebindOperation?.Dispose();
        m_RebindOperation = null;
        if (s_RebindActionUIs is null) return;
        s_RebindActionUIs.Remove(this);
        if (s_RebindActionUIs.Count > 0) return;
        s_RebindActionUIs = null;
        InputActionSystem.onActionChange -= OnActionChange;
    }

    /// <summary>A rebinding elsewhere refreshes every shown row of the same action, map or asset.</summary>
    private static void OnActionChange(object changed, InputActionChange change)
    {
        if (change != InputActionChange.BoundControlsChanged || s_RebindActionUIs is null) return;
        InputActionMap? map = null;
        InputActionAsset? asset = null;
        InputAction? action = changed as InputAction;
        if (action is not null) { map = action.actionMap; asset = map.asset; }
        else if (changed is InputActionMap m) { map = m; asset = m.asset; }
        else if (changed is InputActionAsset a) asset = a;
        else return;
        foreach (var row in s_RebindActionUIs.ToArray())
        {
            var rowAction = row.m_Action;
            if (rowAction is null) continue;
            if (ReferenceEquals(rowAction, action) || ReferenceEquals(rowAction.actionMap, map) || ReferenceEquals(rowAction.actionMap.asset, asset))
                row.UpdateBindingDisplay();
        }
    }

    [ResetStaticState]
    private static void ForgetRows()
    {
        if (s_RebindActionUIs is not null) InputActionSystem.onActionChange -= OnActionChange;
        s_RebindActionUIs = null;
    }
}
