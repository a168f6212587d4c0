/*
 * Keeps a list of movable controls and places, stores and reloads them as fractions of their
 * container. OnCreate captures the list before OnStart applies a saved layout, so the captured
 * placements are the authored ones. EnterEditMode takes a snapshot and suspends the controls, drag
 * handles then call DragTo while moving and CommitDrag on release, and EndEdit saves if needed and
 * undoes what entering changed. A session's arrays are indexed like the controls list, so that
 * list must not be rebuilt while editing. OnFrame handles container resizes and, in a session, a
 * change of player vehicle.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Lets the player rearrange the touch controls under one container. In an editing session every control is
/// a drag handle and nothing drives the vehicle; controls stay inside the container with a padding, are
/// re-anchored to the nearest third of the screen so a layout survives other screen sizes, and are stored as
/// fractions of the container under their names ("DYVO_MobileLayout_" + name + "_x" / "_y").
/// </summary>
public class DYVO_UI_MobileLayoutManager : DYVO_UIComponent
{
    /// <summary>Layout of the movable controls; found from the touch inputs' canvas when not set.</summary>
    public RectTransform? controlsContainer;
    /// <summary>Shown while editing (the editor's buttons and hints).</summary>
    public SceneObject? editorOverlay;
    /// <summary>Hidden while editing and restored afterwards.</summary>
    public SceneObject[]? hideWhileEditing;
    /// <summary>Smallest gap between a control and the container's edge, container units (0 or more).</summary>
    public float edgePadding = 12f;

    /// <summary>
    /// Stored beside the positions. LoadLayout deletes a layout saved under another number, so
    /// changing this discards what players have arranged.
    /// </summary>
    public const int LayoutVersion = 1;
    public const string prefPrefix = "DYVO_MobileLayout_";
    public const string versionKey = "DYVO_MobileLayout_Version";

    /// <summary>True while any layout editor is in a session; ending either of two sessions clears it.</summary>
    public static bool IsAnyEditing { get; internal set; }

    [ResetStaticState]
    private static void ResetStatics() => IsAnyEditing = false;

    /// <summary>
    /// The id is the object's name and becomes part of its storage keys; factory is the placement
    /// captured in OnCreate, to which RestoreDefaults returns.
    /// </summary>
    public readonly record struct ControlEntry(RectTransform rect, string id, Placement factory);
    public readonly record struct Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 pivot, Vector2 sizeDelta);

    [NotAuthored] public List<ControlEntry> controls = new();
    /// <summary>
    /// Placements at the start of the session, index for index with controls, and null outside one.
    /// CancelEditMode goes back to these, not to the authored placements.
    /// </summary>
    [NotAuthored] public Placement[]? sessionSnapshot;
    [NotAuthored] public bool[]? controlActiveOnEnter;
    /// <summary>
    /// Holds just the components this session switched off itself, so ending it does not enable one
    /// that was disabled before.
    /// </summary>
    [NotAuthored] public List<Component> suspended = new();
    /// <summary>
    /// Handles stay on their controls, disabled, after a session and are reused by the next one.
    /// </summary>
    [NotAuthored] public List<DYVO_UI_DraggableControl> draggers = new();
    [NotAuthored] public bool[]? hiddenPreviousState;
    public bool IsEditing { get; private set; }
    /// <summary>
    /// Set by CommitDrag. While it is false EndEdit writes nothing, so opening and closing the
    /// editor does not create a saved layout.
    /// </summary>
    [NotAuthored] public bool dirty;
    [NotAuthored] public DYVO_CarController? editedVehicle;
    [NotAuthored] public bool restoreControlOnExit;
    [NotAuthored] public bool endingEdit;
    [NotAuthored] public Vector2 lastContainerSize;

    protected override void OnCreate()
    {
        if (controlsContainer is null && DYVO_MobileInputs.Instance?.mobileCanvas is { } canvas)
            controlsContainer = canvas.GetComponent<RectTransform>();
        if (controlsContainer is null)
        {
            Log.Warning("DYVO: '" + Name + "' has no controls container assigned and none could be found. Mobile control layout editing is disabled.", this);
            return;
        }
        CaptureControls();
        SetActive(editorOverlay, false);
    }

    protected override void OnStart()
    {
        if (controlsContainer is null) return;
        LoadLayout();
        // Recorded even if LoadLayout gave up on a container without a size: going from (0, 0) to
        // a real size then counts as a resize in OnFrame, which loads the layout.
        lastContainerSize = controlsContainer.rect.size;
    }

    protected override void OnDisabled()
    {
        // Ends the session as a normal exit, so the suspended controls and the vehicle are not
        // left switched off.
        if (IsEditing) EndEdit(true);
    }

    private void CaptureControls()
    {
        controls.Clear();
        var container = controlsContainer!;
        // Names double as storage keys. The comparison is by exact characters, so "Gas" and "gas"
        // are two controls, while a second "Gas" is left out of the list and can be neither
        // dragged nor saved.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in container.Transform.Children)
        {
            var so = child.SceneObject;
            if (!IsMovableControl(so) || so.GetComponent<RectTransform>() is not { } rect) continue;
            if (!taken.Add(so.Name))
            {
                Log.Warning("DYVO: two mobile controls under '" + container.Name + "' are both named '" + so.Name +
                            "'. Layout is stored per name, so they would share one saved position. Rename one of them.", so);
                continue;
            }
            controls.Add(new ControlEntry(rect, so.Name, Capture(rect)));
        }
        if (controls.Count == 0)
            Log.Warning("DYVO: '" + Name + "' found no movable mobile controls under '" + container.Name +
                        "'. Movable controls must be direct children carrying DYVO_UIController, DYVO_UI_Joystick, or DYVO_UI_SteeringWheelController.", this);
    }

    public static bool IsMovableControl(SceneObject child) =>
        child.GetComponent<RectTransform>() is not null &&
        (child.GetComponent<DYVO_UIController>() is not null || child.GetComponent<DYVO_UI_Joystick>() is not null ||
         child.GetComponent<DYVO_UI_SteeringWheelController>() is not null);

    public static Placement Capture(RectTransform r) => new(r.anchorMin, r.anchorMax, r.anchoredPosition, r.pivot, r.sizeDelta);

    public static void Restore(RectTransform r, Placement p)
    {
        r.anchorMin = p.anchorMin;
        r.anchorMax = p.anchorMax;
        r.pivot = p.pivot;
        r.sizeDelta = p.sizeDelta;
        // Goes last because the offset is relative to the anchors and pivot set above.
        r.anchoredPosition = p.anchoredPosition;
    }

    /// <summary>
    /// Guards the divisions by width and height: a container can be alive and still have no size,
    /// and DragTo divides without a further test.
    /// </summary>
    public bool ContainerIsMeasurable() =>
        IsAlive(controlsContainer) && controlsContainer!.rect.width > 0f && controlsContainer.rect.height > 0f;

    // ---- positions as fractions of the container ----

    public Vector2 GetNormalized(RectTransform? rect)
    {
        if (!IsAlive(rect) || !IsAlive(controlsContainer)) return new Vector2(0.5f, 0.5f);
        var c = controlsContainer!.rect;
        Vector3 local = rect!.Transform.LocalPosition;
        // LocalPosition is measured from the container's pivot, so the rectangle's minimum is
        // subtracted first. In a container 800 wide with a centred pivot, xMin is -400 and a local
        // X of 200 gives (200 + 400) / 800 = 0.75. An axis without extent gives the middle.
        return new Vector2(c.width > 0f ? (local.X - c.xMin) / c.width : 0.5f, c.height > 0f ? (local.Y - c.yMin) / c.height : 0.5f);
    }

    public Vector2 ClampNormalized(RectTransform rect, Vector2 n)
    {
        if (!IsAlive(controlsContainer)) return n;
        var c = controlsContainer!.rect;
        Vector3 scale = rect.Transform.LocalScale;
        var own = rect.rect;
        // The control's size is taken with its scale, made positive so that a mirrored control
        // still has a real width and height.
        return new Vector2(
            ClampAxis(n.X, c.width, MathF.Abs(scale.X) * own.width, rect.pivot.X),
            ClampAxis(n.Y, c.height, MathF.Abs(scale.Y) * own.height, rect.pivot.Y));
    }

    private float ClampAxis(float n, float extent, float size, float pivot)
    {
        if (extent <= 0f) return n;
        // The fraction locates the pivot, so each side needs room for the part of the control
        // lying beyond it. With extent 800, size 100, pivot 0.5 and padding 12, lo is 62 / 800 =
        // 0.0775 and hi is 0.9225.
        float lo = (size * pivot + edgePadding) / extent;
        float hi = 1f - (size * (1f - pivot) + edgePadding) / extent;
        // A control too large for the container plus padding makes lo exceed hi, for which
        // Math.Clamp throws; it is put midway instead. Extent 100 with size 100, pivot 0.5 and
        // padding 12 gives 0.62 and 0.38, hence 0.5.
        return lo > hi ? (lo + hi) * 0.5f : Math.Clamp(n, lo, hi);
    }

    public static Vector2 AnchorForNormalized(Vector2 n) => new(Third(n.X), Third(n.Y));

    /// <summary>
    /// Picks the low edge, middle or high edge: 0.2 gives 0, 0.8 gives 1, and a value exactly on a
    /// third counts as middle.
    /// </summary>
    private static float Third(float v) => v < 1f / 3f ? 0f : v > 2f / 3f ? 1f : 0.5f;

    public void ApplyNormalized(RectTransform rect, Vector2 normalized)
    {
        if (!IsAlive(controlsContainer)) return;
        var c = controlsContainer!.rect;
        Vector2 n = ClampNormalized(rect, normalized);
        Vector2 a = AnchorForNormalized(n);
        // Read before the anchors collapse to one point. On a stretched control sizeDelta is only
        // the difference from the anchor span; with both anchors equal it has to hold the full
        // size.
        Vector2 size = rect.rect.size;
        rect.anchorMin = a;
        rect.anchorMax = a;
        rect.sizeDelta = size;
        // The offset runs from the chosen anchor to the pivot. At width 800 a fraction of 0.9
        // anchors to 1 and gives 800 * (0.9 - 1) = -80, so the control keeps 80 units from the
        // right edge if the container grows.
        rect.anchoredPosition = new Vector2(c.width * (n.X - a.X), c.height * (n.Y - a.Y));
    }

    // ---- storage ----

    private readonly HashSet<string> _warnedPositions = new(StringComparer.Ordinal);

    private static string KeyX(string id) => prefPrefix + id + "_x";
    private static string KeyY(string id) => prefPrefix + id + "_y";

    public void LoadLayout()
    {
        // The version key also marks that a layout has been saved; without it the controls stay as
        // they are.
        if (!ContainerIsMeasurable() || !Preferences.HasKey(versionKey)) return;
        int version = Preferences.GetInt(versionKey, 0);
        if (version != LayoutVersion)
        {
            Log.Warning($"DYVO: stored mobile layout has format version {version}, expected {LayoutVersion}; using the authored layout.", this);
            // Removes the version key as well, so the next load stops at the HasKey test and does
            // not repeat the warning.
            ClearSaved();
            return;
        }
        foreach (var entry in controls)
        {
            if (!IsAlive(entry.rect)) continue;
            // Both halves are needed; a control that has never been saved is left where it stands.
            if (!Preferences.HasKey(KeyX(entry.id)) || !Preferences.HasKey(KeyY(entry.id))) continue;
            // An entry that is not a number reads as NaN here, like a stored NaN or infinity: clamping cannot
            // place it, so the control keeps its authored place until the next edit stores a real one.
            var n = new Vector2(Preferences.GetFloat(KeyX(entry.id), float.NaN), Preferences.GetFloat(KeyY(entry.id), float.NaN));
            if (float.IsFinite(n.X) && float.IsFinite(n.Y))
            {
                ApplyNormalized(entry.rect, n);
                continue;
            }
            // The layout is read again whenever the container changes size; the fault is said once.
            if (_warnedPositions.Add(entry.id))
                Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"DYVO: stored mobile layout position of '{entry.id}' ('{KeyX(entry.id)}' = {n.X}, '{KeyY(entry.id)}' = {n.Y}) is not a finite number; the control keeps its authored place."), this);
            // Stands outside the once-only warning test, so each reload puts the control back, not
            // just the first.
            Restore(entry.rect, entry.factory);
        }
    }

    public void SaveLayout()
    {
        if (!ContainerIsMeasurable()) return;
        foreach (var entry in controls)
        {
            if (!IsAlive(entry.rect)) continue;
            Vector2 n = GetNormalized(entry.rect);
            Preferences.SetFloat(KeyX(entry.id), n.X);
            Preferences.SetFloat(KeyY(entry.id), n.Y);
        }
        // Without this key LoadLayout would ignore the positions just written.
        Preferences.SetInt(versionKey, LayoutVersion);
        Preferences.Save();
    }

    public void ClearSaved()
    {
        foreach (var entry in controls)
        {
            Preferences.DeleteKey(KeyX(entry.id));
            Preferences.DeleteKey(KeyY(entry.id));
        }
        Preferences.DeleteKey(versionKey);
        Preferences.Save();
    }

    public void RestoreDefaults()
    {
        foreach (var entry in controls)
            if (IsAlive(entry.rect)) Restore(entry.rect, entry.factory);
        ClearSaved();
        dirty = false;
        // The saved layout is already gone, so the snapshot is moved to the authored placements
        // too; a later cancel then keeps the defaults instead of bringing back the discarded
        // arrangement. With dirty cleared, closing without another drag stores nothing.
        if (IsEditing && sessionSnapshot is not null)
            for (int i = 0; i < controls.Count && i < sessionSnapshot.Length; i++) sessionSnapshot[i] = controls[i].factory;
    }

    // ---- editing sessions ----

    public void ToggleEditMode()
    {
        if (IsEditing) EndEdit(true);
        else EnterEditMode();
    }

    public void ExitEditMode() => EndEdit(true);

    public void CancelEditMode()
    {
        if (!IsEditing) return;
        // Has to happen before EndEdit, which drops the snapshot. Passing false there keeps the
        // stored layout untouched even after committed drags.
        if (sessionSnapshot is not null)
            for (int i = 0; i < controls.Count && i < sessionSnapshot.Length; i++)
                if (IsAlive(controls[i].rect)) Restore(controls[i].rect, sessionSnapshot[i]);
        EndEdit(false);
    }

    public void EnterEditMode()
    {
        if (IsEditing || !IsAlive(controlsContainer) || controls.Count == 0) return;
        // A session relies on OnFrame to follow the vehicle and container and on OnDisabled to
        // close it, which an already disabled component would not get.
        if (!IsActiveAndEnabled)
        {
            Log.Warning("DYVO: cannot open the mobile control layout editor while '" + Name + "' is inactive or disabled.", this);
            return;
        }
        IsEditing = true;
        dirty = false;
        IsAnyEditing = true;
        SetActive(controlsContainer!.SceneObject, true);

        AcquireVehicle(DYVOSceneManager?.activePlayerVehicle);
        if (DYVO_MobileInputs.Instance is { } inputs)
        {
            // Cleared before the component is suspended, so a value held at this moment is not
            // left standing for the whole session.
            inputs.ZeroInputs();
            Suspend(inputs);
        }

        sessionSnapshot = new Placement[controls.Count];
        controlActiveOnEnter = new bool[controls.Count];
        for (int i = 0; i < controls.Count; i++)
        {
            var rect = controls[i].rect;
            // Leaves the slot empty instead of closing the gap, so index i means the same control
            // in the list and both arrays.
            if (!IsAlive(rect)) continue;
            sessionSnapshot[i] = Capture(rect);
            // Must be read before the next line switches the control on, as EndEdit returns each
            // control to this state.
            controlActiveOnEnter[i] = rect.SceneObject.ActiveSelf;
            SetActive(rect.SceneObject, true);
            Suspend(rect.GetComponent<DYVO_UIController>());
            Suspend(rect.GetComponent<DYVO_UI_Joystick>());
            Suspend(rect.GetComponent<DYVO_UI_SteeringWheelController>());
            Suspend(rect.GetComponent<EventTrigger>());
            var dragger = rect.GetComponent<DYVO_UI_DraggableControl>() ?? rect.SceneObject.AddComponent<DYVO_UI_DraggableControl>();
            dragger.Initialize(this);
            dragger.enabled = true;
            if (!draggers.Contains(dragger)) draggers.Add(dragger);
        }
        // Must follow the loop, which has switched on all live controls; this hides the steering
        // controls of the schemes not in use.
        ApplySteeringVisibilityForCurrentMode();

        if (hideWhileEditing is not null)
        {
            hiddenPreviousState = new bool[hideWhileEditing.Length];
            for (int i = 0; i < hideWhileEditing.Length; i++)
            {
                if (!IsAlive(hideWhileEditing[i])) continue;
                hiddenPreviousState[i] = hideWhileEditing[i].ActiveSelf;
                hideWhileEditing[i].SetActive(false);
            }
        }
        SetActive(editorOverlay, true);
    }

    private void Suspend(Component? c)
    {
        // Null is accepted because a control need not carry each kind of component. One already
        // disabled is not recorded, so EndEdit leaves it disabled.
        if (c is null || !IsAlive(c) || !c.enabled) return;
        c.enabled = false;
        suspended.Add(c);
    }

    /// <summary>The player edits the controls of the scheme in use, whatever their state before.</summary>
    private void ApplySteeringVisibilityForCurrentMode()
    {
        if (DYVO_MobileInputs.Instance is not { } inputs) return;
        var scheme = DYVOSettings.mobileController;
        // The left and right buttons belong to the touch screen scheme. A scheme that matches none
        // of the three tests hides all four steering controls.
        bool buttons = scheme == DYVO_Settings.MobileController.TouchScreen;
        if (inputs.left is not null) SetActive(inputs.left.SceneObject, buttons);
        if (inputs.right is not null) SetActive(inputs.right.SceneObject, buttons);
        if (inputs.steeringWheel is not null) SetActive(inputs.steeringWheel.SceneObject, scheme == DYVO_Settings.MobileController.SteeringWheel);
        if (inputs.joystick is not null) SetActive(inputs.joystick.SceneObject, scheme == DYVO_Settings.MobileController.Joystick);
    }

    private void EndEdit(bool save)
    {
        if (!IsEditing || endingEdit) return;
        // Cleared before anything is switched back, so an exit or disable caused by the steps
        // below finds no open session and returns.
        IsEditing = false;
        endingEdit = true;
        IsAnyEditing = false;
        // The stored layout stays as it was on a cancel, after a session without a committed drag
        // or default reset, and when the container has no size to take fractions of.
        if (save && dirty && ContainerIsMeasurable()) SaveLayout();
        foreach (var d in draggers) if (IsAlive(d)) d.enabled = false;
        foreach (var c in suspended) if (IsAlive(c)) c.enabled = true;
        suspended.Clear();
        if (controlActiveOnEnter is not null)
            for (int i = 0; i < controls.Count && i < controlActiveOnEnter.Length; i++)
                if (IsAlive(controls[i].rect)) SetActive(controls[i].rect.SceneObject, controlActiveOnEnter[i]);
        if (hideWhileEditing is not null && hiddenPreviousState is not null)
            for (int i = 0; i < hideWhileEditing.Length && i < hiddenPreviousState.Length; i++)
                if (IsAlive(hideWhileEditing[i])) hideWhileEditing[i].SetActive(hiddenPreviousState[i]);
        sessionSnapshot = null;
        controlActiveOnEnter = null;
        hiddenPreviousState = null;
        SetActive(editorOverlay, false);
        ReleaseVehicle();
        dirty = false;
        endingEdit = false;
    }

    private void AcquireVehicle(DYVO_CarController? vehicle)
    {
        editedVehicle = IsAlive(vehicle) ? vehicle : null;
        // Remembers whether control was really taken, so a vehicle that had none before the
        // session is not given it afterwards.
        restoreControlOnExit = editedVehicle is not null && editedVehicle.canControl;
        if (restoreControlOnExit) DYVO.SetControl(editedVehicle, false);
    }

    private void ReleaseVehicle()
    {
        // Does nothing if the vehicle has regained control in the meantime or is no longer alive.
        if (restoreControlOnExit && IsAlive(editedVehicle) && !editedVehicle!.canControl) DYVO.SetControl(editedVehicle, true);
        editedVehicle = null;
        restoreControlOnExit = false;
    }

    // ---- drags ----

    public void DragTo(RectTransform rect, Vector2 localPoint)
    {
        if (!ContainerIsMeasurable()) return;
        var c = controlsContainer!.rect;
        Vector2 n = ClampNormalized(rect, new Vector2((localPoint.X - c.xMin) / c.width, (localPoint.Y - c.yMin) / c.height));
        Vector2 aMin = rect.anchorMin, aMax = rect.anchorMax, p = rect.pivot;
        // The anchors stay as they are during the drag; CommitDrag chooses new ones. With split
        // anchors the offset is measured from the point between them at the pivot's fraction:
        // anchors 0 and 1 with pivot 0.5 give 0.5, so at width 800 a fraction of 0.75 becomes 800
        // * 0.25 = 200.
        rect.anchoredPosition = new Vector2(
            c.width * (n.X - (aMin.X + p.X * (aMax.X - aMin.X))),
            c.height * (n.Y - (aMin.Y + p.Y * (aMax.Y - aMin.Y))));
    }

    public void CommitDrag(RectTransform rect)
    {
        // Reads the dropped position back as a fraction and applies it again, which re-anchors the
        // control to the third it now lies in while keeping its place.
        ApplyNormalized(rect, GetNormalized(rect));
        dirty = true;
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        if (!IsAlive(controlsContainer)) return;
        Vector2 size = controlsContainer!.rect.size;
        // Compares squared distance, so the threshold is a change of 0.00001 units; smaller
        // rounding differences do not trigger a reload.
        bool resized = Vector2.DistanceSquared(size, lastContainerSize) >= 1e-10f;
        if (!IsEditing)
        {
            if (!resized) return;
            lastContainerSize = size;
            // Places the controls from the stored fractions in the new size; with nothing saved,
            // their anchors alone decide.
            LoadLayout();
            return;
        }
        var player = DYVOSceneManager?.activePlayerVehicle;
        if (player != editedVehicle)
        {
            // The old vehicle must be released first, because AcquireVehicle overwrites the two
            // fields that say whom to give control back to.
            ReleaseVehicle();
            AcquireVehicle(player);
        }
        if (resized)
        {
            lastContainerSize = size;
            // Moves made in this session may not be stored yet, so the controls are placed again
            // from where they stand now, not from the saved layout as outside a session.
            foreach (var entry in controls)
                if (IsAlive(entry.rect)) ApplyNormalized(entry.rect, GetNormalized(entry.rect));
        }
    }
}
