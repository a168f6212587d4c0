/*
 * Appends the driving-aid entries to the laboratory's list: switches, strength sliders, one mode
 * choice and read-only lamps, bound by lambdas to the vehicle in the context. BuildAssists only
 * builds; later reads and writes go through the lambdas, from ctx to the car to its stability or
 * input part. The availability test has to hold before a getter or setter is used, because those
 * parts are optional. Nothing about the vehicle is stored here, so an entry outlives a vehicle
 * change. SetAngularDragHelper is the one setter that also touches the rigid body; the others
 * write a single member of a part.
 */
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// The driving aids: the stability part's anti-lock brakes, stability and traction control and helpers, the input
// filter's steering and pedal aids, and three lamps.
public static partial class DYVO_FeatureLabCatalog
{
    /// <summary>
    /// Goes with the stab test in the entries below; abs, angular-drag-helper and assist-authority
    /// use the same test but carry a longer text of their own.
    /// </summary>
    private const string NeedsStability = "Requires the optional DYVO_Stability component.";
    private const string NeedsInput = "Requires the optional DYVO_Input component.";
    private const float NoPresetAngularDamping = 0.1f;   // body angular damping when no preset is in force

    /// <summary>
    /// Looked up again on each read or write rather than kept, so an entry built once follows
    /// whatever vehicle Car(ctx) gives at that moment. Getters and setters use this; the
    /// availability tests use HasStability, which answers false for a missing part instead of
    /// asking Need for it.
    /// </summary>
    private static DYVO_Stability Stab(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Stability, "stability part");
    private static DYVO_Input Filter(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Inputs, "input part");
    private static bool HasStability(DYVO_FeatureLabContext ctx) => Car(ctx).Stability is not null;
    private static bool HasInput(DYVO_FeatureLabContext ctx) => Car(ctx).Inputs is not null;

    /// <summary>
    /// Adds to the list without clearing it, so a second call on the same list would repeat these
    /// ids. Ids have to be unique across the whole list: the self test stores its readings by id,
    /// and a repeated one would overwrite the earlier reading.
    /// </summary>
    public static void BuildAssists(List<DYVO_FeatureLabEntry> entries)
    {
        // One delegate shared by the stability entries. The static lambdas cannot capture
        // anything, so ctx is the only way to the vehicle and no entry can hold on to a replaced
        // one by accident.
        Func<DYVO_FeatureLabContext, bool> stab = static ctx => HasStability(ctx);
        Func<DYVO_FeatureLabContext, bool> input = static ctx => HasInput(ctx);

        entries.Add(T("abs", Assists, "ABS",
            "Anti-lock braking. Stops the wheels locking up under hard braking so you keep steering control. Off = wheels can lock and skid.",
            static ctx => Stab(ctx).ABS, static (ctx, v) => Stab(ctx).ABS = v, stab,
            "DYVO_Stability is an optional child component; DYVO_MainComponent.Stability finds it among the vehicle's children on first use and returns null when it is absent.", ""));
        // Strength and switch are separate members: moving this slider leaves ABS on or off as it
        // was. It is available whenever the part exists, even with ABS off. The same holds for the
        // other switch and strength pairs below.
        entries.Add(S("abs-intensity", Assists, "ABS Strength",
            "How strongly the anti-lock system releases the brakes when a wheel starts to lock. 0 = barely helps, 1 = full assist.",
            static ctx => Stab(ctx).ABSIntensity, static (ctx, v) => Stab(ctx).ABSIntensity = v, "", "0.##", 0f, 1f, stab, NeedsStability, ""));
        entries.Add(T("esp", Assists, "Stability Control (ESP)",
            "Electronic stability. Brakes individual wheels to stop the car spinning out or plowing wide in corners.",
            static ctx => Stab(ctx).ESP, static (ctx, v) => Stab(ctx).ESP = v, stab, NeedsStability, ""));
        entries.Add(S("esp-intensity", Assists, "ESP Strength",
            "How hard stability control fights a slide. Low = subtle nudges, high = firm corrections. Also scales the engine power cut in Normal mode.",
            static ctx => Stab(ctx).ESPIntensity, static (ctx, v) => Stab(ctx).ESPIntensity = v, "", "0.##", 0f, 1f, stab, NeedsStability, ""));
        // The names are matched by position: the getter casts the enum to int and the setter casts
        // the int back. The array therefore has to follow the numeric values of ESPMode;
        // reordering either side alone would show one mode and set another.
        entries.Add(E("esp-mode", Assists, "ESP Mode",
            "Normal cuts engine power during corrections. Sport keeps power on and only brakes wheels, letting the car slide a little more before help arrives.",
            new[] { "Normal", "Sport" },
            static ctx => (int)Stab(ctx).espMode, static (ctx, v) => Stab(ctx).espMode = (DYVO_Stability.ESPMode)v, stab, NeedsStability, ""));
        entries.Add(S("esp-preserve-speed", Assists, "ESP Speed Preservation",
            "How much speed the car keeps while stability control brakes. 0 = realistic (corrections slow you down), 1 = arcade (no speed loss).",
            static ctx => Stab(ctx).preserveSpeedFactor, static (ctx, v) => Stab(ctx).preserveSpeedFactor = v, "", "0.##", 0f, 1f, stab, NeedsStability, ""));
        entries.Add(T("tcs", Assists, "Traction Control (TCS)",
            "Cuts power when the driven wheels spin up under throttle, keeping launches and corner exits clean.",
            static ctx => Stab(ctx).TCS, static (ctx, v) => Stab(ctx).TCS = v, stab, NeedsStability, ""));
        entries.Add(S("tcs-intensity", Assists, "TCS Strength",
            "How aggressively traction control trims power when the wheels spin. Higher = cleaner grip, lower = more wheelspin allowed.",
            static ctx => Stab(ctx).TCSIntensity, static (ctx, v) => Stab(ctx).TCSIntensity = v, "", "0.##", 0f, 1f, stab, NeedsStability, ""));
        entries.Add(T("steering-helper", Assists, "Steering Helper",
            "Gently steers the car back into line when the rear starts to slide — like an invisible co-driver on the wheel.",
            static ctx => Stab(ctx).steeringHelper, static (ctx, v) => Stab(ctx).steeringHelper = v, stab, NeedsStability, ""));
        entries.Add(S("steering-helper-strength", Assists, "Steering Helper Strength",
            "How much the steering helper corrects your line. Higher = more stable but less lively feel.",
            static ctx => Stab(ctx).steerHelperStrength, static (ctx, v) => Stab(ctx).steerHelperStrength = v, "", "0.##", 0f, 1f, stab, NeedsStability, ""));
        entries.Add(T("traction-helper", Assists, "Traction Helper",
            "Stiffens the front tires' side grip when the car leans hard, reducing wobble and fishtailing at speed.",
            static ctx => Stab(ctx).tractionHelper, static (ctx, v) => Stab(ctx).tractionHelper = v, stab, NeedsStability, ""));
        entries.Add(S("traction-helper-strength", Assists, "Traction Helper Strength",
            "How much extra front-tire side grip the helper adds under load. Higher = calmer and more planted at speed.",
            static ctx => Stab(ctx).tractionHelperStrength, static (ctx, v) => Stab(ctx).tractionHelperStrength = v, "", "0.##", 0f, 1f, stab, NeedsStability, ""));
        // The setter goes through SetAngularDragHelper because switching off has a second step,
        // giving the body its damping back. Writing the flag directly would leave the body with
        // whatever damping it had at that moment.
        entries.Add(T("angular-drag-helper", Assists, "Spin Damping Helper",
            "Damps fast rotation as speed rises so the car resists sudden spins. Turning it off restores normal rotation damping.",
            static ctx => Stab(ctx).angularDragHelper, static (ctx, v) => SetAngularDragHelper(ctx, v), stab,
            "Requires the optional DYVO_Stability component; the vehicle's rigid body, always present on a vehicle, is safe to use once a vehicle exists.", ""));
        // Writes the strength only; the body's damping is not touched here, unlike in the switch
        // above.
        entries.Add(S("angular-drag-helper-strength", Assists, "Spin Damping Strength",
            "How much rotation damping is added as speed rises. Higher = harder to spin the car out.",
            static ctx => Stab(ctx).angularDragHelperStrength, static (ctx, v) => Stab(ctx).angularDragHelperStrength = v, "", "0.##", 0f, 1f, stab, NeedsStability, ""));
        entries.Add(T("counter-steering", Assists, "Auto Counter-Steer",
            "Automatically steers slightly against a slide for you, making drifts easier to hold and recover.",
            static ctx => Filter(ctx).counterSteering, static (ctx, v) => Filter(ctx).counterSteering = v, input,
            "DYVO_Input is an optional child component; DYVO_MainComponent.Inputs returns null when absent.", ""));
        entries.Add(S("counter-steer-factor", Assists, "Counter-Steer Amount",
            "How much automatic opposite-lock is applied during a slide. 0 = none, 1 = strong correction.",
            static ctx => Filter(ctx).counterSteerFactor, static (ctx, v) => Filter(ctx).counterSteerFactor = v, "", "0.##", 0f, 1f, input, NeedsInput, ""));
        // The 15 km/h exists here only as text. No constant ties it to the filter's own threshold,
        // so the two have to be kept in step by hand.
        entries.Add(T("steering-limiter", Assists, "Steering Limiter",
            "Limits how far you can steer at speed so the front tires don't scrub and tuck. Only active above 15 km/h.",
            static ctx => Filter(ctx).steeringLimiter, static (ctx, v) => Filter(ctx).steeringLimiter = v, input, NeedsInput, ""));
        entries.Add(T("cruise-control", Assists, "Cruise Control",
            "Holds your chosen speed with automatic throttle. Cancels itself the moment you press the brake.",
            static ctx => Filter(ctx).cruiseControl, static (ctx, v) => Filter(ctx).cruiseControl = v, input, NeedsInput, ""));
        // The value is written unconverted, so the member holds km/h like the label. The range
        // also sets how far the self test lets the value drift: a hundredth of 240 - 10, which is
        // 2.3 km/h.
        entries.Add(S("cruise-target-speed", Assists, "Cruise Target Speed",
            "The speed cruise control tries to hold. It only adds throttle — above target it simply coasts back down.",
            static ctx => Filter(ctx).cruiseTargetSpeed, static (ctx, v) => Filter(ctx).cruiseTargetSpeed = v, "km/h", "0.##", 10f, 240f, input, NeedsInput, ""));
        entries.Add(T("hill-start-assist", Assists, "Hill-Start Assist",
            "Holds the brakes for you when stopped on a slope, releasing as you step on the throttle. Works in forward gears.",
            static ctx => Filter(ctx).hillStartAssist, static (ctx, v) => Filter(ctx).hillStartAssist = v, input, NeedsInput, ""));
        entries.Add(R("hill-hold-lamp", Assists, "Hill Hold Active",
            "Lights up while hill-start assist is actively holding the car on a slope.",
            static ctx => Flag(Filter(ctx).hillHoldActive), input, NeedsInput, ""));
        // Hangs on neither the stability nor the input part, so it brings its own test. Getter and
        // test walk the same two links, add-ons manager then limiter, and either may be null;
        // change both together.
        entries.Add(R("speed-limiter-status", Assists, "Speed Limiter Active",
            "Shows when the per-gear speed limiter is actively holding the car below its cap for the current gear.",
            static ctx => Flag(Need(Car(ctx).OtherAddonsManager?.Limiter, "speed limiter").limitingNow),
            static ctx => Car(ctx).OtherAddonsManager?.Limiter is not null,
            "DYVO_Limiter is an optional addon reached only via DYVO_OtherAddons — no Limiter accessor exists on the controller itself; both links can be null.", ""));
        entries.Add(T("auto-reverse", Assists, "Auto Reverse",
            "With an automatic gearbox, holding the brake at a stop shifts into reverse, and pressing forward again shifts back out.",
            static ctx => Filter(ctx).autoReverse, static (ctx, v) => Filter(ctx).autoReverse = v, input, NeedsInput, ""));
        entries.Add(T("inverse-throttle-on-reverse", Assists, "Swap Pedals In Reverse",
            "While reversing, swaps the pedals so throttle means go faster backwards and brake slows you down. Automatic gearbox only.",
            static ctx => Filter(ctx).inverseThrottleBrakeOnReverse, static (ctx, v) => Filter(ctx).inverseThrottleBrakeOnReverse = v, input, NeedsInput, ""));
        // Worked out here from the handbrake, not read from the stability part: a handbrake at 0.3
        // shows 0.7, fully pulled shows 0. The clamp keeps an input outside 0..1 from showing a
        // negative authority or one above 1. The stab test is there although the getter never uses
        // that part, because without it there is no assist to have authority.
        entries.Add(R("assist-authority", Assists, "Assist Authority",
            "How much authority the driving assists have right now. Pulling the handbrake fades ABS, ESP, TCS and helpers toward zero — by design.",
            static ctx => Plain(Math.Clamp(1f - Car(ctx).handbrakeInput_V, 0f, 1f)), stab,
            "The factor only shapes behavior when DYVO_Stability exists; the source field handbrakeInput_V lives on the controller and is always present.", ""));
    }

    /// <summary>Switching the helper off gives the body back the preset's angular damping (0.1 without a preset).</summary>
    private static void SetAngularDragHelper(DYVO_FeatureLabContext ctx, bool on)
    {
        var car = Car(ctx);
        Stab(ctx).angularDragHelper = on;
        // Switching on changes the flag alone; the damping write below belongs to switching off.
        if (on) return;
        // The damping comes from the preset in force now, not from a value remembered when the
        // helper was switched on. Only a missing preset gives 0.1: a preset whose angularDrag is 0
        // yields 0, because the fallback replaces null and not zero. Without a rigid body just the
        // flag changes.
        if (car.Rigid is { } body) body.angularDamping = car.GetVehicleBehaviorType()?.angularDrag ?? NoPresetAngularDamping;
    }
}
