/*
 * Builds the damage panel's widgets and hands them to one DYVO_SportyDamageUI, which is returned
 * to the caller. Build first makes an inactive holder with that component, then creates the panel,
 * car outline, zones, tyre icons, gauge and fire warning, storing in the component's fields those
 * it has to drive, and activates the holder last. Piece makes the images placed from the panel's
 * centre, while the title hangs from the top edge and the gauges from the bottom. Each call
 * creates a new canvas.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The test track's damage panel, top left: the car from above with its four body zones glowing by health, a
/// tyre icon at each wheel (the demo car's order: front left, front right, rear left, rear right), the engine
/// temperature and the fire warning. It shows after a hard hit and fades a few seconds later.
/// </summary>
public static class DamageDisplay
{
    public static DYVO_SportyDamageUI Build()
    {
        var canvas = DefaultControls.CreateCanvas("DYVO_DamageCanvas", new Vector2(1280, 720), match: 0.5f, sortingOrder: 8);
        var rounded = DrivingSprites.RoundedPanel();
        var disc = DrivingSprites.Disc();

        var holder = DefaultControls.CreateRect("DYVO_SportyDamageUI", canvas.Transform);
        DefaultControls.Fill(holder);
        // Stays inactive until the end of Build, so the component doesn't become active before its
        // fields are filled. New widgets it needs must be assigned before the holder is switched
        // on.
        holder.SceneObject.SetActive(false);
        var ui = holder.SceneObject.AddComponent<DYVO_SportyDamageUI>();

        var panel = DefaultControls.CreatePanel("Damage Panel", holder.Transform, new Color(0.05f, 0.06f, 0.08f, 0.72f));
        panel.sprite = rounded;
        panel.type = ImageType.Sliced;
        panel.raycastTarget = false;
        // The offset gives the centre from the top-left corner: 115 - 95 leaves 20 at the left,
        // and 185 - 125 leaves 60 above the panel.
        DefaultControls.Place(panel.rectTransform, new Vector2(0f, 1f), new Vector2(190f, 250f), new Vector2(115f, -185f));
        // The title, zones, icons and gauges are all children of this panel, so fading this one
        // group fades the whole display. It also lets pointer input through to what lies beneath.
        ui.canvasGroup = panel.SceneObject.AddComponent<CanvasGroup>();
        ui.canvasGroup.blocksRaycasts = false;
        var t = panel.Transform;

        var title = DefaultControls.CreateText("Title", t, "DAMAGE", 14, new Color(0.62f, 0.64f, 0.7f, 1f), TextAnchor.MiddleCenter);
        DefaultControls.Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(160f, 20f), new Vector2(0f, -16f));
        // The outline covers x -28 to 28 and y -28 to 84. The zones sit just outside it, the front
        // one from y 86 for example, so moving or resizing the body means shifting all four zones
        // and the tyre icons.
        var body = Piece("Body", t, rounded, new Color(1f, 1f, 1f, 0.1f), new Vector2(56f, 112f), new Vector2(0f, 28f));
        body.type = ImageType.Sliced;
        ui.frontZoneGlow = Piece("Front Zone", t, rounded, Color.White, new Vector2(56f, 12f), new Vector2(0f, 92f));
        ui.rearZoneGlow = Piece("Rear Zone", t, rounded, Color.White, new Vector2(56f, 12f), new Vector2(0f, -36f));
        ui.leftZoneGlow = Piece("Left Zone", t, rounded, Color.White, new Vector2(10f, 96f), new Vector2(-36f, 28f));
        ui.rightZoneGlow = Piece("Right Zone", t, rounded, Color.White, new Vector2(10f, 96f), new Vector2(36f, 28f));
        // Undamaged zones show nothing; a hit zone glows from cyan through yellow to red.
        ui.normalColor = new Color(1f, 1f, 1f, 0f);
        ui.wheelFlatIcons = new[]
        {
            Piece("Tyre FL", t, disc, Color.White, new Vector2(18f, 18f), new Vector2(-56f, 70f)),
            Piece("Tyre FR", t, disc, Color.White, new Vector2(18f, 18f), new Vector2(56f, 70f)),
            Piece("Tyre RL", t, disc, Color.White, new Vector2(18f, 18f), new Vector2(-56f, -14f)),
            Piece("Tyre RR", t, disc, Color.White, new Vector2(18f, 18f), new Vector2(56f, -14f)),
        };
        // Hidden from the start, so a tyre icon shows only once something activates it.
        foreach (var icon in ui.wheelFlatIcons) icon.SceneObject.SetActive(false);

        ui.tempSlider = DefaultControls.CreateSlider("Engine Temperature", t, 0f, 1f, 0f);
        DefaultControls.Place(ui.tempSlider.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(150f, 16f), new Vector2(0f, 44f));
        ui.tempSlider.interactable = false;
        // The gauge's fill image is handed over separately from the slider, so its colour can be
        // changed independently of its value.
        ui.tempGaugeFill = ui.tempSlider.fillRect!.GetComponent<Image>();
        var badge = DefaultControls.CreatePanel("Fire", t, new Color(0.9f, 0.2f, 0.1f, 1f));
        badge.sprite = rounded;
        badge.type = ImageType.Sliced;
        badge.raycastTarget = false;
        // The badge spans x -75 to -5 and the intensity slider 5 to 75, together as wide as the
        // temperature gauge above. Both start hidden.
        DefaultControls.Place(badge.rectTransform, new Vector2(0.5f, 0f), new Vector2(70f, 22f), new Vector2(-40f, 18f));
        var fire = DefaultControls.CreateText("Label", badge.Transform, "FIRE", 13, Color.White, TextAnchor.MiddleCenter);
        DefaultControls.Fill(fire.rectTransform);
        ui.fireWarningBadge = badge.SceneObject;
        badge.SceneObject.SetActive(false);
        ui.fireIntensitySlider = DefaultControls.CreateSlider("Fire Intensity", t, 0f, 1f, 0f);
        DefaultControls.Place(ui.fireIntensitySlider.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(70f, 16f), new Vector2(40f, 18f));
        ui.fireIntensitySlider.interactable = false;
        ui.fireIntensitySlider.SceneObject.SetActive(false);

        holder.SceneObject.SetActive(true);
        return ui;
    }

    private static Image Piece(string name, Transform parent, Sprite sprite, Color color, Vector2 size, Vector2 at)
    {
        var image = DefaultControls.CreatePanel(name, parent, color);
        image.sprite = sprite;
        image.raycastTarget = false;
        DefaultControls.Place(image.rectTransform, new Vector2(0.5f, 0.5f), size, at);
        return image;
    }
}
