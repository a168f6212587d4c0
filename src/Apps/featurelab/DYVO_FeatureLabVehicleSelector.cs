using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabUIFactory;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// A bar of buttons, one per vehicle template, in the rectangle the laboratory's panel keeps for it: a press
/// replaces the player's vehicle by a copy of that template in the same place, upright, heading the same way and
/// moving as it moved, and the laboratory then captures the new vehicle's defaults. Spawns the first template at
/// start when the scene has no player vehicle.
/// </summary>
public sealed class DYVO_FeatureLabVehicleSelector : Component
{
    public static readonly Color Highlight = new(1f, 0.478f, 0f, 0.25f);

    private const int FramesToWaitForPanel = 300;
    private const float SpawnRaise = 0.5f;        // m above the old vehicle or the spawn point
    private const int ButtonCapacity = 16;
    private const float BarSpacing = 6f;
    private const int BarPadding = 8;
    private const int ButtonTextSize = 12;
    private static readonly Vector3 DefaultPosition = new(0f, 1f, 0f);

    /// <summary>The vehicles offered, copied on a press; an empty slot gets no button.</summary>
    public DYVO_CarController?[] vehicleTemplates = Array.Empty<DYVO_CarController?>();
    /// <summary>Button labels by template index; a missing or empty one shows the template's object name.</summary>
    public string?[] displayNames = Array.Empty<string?>();
    /// <summary>Where the first vehicle is placed; may be empty (then 0, 1, 0).</summary>
    public SceneObject? spawnPoint;

    /// <summary>The template index of the vehicle this selector spawned last; -1 before the first.</summary>
    [NotAuthoredProperty] public int SelectedIndex { get; set; } = -1;

    public DYVO_FeatureLabUI? ui;
    [NotAuthored] public List<Button> buttons = new(ButtonCapacity);
    [NotAuthored] public List<int> buttonSourceIndices = new(ButtonCapacity);

    protected override void OnStart()
    {
        StartRoutine(InitializeBar());
        if (vehicleTemplates.Length > 0 && !IsAlive(DYVO_SceneManager.Instance?.activePlayerVehicle)) Spawn(0);
    }

    public string DisplayName(int index)
    {
        if (index >= 0 && index < displayNames.Length && !string.IsNullOrEmpty(displayNames[index])) return displayNames[index]!;
        return index >= 0 && index < vehicleTemplates.Length && vehicleTemplates[index] is { } t ? t.SceneObject.Name : "";
    }

    public IEnumerator InitializeBar()
    {
        for (int waited = 0; ; waited++)
        {
            if (ui is null || !IsAlive(ui) || ui.SelectorBarRoot is null)
                ui = SceneObject.FindObjectOfType<DYVO_FeatureLabUI>();
            if (ui is not null && ui.SelectorBarRoot is not null) break;
            if (waited >= FramesToWaitForPanel) yield break;
            yield return null;
        }
        BuildBar();
    }

    public void BuildBar()
    {
        var bg = Panel("Bg", ui!.SelectorBarRoot!.Transform, PanelBg);
        Fill(bg.rectTransform);
        var layout = bg.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = BarSpacing;
        layout.padding = new RectOffset(BarPadding, BarPadding, BarPadding, BarPadding);
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = layout.childForceExpandHeight = true;
        for (int i = 0; i < vehicleTemplates.Length; i++)
        {
            if (vehicleTemplates[i] is null) continue;
            int index = i;
            var button = TextButton("Vehicle_" + i, bg.Transform, DisplayName(i), RowBg, TextMain, ButtonTextSize);
            button.onClick.AddListener(() => Spawn(index));
            buttons.Add(button);
            buttonSourceIndices.Add(i);
        }
        HighlightSelection();
    }

    public void HighlightSelection()
    {
        for (int i = 0; i < buttons.Count; i++)
            buttons[i].image!.color = buttonSourceIndices[i] == SelectedIndex ? Highlight : RowBg;
    }

    /// <summary>Replaces the player's vehicle by a copy of template <paramref name="index"/>; invalid indexes and empty slots do nothing.</summary>
    public void Spawn(int index)
    {
        if (index < 0 || index >= vehicleTemplates.Length || vehicleTemplates[index] is not { } template) return;
        var manager = DYVO_Singleton<DYVO_SceneManager>.Instance;
        var previous = IsAlive(manager.activePlayerVehicle) ? manager.activePlayerVehicle : null;

        Vector3 position = spawnPoint is not null ? spawnPoint.Transform.Position : DefaultPosition;
        Quaternion rotation = spawnPoint is not null ? spawnPoint.Transform.Rotation : Quaternion.Identity;
        Vector3 velocity = Vector3.Zero, spin = Vector3.Zero;
        if (previous is not null)
        {
            position = previous.Transform.Position;
            rotation = Rot.Euler(0f, Rot.ToEuler(previous.Transform.Rotation).Y, 0f);
            if (previous.Rigid is { } body)
            {
                velocity = body.velocity;
                spin = body.angularVelocity;
            }
            // The copy may store its loadout under the same key; the old vehicle gives it up first so the two are
            // not taken for an authoring slip sharing one loadout.
            previous.GetComponentInChildren<DYVO_Customizer>(true)?.ReleaseSaveKey();
        }

        var vehicle = SceneObject.Instantiate(template, position + Vector3.UnitY * SpawnRaise, rotation);
        vehicle.SceneObject.SetActive(true);
        if (vehicle.Rigid is { } rigid)
        {
            rigid.velocity = velocity;
            rigid.angularVelocity = spin;
        }
        manager.RegisterPlayer(vehicle, true, true);
        if (vehicle.Customizer is { } customizer) customizer.autoSave = false;
        if (previous is not null) SceneObject.Destroy(previous.SceneObject);

        if (DYVO_FeatureLab.Instance is { } lab && lab.spawnAnchor is null && spawnPoint is not null) lab.spawnAnchor = spawnPoint;
        SelectedIndex = index;
        HighlightSelection();
        ui?.ShowToast(DisplayName(index) + " spawned");
    }
}
