/*
 * Builds a small tree of a filled panel with a text child, clones it with SceneObject.Instantiate
 * and compares the clone's components with the values the source was given. It then edits the
 * clone and reads the source again, so shared state between the two would show.
 */
using System.Numerics;
using Dyvo.Platform.Interface;

namespace Dyvo.Platform.Tests.Interface;

/// <summary>A widget made from a template looks like the template: its colours, texts and image settings come along.</summary>
public class WidgetCopyTests : InterfaceTestBase
{
    [Fact]
    public void A_copied_widget_keeps_its_colour_text_and_image_settings()
    {
        var canvas = DefaultControls.CreateCanvas("Copies", new Vector2(1280, 720));
        var row = DefaultControls.CreatePanel("Row", canvas.Transform, new Color(0.1f, 0.2f, 0.3f, 0.9f));
        row.type = ImageType.Filled;
        row.fillAmount = 0.25f;
        var label = DefaultControls.CreateText("Name", row.Transform, "Liquid Gold", 15, new Color(1f, 0.5f, 0f, 1f), TextAnchor.MiddleRight);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The template is inactive while it is copied, so its settings must carry over without it
        // being switched on first.
        row.SceneObject.SetActive(false);

        var copy = SceneObject.Instantiate(row.SceneObject, canvas.Transform);
        var image = copy.GetComponent<Image>()!;
        var text = copy.Transform.Find("Name")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 0.9f), ImageType.Filled, 0.25f), (image.color, image.type, image.fillAmount));
        Assert.Equal(("Liquid Gold", 15, TextAnchor.MiddleRight, HorizontalWrapMode.Overflow, new Color(1f, 0.5f, 0f, 1f)),
            (text.text, text.fontSize, text.alignment, text.horizontalOverflow, text.color));
        // The font is compared by reference: both texts use the same font object.
        Assert.Same(label.font, text.font);
        // The copy is its own: changing it leaves the template alone.
        text.text = "Stock";
        image.color = Color.White;
        Assert.Equal(("Liquid Gold", new Color(0.1f, 0.2f, 0.3f, 0.9f)), (label.text, row.color));
    }
}
