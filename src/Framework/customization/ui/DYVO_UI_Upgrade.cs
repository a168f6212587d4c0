/*
 * Raises one performance level of the player's vehicle on a click and shows the result. OnClick
 * calls the upgrade manager's method for upgradeClass, which applies and commits the step, and
 * then RefreshUI redraws the read-out; OnEnabled redraws it without upgrading. RefreshUI takes the
 * level from the manager and the statistics line from GetStatText, which combines the vehicle's
 * live value with the part's factory value and efficiency. There is no update per frame, so a
 * level changed elsewhere appears only at the next refresh.
 */
using System.Globalization;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// A level button with its read-out: the level as a number and a locked slider, a fill previewing the next
/// level, and a statistics line "current > next unit" (only the current value once level 5 is reached).
/// </summary>
public class DYVO_UI_Upgrade : DYVO_UIComponent
{
    public enum UpgradeClass { Engine = 0, Handling = 1, Brake = 2, Speed = 3 }

    /// <summary>Authored but not consulted: levels always run 0 to 5.</summary>
    public int maximumLevel = DYVO_VehicleUpgrade_Level.MaxLevel;
    public UpgradeClass upgradeClass;
    public Text? levelText;
    public Slider? levelSlider;
    public Image? previewFill;
    public Text? statText;

    protected override void OnEnabled()
    {
        // Without a vehicle or an upgrade manager the old read-out stays.
        if (DYVO_UI_CustomizationTarget.Customizer(this)?.UpgradeManager is { } manager) RefreshUI(manager);
    }

    public void OnClick()
    {
        if (DYVO_UI_CustomizationTarget.Customizer(this)?.UpgradeManager is not { } manager) return;
        switch (upgradeClass)
        {
            case UpgradeClass.Engine: manager.UpgradeEngine(); break;
            case UpgradeClass.Handling: manager.UpgradeHandling(); break;
            case UpgradeClass.Brake: manager.UpgradeBrake(); break;
            case UpgradeClass.Speed: manager.UpgradeSpeed(); break;
        }
        // Comes after the upgrade because the read-out uses the new level and live values. It also
        // runs at level 5, where the manager has changed nothing.
        RefreshUI(manager);
    }

    public void RefreshUI(DYVO_VehicleUpgrade_UpgradeManager manager)
    {
        int level = LevelOf(manager);
        const int max = DYVO_VehicleUpgrade_Level.MaxLevel;
        if (levelText is not null) levelText.text = level.ToString(CultureInfo.InvariantCulture);
        if (levelSlider is not null)
        {
            levelSlider.interactable = false;
            levelSlider.minValue = 0f;
            levelSlider.maxValue = max;
            levelSlider.wholeNumbers = true;
            // Set after the range, so that limits left from before cannot clamp the level.
            levelSlider.SetValueWithoutNotify(level);
        }
        if (previewFill is not null)
        {
            previewFill.enabled = level < max;
            // Fills up to the next level: level 2 gives 3 / 5 = 0.6. At level 5 the clamp keeps it
            // at 1 while the image is switched off.
            previewFill.fillAmount = Math.Clamp((level + 1) / (float)max, 0f, 1f);
        }
        if (statText is not null) statText.text = GetStatText(manager, level);
    }

    /// <summary>"current > next unit" for this class at <paramref name="level"/>; empty without the vehicle's part.</summary>
    public string GetStatText(DYVO_VehicleUpgrade_UpgradeManager manager, int level)
    {
        var car = manager.CarController;
        if (car is null) return "";
        float current, factory, efficiency;
        string unit;
        switch (upgradeClass)
        {
            case UpgradeClass.Engine:
                if (car.Engine is not { } engine) return "";
                (current, factory, efficiency, unit) = (engine.maximumTorqueAsNM, manager.Engine.defEngine, manager.Engine.efficiency, " Nm");
                break;
            case UpgradeClass.Handling:
                if (car.Stability is not { } stability) return "";
                (current, factory, efficiency, unit) = (stability.tractionHelperStrength, manager.Handling.defHandling, manager.Handling.efficiency, "");
                break;
            case UpgradeClass.Brake:
                // The brake figure is the front axle's torque alone.
                if (car.FrontAxle is not { } front) return "";
                (current, factory, efficiency, unit) = (front.maxBrakeTorque, manager.Brake.defBrake, manager.Brake.efficiency, " Nm");
                break;
            default:
                if (car.Engine is not { } e) return "";
                (current, factory, efficiency, unit) = (e.maximumSpeed, manager.Speed.defMaxSpeed, manager.Speed.efficiency, " km/h");
                break;
        }
        // A factory value not taken yet, such as the speed part's -1, is replaced by the live
        // value, so the preview does not start from a negative base.
        float baseValue = factory > 0f ? factory : current;
        float t = Math.Clamp((level + 1) / (float)DYVO_VehicleUpgrade_Level.MaxLevel, 0f, 1f);
        // Moves from the base towards base times efficiency. A base of 200 with efficiency 1.1 at
        // level 2 gives t = 0.6 and 200 + 20 * 0.6 = 212. The parts work out their own stats in
        // UpdateStats, so a change to the scaling there must be matched here.
        float next = baseValue + (baseValue * efficiency - baseValue) * t;
        // Handling is shown relative to its base: 0.5 with efficiency 1.2 at level 0 previews
        // 0.52, which reads "100 > 104%". The test for a positive base also prevents a division by
        // zero.
        if (upgradeClass == UpgradeClass.Handling && baseValue > 0f)
        {
            current = current / baseValue * 100f;
            next = next / baseValue * 100f;
            unit = "%";
        }
        return level > DYVO_VehicleUpgrade_Level.MaxLevel - 1
            ? FormatStatValue(current) + unit
            : FormatStatValue(current) + " > " + FormatStatValue(next) + unit;
    }

    /// <summary>Two decimals below 10, otherwise the nearest whole number (halves to the even neighbour).</summary>
    public static string FormatStatValue(float value) =>
        MathF.Abs(value) < 10f
            ? value.ToString("0.00", CultureInfo.InvariantCulture)
            : MathF.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The last arm covers Speed and any undefined value, like the default case in GetStatText, so
    /// level and statistic stay on the same part.
    /// </summary>
    private int LevelOf(DYVO_VehicleUpgrade_UpgradeManager manager) => upgradeClass switch
    {
        UpgradeClass.Engine => manager.EngineLevel,
        UpgradeClass.Handling => manager.HandlingLevel,
        UpgradeClass.Brake => manager.BrakeLevel,
        _ => manager.SpeedLevel,
    };
}
