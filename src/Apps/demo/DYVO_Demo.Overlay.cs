/*
 * Covers the screen while the spawn and pre-warm routines of this class prepare vehicles. Those
 * routines call ShowOverlay, yield two frames before the heavy work, and call HideOverlay when
 * done; OnDisabled hides it too if they are cut short. Hiding only deactivates the canvas, so the
 * next show reuses it, and OnFrame turns the ring only while it is active. Pre-warming reports its
 * count through SetOverlaySubText, which does nothing when no sub label exists.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

// The loading overlay, built at run time on first show: a dimmed screen with a turning ring and two labels.
public partial class DYVO_Demo
{
    /// <summary>Spin of the ring, degrees per second of unscaled time (negative: clockwise).</summary>
    private const float SpinnerSpeed = -270f;
    private const int SpinnerSize = 128;

    [NotAuthored] public SceneObject? loadingOverlay;
    [NotAuthored] public RectTransform? loadingSpinner;
    [NotAuthored] public Text? loadingSubLabel;
    [NotAuthored] public Sprite? spinnerSprite;

    private void ShowOverlay()
    {
        // BuildOverlay leaves the canvas inactive, so activation has to follow it.
        if (!IsAlive(loadingOverlay)) BuildOverlay();
        loadingOverlay!.SetActive(true);
    }

    private void HideOverlay()
    {
        if (IsAlive(loadingOverlay)) loadingOverlay!.SetActive(false);
    }

    private void SetOverlaySubText(string text)
    {
        if (IsAlive(loadingSubLabel)) loadingSubLabel!.text = text;
    }

    protected override void OnFrame()
    {
        // Unscaled time keeps the ring turning even when the time scale is zero.
        if (IsAlive(loadingOverlay) && loadingOverlay!.ActiveSelf && IsAlive(loadingSpinner))
            loadingSpinner!.Transform.Rotate(new Vector3(0f, 0f, SpinnerSpeed * Time.UnscaledDeltaTime));
    }

    protected override void OnDestroyed()
    {
        if (IsAlive(loadingOverlay)) SceneObject.Destroy(loadingOverlay);
        // The sprite and its image are plain managed objects here: dropping them releases them.
        loadingOverlay = null;
        spinnerSprite = null;
    }

    private void BuildOverlay()
    {
        var canvas = DefaultControls.CreateCanvas("DYVO_SpawnLoadingOverlay", new Vector2(1920f, 1080f), 0.5f, 500);
        var root = canvas.SceneObject;
        loadingOverlay = root;

        var dim = DefaultControls.CreatePanel("Dim", root.Transform, new Color(0.1f, 0.1f, 0.1f, 0.8f));
        DefaultControls.Fill(dim.rectTransform);
        dim.raycastTarget = true;

        var spinner = DefaultControls.CreatePanel("Spinner", root.Transform, new Color(1f, 0.478f, 0f, 1f));
        // The sprite is drawn pixel by pixel once and kept, so rebuilding a lost canvas does not
        // draw it again.
        spinner.sprite = spinnerSprite ??= MakeSpinnerSprite();
        spinner.raycastTarget = false;
        DefaultControls.Place(spinner.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(72f, 72f), new Vector2(0f, 52f));
        loadingSpinner = spinner.rectTransform;

        // The text is read only here; changing the field later has no effect until the overlay is
        // rebuilt.
        var label = DefaultControls.CreateText("Label", root.Transform, loadingIndicatorTextString, 34, new Color(0.92f, 0.92f, 0.95f, 1f), TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        DefaultControls.Place(label.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(800f, 50f), new Vector2(0f, -18f));

        // Pre-warming needs this label for its "2 / 5" style progress even when the configured
        // text is empty.
        if (!string.IsNullOrEmpty(loadingIndicatorSubText) || (useVehiclePool && preWarmVehiclesOnStart))
        {
            loadingSubLabel = DefaultControls.CreateText("SubLabel", root.Transform, loadingIndicatorSubText, 17, new Color(0.62f, 0.64f, 0.7f, 1f), TextAnchor.MiddleCenter);
            DefaultControls.Place(loadingSubLabel.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(800f, 30f), new Vector2(0f, -52f));
        }
        root.SetActive(false);
    }

    /// <summary>A ring about 11 pixels wide whose opacity rises once around the circle.</summary>
    public static Sprite MakeSpinnerSprite()
    {
        var texture = new Texture2D(SpinnerSize, SpinnerSize) { Name = "DYVO_SpawnLoadingSpinner" };
        const float centre = (SpinnerSize - 1) / 2f;
        for (int i = 0; i < SpinnerSize; i++)
            for (int j = 0; j < SpinnerSize; j++)
            {
                float y = i - centre, x = j - centre;
                float r = MathF.Sqrt(x * x + y * y);
                // Each clamp gives a one-pixel soft edge: opacity is full from r = 51.5 to 60.5
                // and reaches zero at 50.5 and 61.5.
                float outer = Math.Clamp(61.5f - r, 0f, 1f);
                float inner = Math.Clamp(r - 50.5f, 0f, 1f);
                // Maps the angle from -pi..pi to 0..1, so a pixel straight right of the centre
                // gets about 0.5, an alpha near 127; the jump from full to clear lies on the left.
                float sweep = MathF.Atan2(y, x) / (2f * MathF.PI) + 0.5f;
                int alpha = (int)(outer * inner * 255f * sweep);
                // The column j is x and the row i is y.
                texture.SetPixel(j, i, new Color(1f, 1f, 1f, alpha / 255f));
            }
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, SpinnerSize, SpinnerSize), default, 100f);
        sprite.Name = "DYVO_SpawnLoadingSpinner";
        return sprite;
    }
}
