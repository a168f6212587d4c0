using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The demo menu object: a canvas carrying <see cref="DYVO_DemoAIO"/> with the scene list (its content), a
/// loading panel, the credits and a back button to the menu. The list names every registered demo scene; those
/// whose builder is not written yet show greyed out with "not built yet".
/// </summary>
public static class DemoMenu
{
    public const string NotBuiltSuffix = "  (not built yet)";

    // Layout of the scene list, in reference pixels of the 1280 x 720 canvas.
    private const float ButtonWidth = 198f, ButtonGap = 6f, RowHeight = 38f, TitleHeight = 44f, Margin = 14f;

    public sealed class Parts
    {
        public DYVO_DemoAIO Menu = null!;
        public Dictionary<string, Button> Buttons = new();
    }

    public static Parts Build()
    {
        var canvas = DefaultControls.CreateCanvas("DYVO_DemoAIO", new Vector2(1280f, 720f), 0.5f, 200);
        var root = canvas.SceneObject;
        // The event system goes with the menu, so its buttons answer in every scene it is carried into.
        if (EventSystem.current is { } events && events.SceneObject.Transform.Parent is null) events.SceneObject.Transform.SetParent(root.Transform);
        var parts = new Parts();
        root.SetActive(false);
        var menu = parts.Menu = root.AddComponent<DYVO_DemoAIO>();

        // Two columns in the top left corner: clear of the driving display's aids and bars bottom left, the
        // gauge bottom right and the options button top right.
        int listed = DemoScenes.Entries.Length - 1, rows = (listed + 1) / 2;
        var content = DefaultControls.CreatePanel("Content", root.Transform, DefaultControls.PanelColor);
        var size = new Vector2(2f * ButtonWidth + 3f * ButtonGap, TitleHeight + rows * RowHeight + ButtonGap);
        DefaultControls.Place(content.rectTransform, new Vector2(0f, 1f), size, new Vector2(Margin + size.X / 2f, -Margin - size.Y / 2f));
        var title = DefaultControls.CreateText("Title", content.Transform, "DYVO demo scenes", 20, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        DefaultControls.Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(size.X - 20f, TitleHeight - 10f), new Vector2(0f, -TitleHeight / 2f));
        int slot = 0;
        foreach (var entry in DemoScenes.Entries)
        {
            if (entry.Path == DemoScenes.MenuPath) continue;
            bool built = DemoScenes.IsBuilt(entry);
            var button = DefaultControls.CreateButton(entry.Reference, content.Transform, entry.Label + (built ? "" : NotBuiltSuffix),
                DefaultControls.ControlColor, DefaultControls.TextColor, 13);
            float x = (slot % 2 == 0 ? -1f : 1f) * (ButtonWidth + ButtonGap) / 2f;
            float y = -TitleHeight - (slot / 2) * RowHeight - (RowHeight - ButtonGap) / 2f;
            DefaultControls.Place(button.GetComponent<RectTransform>()!, new Vector2(0.5f, 1f), new Vector2(ButtonWidth, RowHeight - ButtonGap), new Vector2(x, y));
            button.interactable = built;
            string path = entry.Path;
            button.onClick.AddListener(() => menu.LoadScene(path));
            parts.Buttons[entry.Reference] = button;
            slot++;
        }

        var loading = DefaultControls.CreatePanel("Loading", root.Transform, new Color(0.1f, 0.1f, 0.1f, 0.85f));
        DefaultControls.Fill(loading.rectTransform);
        var label = DefaultControls.CreateText("Label", loading.Transform, "Loading...", 30, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        DefaultControls.Fill(label.rectTransform);
        loading.SceneObject.SetActive(false);

        // Under the scene list, clear of the gauge bottom right.
        var credits = DefaultControls.CreateText("Credits", root.Transform, "DYVO vehicle physics demo", 14, DefaultControls.TextColor, TextAnchor.MiddleLeft);
        DefaultControls.Place(credits.rectTransform, new Vector2(0f, 1f), new Vector2(size.X, 24f), new Vector2(Margin + size.X / 2f + 4f, -Margin - size.Y - 16f));

        var back = DefaultControls.CreateButton("Back", root.Transform, "< Menu", DefaultControls.PanelColor, DefaultControls.TextColor, 16);
        // Top right beside the Options button: the scenes' captions run along the top left.
        DefaultControls.Place(back.GetComponent<RectTransform>()!, new Vector2(1f, 1f), new Vector2(110f, 34f), new Vector2(-212f, -34f));
        back.onClick.AddListener(() => menu.LoadScene(DYVO_DemoScenes.Instance?.path_city_AIO is { Length: > 0 } p ? p : DemoScenes.MenuPath));
        back.SceneObject.SetActive(false);

        menu.content = content.SceneObject;
        menu.loading = loading.SceneObject;
        menu.credits = credits.SceneObject;
        menu.back = back.SceneObject;
        root.SetActive(true);
        return parts;
    }
}
