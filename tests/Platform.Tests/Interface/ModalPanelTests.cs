using System.Numerics;
using Dyvo.Platform.Interface;

namespace Dyvo.Platform.Tests.Interface;

/// <summary>
/// An open modal panel holds the pointer: a button under it on its own canvas and a button of a canvas drawn
/// above it (the layout of a driving screen whose photo button overlapped the options panel's Close) take no
/// clicks while it is shown, and get them back once it closes.
/// </summary>
public class ModalPanelTests : InterfaceTestBase
{
    private readonly Button _under, _above, _close;
    private readonly RectTransform _panel;
    private int _underClicks, _aboveClicks, _closeClicks;

    public ModalPanelTests()
    {
        _under = MakeButton("Under", Root.Transform, new Vector2(300, 300));
        _panel = Box("Panel", Vector2.Zero, new Vector2(600, 400), new Vector2(400, 350));
        _panel.SceneObject.AddComponent<CanvasGroup>().modal = true;
        // The panel spans 100..700 x 150..550; Close (placed from its corner) sits at 550, 500 on the screen.
        _close = MakeButton("Close", _panel.Transform, new Vector2(450, 350));
        _panel.SceneObject.SetActive(false);

        var top = DefaultControls.CreateCanvas("Top", new Vector2(1280, 720), sortingOrder: 20);
        top.GetComponent<CanvasScaler>()!.uiScaleMode = ScaleMode.ConstantPixelSize;
        // Over the upper half of Close, and further up out of the panel.
        _above = MakeButton("Above", top.Transform, new Vector2(550, 530));
        _under.onClick.AddListener(() => _underClicks++);
        _above.onClick.AddListener(() => _aboveClicks++);
        _close.onClick.AddListener(() => _closeClicks++);
        Frame();
    }

    private static Button MakeButton(string name, Transform parent, Vector2 at)
    {
        var b = DefaultControls.CreateButton(name, parent, name, Color.Gray, Color.White);
        DefaultControls.Place(b.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(100, 40), at);
        return b;
    }

    [Fact]
    public void While_the_panel_is_open_only_its_controls_take_the_pointer_even_under_a_higher_canvas()
    {
        // Closed: the higher canvas wins where it overlaps, and the button under the panel's place works.
        Click(550, 515);
        Click(300, 300);
        Assert.Equal((0, 1, 1), (_closeClicks, _aboveClicks, _underClicks));

        _panel.SceneObject.SetActive(true);
        Frame();
        Click(550, 515);   // the overlap: Close, not the button drawn over it
        Click(550, 540);   // the higher button outside the panel's controls
        Click(300, 300);   // the button under the panel
        Click(1200, 700);  // off the panel, over nothing
        Assert.Equal((1, 1, 1), (_closeClicks, _aboveClicks, _underClicks));
        Assert.False(Events.IsPointerOverGameObject(), "nothing outside the panel is under the pointer");

        _panel.SceneObject.SetActive(false);
        Frame();
        Click(550, 540);
        Click(300, 300);
        Assert.Equal((1, 2, 2), (_closeClicks, _aboveClicks, _underClicks));
    }

    [Fact]
    public void A_drop_down_of_the_panel_opens_its_list_above_the_panel_and_it_can_be_chosen_from()
    {
        _panel.SceneObject.SetActive(true);
        var dropdown = DefaultControls.CreateDropdown("Choice", _panel.Transform, new[] { "Red", "Green", "Blue" });
        DefaultControls.Place(dropdown.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(200, 30), new Vector2(200, 300));
        Frame();

        Click(300, 450);
        Assert.True(dropdown.IsExpanded);
        // The list hangs from the control on the canvas root, drawn after the panel: its rows take the pointer.
        Click(300, 450 - 15 - 2 - 30 - 14);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal(0, _underClicks);
    }

    [Fact]
    public void Of_two_open_panels_the_one_on_the_higher_canvas_holds_the_pointer()
    {
        _panel.SceneObject.SetActive(true);
        var top = _above.SceneObject.Transform.Parent!;
        var second = DefaultControls.CreateRect("Second", top);
        DefaultControls.Place(second, Vector2.Zero, new Vector2(300, 300), new Vector2(1000, 300));
        second.SceneObject.AddComponent<CanvasGroup>().modal = true;
        var inSecond = MakeButton("In Second", second.Transform, new Vector2(150, 150));
        int secondClicks = 0;
        inSecond.onClick.AddListener(() => secondClicks++);
        Frame();

        Click(1000, 300);
        Click(550, 500);
        Assert.Equal((1, 0), (secondClicks, _closeClicks));

        second.SceneObject.SetActive(false);
        Frame();
        Click(550, 500);
        Assert.Equal(1, _closeClicks);
    }
}
