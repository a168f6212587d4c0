/*
 * Appends the last group of laboratory entries, since Build calls BuildSystems after the other
 * builders. Building the list looks up nothing in the scene: the entries hold delegates that take
 * a context, with the player's vehicle in V and the settings in S, and find the recorder, trailer,
 * anchor or panel again at each call. An availability rule says when an entry applies, and
 * delegates that use Car or Need rely on it, because those throw when the object is missing.
 * Helpers below the builder handle teleports, time scale, telemetry and the budget text. The two
 * budget controls also get a ClearOnReset snapshot through With.
 */
using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// Scene-wide features and vehicle services: photo mode, the recorder, the telemetry panel, the trailer, two
// teleports, the time scale, touch controls, the engine switch, a reset of the run-time settings and the shared
// deformation budget. Most act through the facade.
public static partial class DYVO_FeatureLabCatalog
{
    /// <summary>
    /// Stays above 0, the value photo mode uses to pause, so the slider can slow the game but not
    /// stop it.
    /// </summary>
    private const float MinTimeScale = 0.05f;
    private const float MaxTimeScale = 1f;
    private const string NeedsRecorder = "Requires the Recorder addon under OtherAddons (facade warn-and-noops without it).";

    /// <summary>
    /// Goes from vehicle to addons manager to recorder and gives null as soon as one link is
    /// missing, so rules and status texts can ask without checks of their own. It is worked out at
    /// each call, so a change of player vehicle is followed.
    /// </summary>
    private static DYVO_Recorder? RecorderOf(DYVO_FeatureLabContext ctx) => ctx.V?.OtherAddonsManager?.Recorder;

    // The laboratory's own budget overrides go on a reset, so the stored settings' switch and budget apply again.
    private static readonly DYVO_FeatureLabSnapshot BudgetSwitch = new ClearOnReset(static () => DYVO_DeformationBudget.ClearEnabledOverride());
    /// <summary>
    /// A budget of -1 takes the override away. The slider starts at 0.25, so a value chosen there
    /// cannot be mistaken for it.
    /// </summary>
    private static readonly DYVO_FeatureLabSnapshot BudgetMs = new ClearOnReset(static () => DYVO_DeformationBudget.SetBudgetOverride(-1f));

    public static void BuildSystems(List<DYVO_FeatureLabEntry> entries)
    {
        // Shared by record, replay and the state readout. It asks for a recorder in whatever mode,
        // because the record and replay buttons must stay usable while running: the same press
        // stops them.
        Func<DYVO_FeatureLabContext, bool> recorder = static ctx => RecorderOf(ctx) is not null;
        // Shared by capture and exit. It is the opposite of the first test in photo-enter's rule,
        // so entering and leaving are not offered together.
        Func<DYVO_FeatureLabContext, bool> photo = static _ => DYVO_PhotoMode.IsActive;

        entries.Add(A("photo-enter", Systems, "Enter Photo Mode",
            "Pause the action and fly a free camera around your car to line up the perfect shot. The regular driving UI hides while photo mode is on.",
            "Enter Photo Mode", static _ => DYVO.EnterPhotoMode(), static _ => DYVO_PhotoMode.IsActive ? "Active" : "Off",
            static ctx => !DYVO_PhotoMode.IsActive && ctx.V is not null,
            "Photo mode is a no-op while already active, and EnterPhotoMode warn-aborts when no active player vehicle exists.", ""));
        entries.Add(A("photo-capture", Systems, "Capture Photo",
            "Save a high-resolution screenshot of the current photo-mode view. Photos are written to the game's data folder.",
            "Capture Photo", static _ => DYVO.CapturePhoto(), null, photo,
            "Capture only makes sense from the photo camera; outside photo mode it would shoot the normal gameplay view with HUD.", ""));
        entries.Add(A("photo-exit", Systems, "Exit Photo Mode",
            "Leave photo mode and resume driving. Game speed and audio return to exactly how they were before.",
            "Exit Photo Mode", static _ => DYVO.ExitPhotoMode(), null, photo, "Nothing to exit when photo mode is not active.", ""));
        // The call toggles, so the button label stays the same and the status tells which way the
        // next press goes. Without a recorder the mode is null, matches nothing and reads as Idle.
        entries.Add(A("recorder-record", Systems, "Record Drive",
            "Start recording your driving; press again to stop and save the clip. Saved clips can be replayed as a ghost of your run.",
            "Record Drive", static ctx => DYVO.StartStopRecord(ctx.V),
            static ctx => RecorderOf(ctx)?.mode == DYVO_Recorder.RecorderMode.Record ? "Recording" : "Idle", recorder,
            "Requires the Recorder addon under OtherAddons; the facade warn-and-noops without it, so hide the button instead.", ""));
        entries.Add(A("recorder-replay", Systems, "Replay Last Clip",
            "Play back the last recorded clip; press again to stop. The car drives itself from your recorded inputs and control returns when the replay ends.",
            "Replay Last Clip", static ctx => DYVO.StartStopReplay(ctx.V),
            static ctx => RecorderOf(ctx)?.mode == DYVO_Recorder.RecorderMode.Play ? "Replaying" : "Idle", recorder, NeedsRecorder, ""));
        // One pattern covers both conditions: a missing recorder fails the match, and a Neutral
        // one fails the comparison.
        entries.Add(A("recorder-stop", Systems, "Stop Record / Replay",
            "Stop any recording or replay that is currently running and hand control back to you.",
            "Stop Record / Replay", static ctx => DYVO.StopRecordReplay(ctx.V), null,
            static ctx => RecorderOf(ctx) is { } r && r.mode != DYVO_Recorder.RecorderMode.Neutral,
            "Only useful while the recorder is actually in Record or Play; also requires the Recorder addon.", ""));
        // Need throws when there is no recorder, so this readout depends on its rule being checked
        // before it is read.
        entries.Add(R("recorder-mode", Systems, "Recorder State",
            "Shows what the recorder is doing right now: Neutral (idle), Record, or Play.",
            static ctx => Need(RecorderOf(ctx), "recorder").mode.ToString(), recorder,
            "The lamp reads DYVO_Recorder.mode, which only exists when the Recorder addon is present on the vehicle.", ""));
        // The rule and the getter ask different things. The rule accepts a hidden panel, or just a
        // template to make one from; the getter is true only for a panel active in the hierarchy.
        // With a template and no panel the toggle therefore shows off, and switching it on creates
        // the panel.
        entries.Add(T("telemetry-toggle", Systems, "Telemetry Panel",
            "Show or hide the on-screen telemetry panel with live wheel, engine, and input numbers. Handy for seeing how your tweaks change the physics.",
            static _ => SceneObject.FindObjectOfType<DYVO_Telemetry>(true) is { } t && t.SceneObject.ActiveInHierarchy,
            static (ctx, v) => SetTelemetry(ctx.S, v),
            static ctx => ctx.S?.DYVOTelemetry is not null || SceneObject.FindObjectOfType<DYVO_Telemetry>(true) is not null,
            "Needs the telemetry template on the runtime settings (DYVOTelemetry) to create a panel, or a telemetry panel already in the scene (the scene manager makes one when the settings' useTelemetry was on at its creation).", ""));
        // The action tests ConnectedTrailer again although the rule has done so, because the
        // trailer may have come loose between the check and the press.
        entries.Add(A("trailer-detach", Systems, "Detach Trailer",
            "Unhook the trailer currently attached to your vehicle. To hook it back up, just reverse slowly into the trailer's coupling.",
            "Detach Trailer", static ctx => Car(ctx).ConnectedTrailer?.DetachTrailer(),
            static ctx => ctx.V?.ConnectedTrailer is not null ? "Attached" : "None", static ctx => ctx.V?.ConnectedTrailer is not null,
            "ConnectedTrailer is null unless a trailer is trigger-attached right now; there is no attach API, so the button only appears while towing.", ""));
        // The anchor is read when the rule or the button runs, not when the list is built. Without
        // a laboratory instance it is null, which Alive turns down in the rule and again in
        // TeleportTo.
        entries.Add(A("teleport-trailer", Systems, "Teleport To Trailer",
            "Instantly move your vehicle to the trailer parking spot so you can try towing. The car arrives stopped, lined up with the marker.",
            "Teleport To Trailer", static ctx => TeleportTo(ctx, DYVO_FeatureLab.Instance?.trailerAnchor), null,
            static ctx => ctx.V is not null && Alive(DYVO_FeatureLab.Instance?.trailerAnchor),
            "Needs the trailer anchor authored on the laboratory manager in the scene; hidden when the scene has no trailer area.", ""));
        entries.Add(A("respawn", Systems, "Respawn Vehicle",
            "Teleport your vehicle back to the starting point and stop it there. Useful if you get stuck or flip over.",
            "Respawn Vehicle", static ctx => TeleportTo(ctx, DYVO_FeatureLab.Instance?.spawnAnchor), null,
            static ctx => ctx.V is not null && Alive(DYVO_FeatureLab.Instance?.spawnAnchor),
            "Needs the spawn anchor authored on the laboratory manager in the scene.", ""));
        // The getter reads the live scale, so a change made elsewhere shows here too. The rule
        // covers photo mode only; during the crash camera the slider stays listed and SetTimeScale
        // drops its writes.
        entries.Add(S("time-scale", Systems, "Slow Motion",
            "Slow the whole game down for a closer look at the physics. 1 is normal speed; lower values are slow motion.",
            static _ => Time.TimeScale, static (_, v) => SetTimeScale(v), "x", "0.##", MinTimeScale, MaxTimeScale,
            static _ => !DYVO_PhotoMode.IsActive,
            "Photo mode owns the global time scale while active (it sets it to 0 and restores its saved value on exit), so the slider must not fight it.", ""));
        // Writes the settings field directly. The rule of the touch style entry reads the same
        // field, so this toggle decides whether that dropdown is offered.
        entries.Add(T("mobile-enabled", Systems, "Touch Controls",
            "Switch between keyboard/gamepad input and on-screen touch controls. The touch UI appears as soon as this is on.",
            static ctx => ctx.S.mobileControllerEnabled, static (ctx, v) => ctx.S.mobileControllerEnabled = v, null, "", ""));
        // The dropdown index is cast straight to MobileController and back, so the labels must
        // follow that enum's numeric values from 0. Picking "Steering Wheel" sends 2; moving a
        // label without changing the enum would select a different scheme.
        entries.Add(E("mobile-scheme", Systems, "Touch Control Style",
            "Choose how the touch controls steer the car: buttons, phone tilt, an on-screen wheel, or a joystick.",
            new[] { "Touch Screen", "Gyro / Tilt", "Steering Wheel", "Joystick" },
            static ctx => (int)ctx.S.mobileController, static (_, v) => DYVO.SetMobileController((DYVO_Settings.MobileController)v),
            static ctx => ctx.S is { mobileControllerEnabled: true },
            "The scheme only has a visible effect while touch controls are enabled; hiding it avoids a dead dropdown.", ""));
        entries.Add(T("engine-running", Systems, "Engine",
            "Start or stop the engine. With the engine off the car ignores the throttle but still steers and brakes.",
            static ctx => Car(ctx).engineRunning, static (ctx, v) => DYVO.SetEngine(Car(ctx), v), static ctx => ctx.V?.Engine is not null,
            "SetEngine routes to Engine.engineRunning; without an DYVO_Engine the facade warn-and-noops, so hide the toggle.", ""));
        // The settings are cleared before the event is raised, so that handlers which re-apply
        // settings meet the cleared state rather than the old values.
        entries.Add(A("factory-reset", Systems, "Reset All Settings",
            "Reset every setting in this lab back to its shipped default and re-apply to all vehicles. Your car's position and damage stay as they are.",
            "Reset All Settings", static _ => { DYVO_RuntimeSettings.Clear(); DYVO_Events.Event_OnBehaviorChanged(); }, null, null, "", ""));
        // Using the toggle stores an override even when it equals the stored setting. Writing the
        // captured true or false back on a reset would leave such an override in force, which is
        // why the snapshot clears it instead.
        entries.Add(With(BudgetSwitch, T("systems-deformation-budget", Systems, "Deformation Budget",
            "Caps the total cost of soft-body deformation across every vehicle in the scene. Over budget, lower-priority vehicles soften and then fall back to classic denting. Your vehicle is never degraded.",
            static _ => DYVO_DeformationBudget.IsEnabled, static (_, v) => DYVO_DeformationBudget.SetEnabledOverride(v), null, "", "")));
        // Shows the budget in force, whether it comes from the settings or from an override. With
        // 4 ms in the settings, moving the slider to 2 sets an override of 2, and a reset brings
        // back 4.
        entries.Add(With(BudgetMs, S("systems-deformation-budget-ms", Systems, "Deformation Budget (ms)",
            "Milliseconds per physics step allowed for soft-body deformation across all vehicles combined. Lower it to see vehicles degrade; raise it for full quality everywhere.",
            static _ => DYVO_DeformationBudget.EffectiveBudgetMs, static (_, v) => DYVO_DeformationBudget.SetBudgetOverride(v), "ms", "0.##", 0.25f, 20f,
            static _ => DYVO_DeformationBudget.IsEnabled, "Needs the Deformation Budget enabled.", "")));
        // Has no availability rule, because BudgetText has its own answer for a disabled budget.
        entries.Add(R("systems-deformation-budget-status", Systems, "Budget Status",
            "Live scene-wide deformation load and how many vehicles are currently degraded.",
            static _ => BudgetText(), null, "", ""));
    }

    /// <summary>
    /// A reference can outlast the engine object behind it, so a null test alone would let a
    /// destroyed anchor through.
    /// </summary>
    private static bool Alive(SceneObject? anchor) => anchor is not null && EngineObject.IsAlive(anchor);

    /// <summary>
    /// Shared by the trailer and respawn buttons. A dead anchor makes it do nothing; the vehicle is
    /// not tested here, because both entries' rules already require one.
    /// </summary>
    private static void TeleportTo(DYVO_FeatureLabContext ctx, SceneObject? anchor)
    {
        if (!Alive(anchor)) return;
        // Alive is true only for a non-null anchor, but the compiler cannot tell that from the
        // call, hence the null-forgiving mark.
        DYVO.Transport(ctx.V, anchor!.Transform.Position, anchor.Transform.Rotation);
    }

    /// <summary>Dropped while photo mode or the crash camera owns the time scale (a shot or its recovery); the step length stays.</summary>
    private static void SetTimeScale(float scale)
    {
        // A dropped write is not kept for later: once the owner lets go of the time scale, the
        // slider has to be moved again.
        if (DYVO_PhotoMode.IsActive || DYVO_CrashCamera.IsActive || DYVO_CrashCamera.OwnsTimeNow) return;
        // A request of 0 becomes 0.05 and 1.5 becomes 1; values between the limits pass unchanged.
        Time.TimeScale = Math.Clamp(scale, MinTimeScale, MaxTimeScale);
    }

    /// <summary>Shows or hides the scene's telemetry panel, making one from the settings' template when there is none.</summary>
    private static void SetTelemetry(DYVO_Settings? settings, bool on)
    {
        // Searching first means a panel hidden earlier is shown again, instead of another copy
        // being made at each switch on.
        var telemetry = SceneObject.FindObjectOfType<DYVO_Telemetry>(true);
        // Switching off with no panel, or on with neither panel nor template, leaves the variable
        // null and the method ends without effect.
        if (telemetry is null && on && settings?.DYVOTelemetry is { } template)
            telemetry = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<DYVO_Telemetry>(true);
        // Applied to a newly made panel as well, so it becomes active even if its template was
        // stored inactive.
        telemetry?.SceneObject.SetActive(on);
    }

    /// <summary>
    /// Reads the budget's figures afresh at each call. A solve of 1.25 ms against a budget of 4,
    /// with three of five registered vehicles at the full tier, starts with "1.25 / 4.0 ms" and
    /// goes on with "3 of 5 at full quality", using the current culture's decimal sign.
    /// </summary>
    private static string BudgetText()
    {
        if (!DYVO_DeformationBudget.IsEnabled) return "disabled";
        var c = CultureInfo.CurrentCulture;
        // The closing warning depends on there being nothing left to demote, not merely on a
        // measured time above the budget.
        return DYVO_DeformationBudget.LastMeasuredSolveMs.ToString("F2", c) + " / " + DYVO_DeformationBudget.EffectiveBudgetMs.ToString("F1", c) +
               " ms   ·   " + Whole(DYVO_DeformationBudget.TierCount(DYVO_DeformationTier.Full)) + " of " + Whole(DYVO_DeformationBudget.RegisteredCount) +
               " at full quality" + (DYVO_DeformationBudget.OverBudgetWithNothingToDemote ? "   ·   OVER BUDGET" : "");
    }

    /// <summary>A reset that takes an override away instead of writing the captured value back as a new one.</summary>
    private sealed class ClearOnReset : DYVO_FeatureLabSnapshot
    {
        /// <summary>
        /// Restore does not accept null, so Take needs some object to hand over. This one carries
        /// no data, so all instances can share it.
        /// </summary>
        private static readonly object Marker = new();
        private readonly Action _clear;

        public ClearOnReset(Action clear) => _clear = clear;

        public override object? Take(DYVO_FeatureLabContext ctx) => Marker;

        /// <summary>
        /// Ignores both the context and the taken value, so the outcome is the same whichever
        /// vehicle is current, and it reports success once the clearing action has returned.
        /// </summary>
        public override bool Restore(DYVO_FeatureLabContext ctx, object taken)
        {
            _clear();
            return true;
        }
    }
}
