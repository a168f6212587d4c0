/*
 * Appends the camera controls to the feature list the caller hands in. BuildCamera builds one
 * entry after another from an id, a category, texts and static delegates, and nothing touches a
 * camera until one of those delegates runs. The view, chase, zoom, shake and muffle delegates
 * reach the player camera through CamOf, while the crash cinematic ones go to the crash camera or
 * the DYVO facade and ignore the context. One shared predicate, paired with one message, ties the
 * whole group to the presence of a player camera. No state is kept here: values live in the camera
 * objects and are read back from them.
 */
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// The player camera and the crash cinematic: the view, the chase camera's placement, zoom and shake, the hood and
// wheel views' zoom, a test shake, view cycling, the interior muffle, obstacle avoidance and the crash shot.
public static partial class DYVO_FeatureLabCatalog
{
    /// <summary>
    /// Goes with the cam predicate in BuildCamera; the two are passed side by side, so a change to
    /// the test needs a matching change of this text.
    /// </summary>
    private const string NoCamera = "No DYVO camera in the scene (DYVO_SceneManager.activePlayerCamera is null).";
    /// <summary>
    /// Handed unchanged to TriggerCollisionShake by the test button, so this one number sets how
    /// hard the preview jolts.
    /// </summary>
    private const float TestShakeIntensity = 0.5f;

    /// <summary>
    /// Turns a missing camera into an InvalidOperationException at the point of use. The delegates
    /// below call it without a check of their own and rely on the cam predicate having held first.
    /// </summary>
    private static DYVO_Camera CamOf(DYVO_FeatureLabContext ctx) => ctx.Cam ?? throw new InvalidOperationException("no player camera");

    // Reaching the crash camera creates it when the scene has none, as its own singleton does.
    private static DYVO_CrashCamera Crash => DYVO_CrashCamera.Instance;

    /// <summary>
    /// Entries are appended in the order written, after whatever the list already holds. The
    /// lambdas are static and capture nothing, so the camera is taken from the context at each call
    /// and not fixed when the list is built.
    /// </summary>
    public static void BuildCamera(List<DYVO_FeatureLabEntry> entries)
    {
        Func<DYVO_FeatureLabContext, bool> cam = static ctx => ctx.Cam is not null;

        // The option index is cast straight to CameraMode, so the six labels must stay in the
        // enum's numeric order: picking "Hood" passes 1 and asks for (CameraMode)1. TRUCKTRAILER
        // has no label of its own, so the getter reports it as index 0, the chase view.
        entries.Add(E("cam-mode", Camera, "Camera View",
            "Which view the camera uses to follow the car. Hood and Wheel need camera mounts on the vehicle; towing a trailer switches to a special trailer view automatically.",
            new[] { "Chase (TPS)", "Hood", "Wheel", "Fixed", "Cinematic", "Top" },
            static ctx => CamOf(ctx).cameraMode == DYVO_Camera.CameraMode.TRUCKTRAILER ? 0 : (int)CamOf(ctx).cameraMode,
            static (ctx, v) => CamOf(ctx).ChangeCamera((DYVO_Camera.CameraMode)v), cam, NoCamera, ""));
        // Auto-fit is cleared before the distance is written, because a camera still fitting
        // itself to the car would replace the value. The flag covers the height as well, so moving
        // this slider also leaves TPSHeight where it last stood.
        entries.Add(S("cam-tpsdistance", Camera, "Chase Distance",
            "How far the chase camera sits behind the car, in meters. Lower = closer and more intense, higher = wider view. Turns off auto-fit so your value sticks.",
            static ctx => CamOf(ctx).TPSDistance, static (ctx, v) => { var c = CamOf(ctx); c.TPSAutoFocus = false; c.TPSDistance = v; },
            "m", "0.##", 0f, 20f, cam, NoCamera, ""));
        // Shares the auto-fit flag with the distance slider: setting a height of 3 turns the fit
        // off, then stores 3, and the distance keeps its last value.
        entries.Add(S("cam-tpsheight", Camera, "Chase Height",
            "How high the chase camera sits above the car, in meters. Higher gives a more top-down feel. Turns off auto-fit so your value sticks.",
            static ctx => CamOf(ctx).TPSHeight, static (ctx, v) => { var c = CamOf(ctx); c.TPSAutoFocus = false; c.TPSHeight = v; },
            "m", "0.##", 0f, 10f, cam, NoCamera, ""));
        // Reads the same flag the distance and height sliders clear, so it turns to off by itself
        // once either of them is moved. Switching it on writes no distance or height here; the
        // sizing is left to the camera.
        entries.Add(T("cam-tpsautofocus", Camera, "Auto-Fit Chase Camera",
            "Automatically sizes the chase camera's distance and height to fit the car. Turn off to keep your own distance and height settings.",
            static ctx => CamOf(ctx).TPSAutoFocus, static (ctx, v) => CamOf(ctx).TPSAutoFocus = v, cam, NoCamera, ""));
        // A plain field write with no ResetCamera, unlike the hood and wheel zooms: this is one
        // end of a blend over speed, not a fixed view angle.
        entries.Add(S("cam-tpsfovmin", Camera, "Chase Zoom (Standing)",
            "Chase camera field of view when the car is standing still. Lower = more zoomed in. The view widens toward the top-speed value as you accelerate.",
            static ctx => CamOf(ctx).TPSMinimumFOV, static (ctx, v) => CamOf(ctx).TPSMinimumFOV = v, "deg", "0.##", 10f, 90f, cam, NoCamera, ""));
        entries.Add(S("cam-tpsfovmax", Camera, "Chase Zoom (Top Speed)",
            "Chase camera field of view at very high speed. Higher = wider, faster-feeling view. The camera blends from the standing value to this as speed rises.",
            static ctx => CamOf(ctx).TPSMaximumFOV, static (ctx, v) => CamOf(ctx).TPSMaximumFOV = v, "deg", "0.##", 10f, 160f, cam, NoCamera, ""));
        // The field is written first and ResetCamera called after it, so the reset picks up the
        // new angle. Without the reset a hood view already on screen would not follow the slider
        // at once.
        entries.Add(S("cam-hoodfov", Camera, "Hood View Zoom",
            "Field of view of the hood (driver) camera. Lower = more zoomed in, higher = wider. Applies immediately, even while already in the hood view.",
            static ctx => CamOf(ctx).hoodCameraFOV, static (ctx, v) => { var c = CamOf(ctx); c.hoodCameraFOV = v; c.ResetCamera(); },
            "deg", "0.##", 10f, 160f, cam, NoCamera, ""));
        // Same order as the hood zoom: store the angle, then reset so that an open wheel view
        // takes it over.
        entries.Add(S("cam-wheelfov", Camera, "Wheel View Zoom",
            "Field of view of the wheel close-up camera. Lower = more zoomed in, higher = wider. Applies immediately, even while already in the wheel view.",
            static ctx => CamOf(ctx).wheelCameraFOV, static (ctx, v) => { var c = CamOf(ctx); c.wheelCameraFOV = v; c.ResetCamera(); },
            "deg", "0.##", 10f, 160f, cam, NoCamera, ""));
        entries.Add(T("cam-tpsshake", Camera, "Speed Shake",
            "Adds a subtle handheld shake to the chase camera that grows with speed, for a stronger sense of velocity. Off = perfectly steady camera.",
            static ctx => CamOf(ctx).TPSShake, static (ctx, v) => CamOf(ctx).TPSShake = v, cam, NoCamera, ""));
        // The button is tied to the camera's presence, not to its view, so a press in the hood
        // view still calls TriggerCollisionShake. The status text alone tells the user to change
        // to the chase view first.
        entries.Add(A("cam-testcollisionshake", Camera, "Test Collision Shake",
            "Gives the camera a quick crash-style jolt so you can preview impact feedback without hitting anything. Only visible in the chase (or trailer) view.",
            "Test Collision Shake", static ctx => CamOf(ctx).TriggerCollisionShake(TestShakeIntensity),
            static ctx => CamOf(ctx).cameraMode is DYVO_Camera.CameraMode.TPS or DYVO_Camera.CameraMode.TRUCKTRAILER ? "Ready" : "Switch to Chase view to see it",
            cam, NoCamera, ""));
        entries.Add(T("cam-autochange", Camera, "Auto-Cycle Views",
            "Automatically cycles through the camera views every few seconds, like a replay director. Set the pace with the interval slider.",
            static ctx => CamOf(ctx).useAutoChangeCamera, static (ctx, v) => CamOf(ctx).useAutoChangeCamera = v, cam, NoCamera, ""));
        // The lower limit of 1 s keeps the interval away from zero, where views would have no time
        // on screen.
        entries.Add(S("cam-autochangeinterval", Camera, "Auto-Cycle Interval",
            "Seconds between automatic view switches when auto-cycle is on. Lower = faster cuts between cameras.",
            static ctx => CamOf(ctx).autoChangeCameraInterval, static (ctx, v) => CamOf(ctx).autoChangeCameraInterval = v, "s", "0.##", 1f, 30f, cam, NoCamera, ""));
        entries.Add(T("cam-muffle", Camera, "Interior Audio Muffle",
            "Muffles outside sounds while in the hood or wheel view, as if you're sitting inside the car. Off = full outside audio in every view.",
            static ctx => CamOf(ctx).useInteriorAudioMuffle, static (ctx, v) => CamOf(ctx).useInteriorAudioMuffle = v, cam, NoCamera, ""));
        // A low-pass cutoff, so the scale runs backwards to the feature's name: 500 Hz muffles
        // most, and 22000 Hz lies above human hearing and leaves the sound practically untouched.
        entries.Add(S("cam-mufflecutoff", Camera, "Muffle Strength (Cutoff)",
            "How muffled interior audio sounds, as a frequency cutoff. Lower = heavier, more closed-in muffling; higher = brighter, closer to normal.",
            static ctx => CamOf(ctx).interiorLowPassCutoff, static (ctx, v) => CamOf(ctx).interiorLowPassCutoff = v, "Hz", "0.##", 500f, 22000f, cam, NoCamera, ""));
        // This flag and the wheel one are separate fields from the main muffle switch. Turning the
        // main switch off leaves both choices stored for when it comes back on.
        entries.Add(T("cam-muffleinhood", Camera, "Muffle in Hood View",
            "Applies the interior muffle while in the hood (driver) view. Turn off if you want full outside audio from behind the windshield.",
            static ctx => CamOf(ctx).muffleInFPSCamera, static (ctx, v) => CamOf(ctx).muffleInFPSCamera = v, cam, NoCamera, ""));
        entries.Add(T("cam-muffleinwheel", Camera, "Muffle in Wheel View",
            "Applies the interior muffle while in the wheel close-up view.",
            static ctx => CamOf(ctx).muffleInWheelCamera, static (ctx, v) => CamOf(ctx).muffleInWheelCamera = v, cam, NoCamera, ""));
        entries.Add(T("cam-occlusion", Camera, "Camera Obstacle Avoidance",
            "Keeps the car visible when something blocks the camera by moving the camera in front of the obstacle. Off = the camera can end up hidden behind walls.",
            static ctx => CamOf(ctx).useOcclusion, static (ctx, v) => CamOf(ctx).useOcclusion = v, cam, NoCamera, ""));
        // Getter and setter both go through Crash, so merely showing this switch can bring the
        // crash camera into being.
        entries.Add(T("cam-crashcam", Camera, "Crash Cinematic",
            "Drops into slow motion on a big crash and cuts to a camera framed on the point of impact, so you can watch the panels crumple. Only fires on genuinely heavy impacts, not scrapes.",
            static _ => Crash.autoTrigger, static (_, v) => Crash.autoTrigger = v, cam, NoCamera, ""));
        // The slowdown is one divided by the scale: the lowest setting, 0.05, gives 1 / 0.05 = 20
        // times slower. The range stops short of 0, at which time would stand still.
        entries.Add(S("cam-crashcam-slowmo", Camera, "Crash Slow Motion",
            "How far time slows during a crash cinematic. 0.15 is about a 6.7x slowdown; 1 keeps the camera cut but removes the slow motion entirely.",
            static _ => Crash.slowMotionScale, static (_, v) => Crash.slowMotionScale = v, "x", "0.##", 0.05f, 1f, cam, NoCamera, ""));
        // The status asks the class's static IsActive instead of going through Crash, so reading
        // it does not request the singleton.
        entries.Add(A("cam-crashcam-trigger", Camera, "Test Crash Cinematic",
            "Plays the crash cinematic right now without needing to crash, so you can preview the camera move and the slow motion.",
            "Play Crash Cinematic", static _ => DYVO.TriggerCrashCam(), static _ => DYVO_CrashCamera.IsActive ? "Playing" : "Ready", cam, NoCamera, ""));
    }
}
