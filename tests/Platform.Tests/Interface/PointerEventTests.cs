/*
 * Checks how pointer input reaches interface controls: which one wins where several overlap, how
 * canvas groups, masks and sorting order change that, how drags and touches are reported, and how
 * a canvas on a camera's viewport is hit. The tests build controls, script the mouse or fingers on
 * the base class's device, and run frames between the changes so that the event system sees them
 * one after another. Listeners fill counters and logs, which are then compared with what should
 * have arrived. Positions are screen pixels with y up, except raw touch positions, which are
 * measured from the top.
 */
using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Tests.Interface;

public class PointerEventTests : InterfaceTestBase
{
    /// <summary>
    /// The button is anchored to its parent's lower left corner and position is its centre, so
    /// (100, 100) with a size of 100 x 100 covers 50..150 on both axes. Under another parent the
    /// position counts from that parent's corner, not the screen's.
    /// </summary>
    private Button MakeButton(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var b = DefaultControls.CreateButton(name, parent ?? Root.Transform, name, Color.Gray, Color.White);
        DefaultControls.Place(b.GetComponent<RectTransform>()!, new Vector2(0f, 0f), size, position);
        return b;
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_under_the_pointer()
    {
        // Under covers x 50..150 and Over x 70..170, so x 60 meets Under alone while x 110 lies in
        // both.
        var under = MakeButton("Under", new Vector2(100, 100), new Vector2(100, 100));
        var over = MakeButton("Over", new Vector2(120, 100), new Vector2(100, 100));
        int underClicks = 0, overClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        over.onClick.AddListener(() => overClicks++);
        Click(60, 100);   // only Under is here
        Click(110, 100);  // both: Over is drawn later, so on top
        Click(400, 400);  // nothing
        Assert.Equal(1, underClicks);
        Assert.Equal(1, overClicks);
    }

    [Fact]
    public void Canvas_groups_let_clicks_through_and_disable_their_controls()
    {
        var under = MakeButton("Under", new Vector2(100, 100), new Vector2(100, 100));
        // The panel covers 0..300 on both axes, which puts Inner at 75..125 on the screen, wholly
        // over Under's 50..150. A click at (100, 100) therefore passes through Inner, the panel
        // and Under, and the group's flags decide who gets it.
        var panel = Box("Panel", Vector2.Zero, new Vector2(300, 300), new Vector2(150, 150));
        // The image gives the panel a surface of its own for the pointer to hit, so letting clicks
        // through has to take both the panel and Inner out of the way.
        panel.SceneObject.AddComponent<Image>();
        var inner = MakeButton("Inner", new Vector2(100, 100), new Vector2(50, 50), panel.Transform);
        int underClicks = 0, innerClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        inner.onClick.AddListener(() => innerClicks++);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();

        Click(100, 100);
        Assert.Equal((0, 1), (underClicks, innerClicks));

        // With raycasts off, the group's whole subtree is skipped, so the click falls to Under
        // although Inner is still drawn above it.
        group.blocksRaycasts = false;
        Click(100, 100);
        Assert.Equal((1, 1), (underClicks, innerClicks));

        group.blocksRaycasts = true;
        // A group that blocks but is not interactable still swallows the click: Inner ignores it
        // and Under does not receive it, so neither count moves.
        group.interactable = false;
        Click(100, 100);
        Assert.Equal((1, 1), (underClicks, innerClicks));
        Assert.False(inner.IsInteractable());
        Assert.Equal(SelectionState.Disabled, inner.currentSelectionState);
    }

    [Fact]
    public void A_mask_hides_controls_outside_it_from_the_pointer()
    {
        var view = Box("View", Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        // The view spans 50..150 on both axes; the row 130..170 crosses its top edge.
        var b = MakeButton("Row", new Vector2(50, 100), new Vector2(100, 40), view.Transform);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Click(100, 145);   // inside the row and the view
        Assert.Equal(1, clicks);
        // This point is still within the row's 130..170 but above the view's top edge at 150, so
        // the mask has to limit hits as well as drawing.
        Click(100, 155);   // inside the row, outside the mask
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Enter_exit_down_up_and_click_arrive_in_order_with_the_button_id()
    {
        var target = Box("Target", Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        // The trigger needs a graphic on the same object, since the pointer hits graphics and not
        // bare rectangles.
        target.SceneObject.AddComponent<Image>();
        var trigger = target.SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        foreach (var kind in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
        {
            // The loop variable is new in every pass, so each callback logs its own kind, not the
            // last one of the array.
            var entry = new EventTrigger.Entry { eventID = kind };
            entry.callback.AddListener(d => log.Add($"{kind}:{((PointerEventData)d).pointerId}"));
            trigger.triggers.Add(entry);
        }
        MouseAt(100, 100);
        Frame();
        // The right button is used because its id, -2, differs from the -1 that enter and exit
        // carry for the mouse itself. A mix-up of the two would show in the log.
        Device.Press(MouseButton.Right);
        Frame();
        Device.Release(MouseButton.Right);
        Frame();
        MouseAt(500, 500);
        Frame();
        // The click follows the up within the release frame, and the exit comes last, once the
        // mouse has left the target.
        Assert.Equal(new[] { "PointerEnter:-1", "PointerDown:-2", "PointerUp:-2", "PointerClick:-2", "PointerExit:-1" }, log);
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_moves_and_ends_with_positions_and_deltas()
    {
        var target = Box("Target", Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200));
        target.SceneObject.AddComponent<Image>();
        var probe = target.SceneObject.AddComponent<DragProbe>();
        MouseAt(200, 200);
        Frame();
        Device.Press(MouseButton.Left);
        Frame();
        MouseAt(205, 200);   // 5 px: below the 10 px threshold
        Frame();
        Assert.Empty(probe.Log);
        // The pointer is now about 22 px from the press point, so the drag begins and its first
        // move comes in the same frame. The delta is measured from the last frame's position:
        // (220, 210) - (205, 200) = (15, 10), while the 5 px moved below the threshold are not
        // added.
        MouseAt(220, 210);
        Frame();
        MouseAt(230, 210);
        Frame();
        Device.Release(MouseButton.Left);
        Frame();
        // The press position stays at (200, 200) through both moves, and the release frame adds an
        // end but no further drag, as the mouse did not move in it.
        Assert.Equal(new[] { "begin", "drag (15,10) from (200,200)", "drag (10,0) from (200,200)", "end" }, probe.Log);
        // The canvas is a screen overlay, so no camera belongs to the press. The log has already
        // shown that the begin handler ran and set this field.
        Assert.Null(probe.Camera);
    }

    /// <summary>
    /// Records the drag calls in order as text, rounded to whole pixels so that they can be
    /// compared exactly, and keeps the camera reported when the drag began.
    /// </summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public Camera? Camera;
        public void OnBeginDrag(PointerEventData e) { Log.Add("begin"); Camera = e.pressEventCamera; }
        public void OnDrag(PointerEventData e) => Log.Add($"drag ({e.delta.X:0},{e.delta.Y:0}) from ({e.pressPosition.X:0},{e.pressPosition.Y:0})");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        var left = Box("Left", Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        var right = Box("Right", Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100));
        var log = new List<string>();
        foreach (var (rt, name) in new[] { (left, "L"), (right, "R") })
        {
            // The boxes are plain rectangles, so without an image neither finger would hit
            // anything.
            rt.SceneObject.AddComponent<Image>();
            var trigger = rt.SceneObject.AddComponent<EventTrigger>();
            foreach (var kind in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp })
            {
                var entry = new EventTrigger.Entry { eventID = kind };
                entry.callback.AddListener(d => log.Add($"{name} {kind} {((PointerEventData)d).pointerId}"));
                trigger.triggers.Add(entry);
            }
        }
        // Touches go to the device with y down from the top, so the flip that MouseAt does for the
        // mouse is written out here. The finger ids 3 and 7 must come back as the pointer ids.
        Device.AddTouch(3, new Vector2(100, Screen.height - 100));
        Frame();
        Device.AddTouch(7, new Vector2(400, Screen.height - 100));
        Frame();
        // Finger 7 is still down here, so Left's up has to arrive without waiting for it or ending
        // Right's press.
        Device.RemoveTouch(3);
        Frame();
        Device.RemoveTouch(7);
        Frame();
        Assert.Equal(new[] { "L PointerDown 3", "R PointerDown 7", "L PointerUp 3", "R PointerUp 7" }, log);
    }

    [Fact]
    public void Pressing_elsewhere_clears_the_selection()
    {
        var a = MakeButton("A", new Vector2(100, 100), new Vector2(100, 100));
        var floor = Box("Floor", Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100));
        // The floor can be hit but is not selectable, so pressing it takes the selection away and
        // gives it to nothing else.
        floor.SceneObject.AddComponent<Image>();
        Click(100, 100);
        Assert.Equal(a.SceneObject, Events.currentSelectedGameObject);
        // The mouse still rests on the button after the click, yet the state reported is Selected,
        // which outranks the hover.
        Assert.Equal(SelectionState.Selected, a.currentSelectionState);
        Click(400, 100);
        Assert.Null(Events.currentSelectedGameObject);
        Events.SetSelectedGameObject(a.SceneObject);
        Assert.Equal(a.SceneObject, Events.currentSelectedGameObject);
    }

    [Fact]
    public void The_interface_works_at_time_scale_zero()
    {
        // The clock is stopped for game time while Frame still passes 1/60 s per frame, so
        // whatever moves below runs on unscaled time.
        Runtime.Clock.TimeScale = 0f;
        var b = MakeButton("B", new Vector2(100, 100), new Vector2(100, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Click(100, 100);
        Assert.Equal(1, clicks);

        // The pressed tint fades in over real time, not game time.
        var image = (Image)b.targetGraphic!;
        MouseAt(100, 100);
        Device.Press(MouseButton.Left);
        // Twelve frames are 0.2 s of real time, enough for the fade to reach the pressed colour
        // exactly. On game time the tint would not have changed.
        Frame(12);
        Assert.Equal(b.colors.pressedColor, image.CurrentTint);
        Device.Release(MouseButton.Left);
        Frame();

        // A flung scroll view glides and an elastic one springs back.
        var scroll = DefaultControls.CreateScrollView("Scroll", Root.Transform, out var content);
        DefaultControls.Place(scroll.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(200, 200), new Vector2(700, 300));
        // Twenty rows preferring 30 units ask for 600 in a view of 200, which leaves the content a
        // long way to glide.
        for (int i = 0; i < 20; i++) DefaultControls.CreateRect("Row" + i, content.Transform).SceneObject.AddComponent<LayoutElement>().preferredHeight = 30;
        Frame();
        scroll.velocity = new Vector2(0, 600);
        // Ten frames at 600 units a second would cover 100 units without slowing, so a bound of 50
        // leaves room for the deceleration that the next check looks for.
        Frame(10);
        Assert.True(content.anchoredPosition.Y > 50f, $"content moved only to {content.anchoredPosition.Y}");
        Assert.True(scroll.velocity.Y < 600f);
    }
}

public class CanvasOrderTests : InterfaceTestBase
{
    [Fact]
    public void The_higher_sorting_order_is_drawn_later_and_hit_first()
    {
        var top = DefaultControls.CreateCanvas("Top", new Vector2(1280, 720), sortingOrder: 10);
        top.GetComponent<CanvasScaler>()!.uiScaleMode = ScaleMode.ConstantPixelSize;
        var below = DefaultControls.CreateButton("Below", Root.Transform, "below", Color.Gray, Color.White);
        var above = DefaultControls.CreateButton("Above", top.Transform, "above", Color.Gray, Color.White);
        // Both buttons are centred on the screen at (640, 360) with equal sizes, so the sorting
        // order alone decides which is hit and which text comes first.
        DefaultControls.Place(below.GetComponent<RectTransform>()!, new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        DefaultControls.Place(above.GetComponent<RectTransform>()!, new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        int belowClicks = 0, aboveClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        above.onClick.AddListener(() => aboveClicks++);
        Click(640, 360);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        // Click has run three frames, yet two texts are expected, so the list holds the last
        // frame's drawing and not a running total.
        Assert.Equal(new[] { "below", "above" }, Drawn.Texts);
        // An order below the first canvas's reverses both results: Above is now drawn first and
        // lies underneath, so the click goes to Below.
        top.sortingOrder = -5;
        Click(640, 360);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
        Assert.Equal(new[] { "above", "below" }, Drawn.Texts);
    }

    private sealed class Graph : MaskableGraphic
    {
        public readonly Texture2D Texture = Texture2D.Solid(Color.White);
        public int Builds;
        public override Texture? mainTexture => Texture;

        /// <summary>
        /// Counts the builds and lays out three quads of four vertices in the rectangle's own
        /// coordinates. At 300 x 100 about a central pivot, the slices are 100 wide, starting at x
        /// -150, and step up 5 units from y -50.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Builds++;
            vh.Clear();
            var r = rectTransform.rect;
            // A zig-zag line of three quads across the rectangle.
            for (int i = 0; i < 3; i++)
            {
                float x0 = r.xMin + r.width * i / 3f, x1 = r.xMin + r.width * (i + 1) / 3f;
                vh.AddRect(Rect.MinMax(x0, r.yMin + i * 5f, x1, r.yMin + i * 5f + 2f), color, new Rect(0, 0, 1, 1));
            }
        }
    }

    [Fact]
    public void A_custom_graphic_builds_its_mesh_only_when_marked_dirty_or_resized()
    {
        var rt = Box("Graph", new Vector2(0.5f), new Vector2(300, 100), Vector2.Zero);
        var graph = rt.SceneObject.AddComponent<Graph>();
        Frame(3);
        // Three frames have passed with one build, so an unchanged graphic reuses its mesh. Three
        // quads give the 12 vertices.
        Assert.Equal(1, graph.Builds);
        Assert.Equal(12, graph.Mesh.currentVertCount);
        int calls = Drawn.Calls;
        Assert.True(calls >= 1);
        graph.SetVerticesDirty();
        Frame();
        Assert.Equal(2, graph.Builds);
        rt.sizeDelta = new Vector2(200, 100);
        Frame();
        Assert.Equal(3, graph.Builds);
        // At 200 wide about a central pivot the left edge moves from -150 to -100, which shows
        // that the rebuild used the new size.
        Assert.Equal(-100f, graph.Mesh.GetPosition(0).X, 3);
    }
}

public class CameraCanvasTests : InterfaceTestBase
{
    [Fact]
    public void A_camera_canvas_fills_its_cameras_viewport_and_takes_clicks_there()
    {
        var camObject = new SceneObject("Right Camera");
        var camera = camObject.AddComponent<Camera>();
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The size given matches the camera's half of the 1280 x 720 screen, which makes the scale
        // come out at one.
        var canvas = DefaultControls.CreateCanvas("Camera Canvas", new Vector2(640, 720));
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        var button = DefaultControls.CreateButton("Corner", canvas.Transform, "corner", Color.Gray, Color.White);
        var rt = button.GetComponent<RectTransform>()!;
        // With the pivot in its lower left corner, the button starts exactly at the canvas origin,
        // which is x 640 on the screen.
        rt.pivot = Vector2.Zero;
        DefaultControls.Place(rt, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();
        // The viewport is the right half: 640 wide at a scale of one, starting at x 640.
        Assert.Equal(1f, canvas.scaleFactor, 4);
        Assert.Equal(Rect.MinMax(640, 0, 740, 50), WorldRect(rt));
        Click(660, 20);
        // This is where the button would be if its canvas covered the whole screen, so a click
        // here must not count.
        Click(20, 20);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_group_that_stops_its_controls_shows_them_disabled_at_once()
    {
        var panel = Box("Panel", new Vector2(0.5f), new Vector2(200, 200), Vector2.Zero);
        var button = DefaultControls.CreateButton("B", panel.Transform, "b", Color.White, Color.White);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        Frame();
        group.interactable = false;
        // No pointer event happens here: the tint has to follow the group's flag by itself, with
        // 0.2 s given for the fade.
        Frame(12);
        Assert.Equal(button.colors.disabledColor, button.targetGraphic!.CurrentTint);
        group.interactable = true;
        Frame(12);
        Assert.Equal(button.colors.normalColor, button.targetGraphic.CurrentTint);
    }
}
