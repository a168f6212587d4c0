/*
 * Drives interface controls through simulated input and checks their values, events, layout and
 * meshes. The typical path is to build a control with DefaultControls, place it at known screen
 * coordinates, run a Frame so layout settles, change Device or the pointer, and run another Frame
 * so the event system sees the change. Listeners append to local lists, which lets a test check
 * both the order of events and their absence. Root, Events, Device, Drawn and the frame and click
 * helpers come from InterfaceTestBase. Mesh tests skip input and call Rebuild directly, then read
 * the vertices.
 */
using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Tests.Interface;

public class WidgetTests : InterfaceTestBase
{
    /// <summary>
    /// Starting at 2, only the steps to 4 and to the clamped 10 are heard. The silent 7 is stored
    /// all the same, which is why assigning 7 again counts as no change.
    /// </summary>
    [Fact]
    public void Slider_changes_value_with_and_without_notification()
    {
        var slider = DefaultControls.CreateSlider("Slider", Root.Transform, 0f, 10f, 2f);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        slider.value = 4f;
        slider.SetValueWithoutNotify(7f);
        slider.value = 7f;      // no change, no event
        slider.value = 99f;     // clamped
        Assert.Equal(new[] { 4f, 10f }, heard);
        slider.wholeNumbers = true;
        // 3.6 rounds to 4, and 4 on the range 0 to 10 is 0.4 normalized; the fill's right anchor
        // carries the same fraction.
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        Assert.Equal(0.4f, slider.normalizedValue, 4);
        // The fill reaches the value.
        Assert.Equal(0.4f, slider.fillRect!.anchorMax.X, 4);
    }

    [Fact]
    public void Slider_follows_a_drag_across_its_handle_area_and_the_arrow_keys()
    {
        var slider = DefaultControls.CreateSlider("Slider", Root.Transform, 0f, 100f, 0f);
        var rt = slider.GetComponent<RectTransform>()!;
        // Centred on x 209 and 218 wide, the slider spans 100 to 318 before the inset is taken
        // off.
        DefaultControls.Place(rt, Vector2.Zero, new Vector2(218, 24), new Vector2(209, 100));
        // Handle area is inset by 9 on each side: 109 .. 309, 200 wide.
        Frame();
        // The pointer is moved a frame ahead of the press. Its x of 159 lies 50 into the 200-wide
        // handle area, so pressing there gives 25 without any drag.
        MouseAt(159, 100);
        Frame();
        Device.Press(MouseButton.Left);
        Frame();
        Assert.Equal(25f, slider.value, 3);
        MouseAt(259, 100);
        Frame();
        Assert.Equal(75f, slider.value, 3);
        // Far right of the slider and still held: the drag goes on outside the control and the
        // value stops at the maximum.
        MouseAt(500, 100);
        Frame();
        Assert.Equal(100f, slider.value, 3);
        Device.Release(MouseButton.Left);
        Frame();
        Assert.Equal(slider.SceneObject, Events.currentSelectedGameObject);
        // The key reaches the slider because the press left it selected. One tap steps a tenth of
        // the range, from 100 to 90.
        Device.Press(Key.LeftArrow);
        Frame();
        Device.Release(Key.LeftArrow);
        Frame();
        Assert.Equal(90f, slider.value, 3);
    }

    [Fact]
    public void Dropdown_opens_a_list_chooses_an_option_and_closes()
    {
        var dropdown = DefaultControls.CreateDropdown("Dropdown", Root.Transform, new[] { "Red", "Green", "Blue" });
        var rt = dropdown.GetComponent<RectTransform>()!;
        DefaultControls.Place(rt, Vector2.Zero, new Vector2(200, 30), new Vector2(300, 500));
        var heard = new List<int>();
        dropdown.onValueChanged.AddListener(heard.Add);
        Frame();
        Assert.Equal("Red", dropdown.captionText!.text);

        Click(300, 500);
        Assert.True(dropdown.IsExpanded);
        // Rows hang below the control, itemHeight 30 each after a 2-unit inset: the third row is centred near y 485 - 60 - 2.
        Click(300, 500 - 15 - 2 - 60 - 14);
        Assert.False(dropdown.IsExpanded);
        // The click landed at y 409. The list starts at 485, so after the inset and two rows the
        // third row runs from 423 down to 393, which is index 2.
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Blue", dropdown.captionText.text);
        Assert.Equal(new[] { 2 }, heard);

        // The silent setter still refreshes the caption; only the event is held back, so the heard
        // list keeps its single entry.
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Green", dropdown.captionText.text);
        Assert.Equal(new[] { 2 }, heard);

        // Clicking outside the open list closes it through the blocker and changes nothing.
        Click(300, 500);
        Assert.True(dropdown.IsExpanded);
        Click(1000, 100);
        Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);
    }

    [Fact]
    public void Dropdown_with_many_options_scrolls_its_list()
    {
        var dropdown = DefaultControls.CreateDropdown("Dropdown", Root.Transform, Enumerable.Range(0, 30).Select(i => "Option " + i));
        DefaultControls.Place(dropdown.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(200, 30), new Vector2(300, 600));
        Frame();
        // Show opens the list from code, without a click; the frame after it lays the list out
        // before its height is read.
        dropdown.Show();
        Frame();
        var scroll = dropdown.List!.GetComponent<ScrollRect>()!;
        // Thirty rows of itemHeight do not fit, so the list stops at listHeight and the rest is
        // reached by scrolling.
        Assert.Equal(dropdown.listHeight, dropdown.List.GetComponent<RectTransform>()!.rect.height, 3);
        float before = scroll.content!.anchoredPosition.Y;
        // The wheel acts on what lies under the pointer, so the pointer must be over the open
        // list, which hangs below the control's lower edge at 585.
        MouseAt(300, 500);
        Device.Scroll(new Vector2(0, -3));
        Frame();
        // Three notches down raise the content by three rows: one notch is worth one itemHeight,
        // and a larger Y shows later rows.
        Assert.Equal(before + 3 * dropdown.itemHeight, scroll.content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = Root.SceneObject.AddComponent<ToggleGroup>();
        var a = DefaultControls.CreateToggle("A", Root.Transform, "A", isOn: true);
        var b = DefaultControls.CreateToggle("B", Root.Transform, "B", isOn: false);
        a.group = group;
        b.group = group;
        var heard = new List<string>();
        a.onValueChanged.AddListener(v => heard.Add("a" + v));
        b.onValueChanged.AddListener(v => heard.Add("b" + v));
        // Turning b on makes the group turn a off first, so a's event comes before b's in the
        // list.
        b.isOn = true;
        Assert.False(a.isOn);
        Assert.False(a.graphic!.enabled);
        b.isOn = false;   // the last one on stays on
        Assert.True(b.isOn);
        // Joining a bool to a string gives "True" or "False" with a capital, so the expected words
        // are capitalised to match.
        Assert.Equal(new[] { "afalse", "btrue" }.Select(s => s.Replace("false", "False").Replace("true", "True")), heard);
        // The silent setter still obeys the group: b goes off, and neither toggle raises an event.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(2, heard.Count);
        Assert.False(b.isOn);
    }

    [Fact]
    public void Text_field_takes_typed_keys_while_focused_and_the_typing_query_follows()
    {
        var field = DefaultControls.CreateTextField("Field", Root.Transform, "Name...");
        DefaultControls.Place(field.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(220, 32), new Vector2(300, 300));
        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        Frame();
        Assert.False(EventSystem.IsTextEntryFocused);
        Click(300, 300);
        Assert.True(field.isFocused);
        Assert.True(EventSystem.IsTextEntryFocused);
        // Letters arrive in lower case without shift. With shift held, the 1 key gives an
        // exclamation mark.
        foreach (var key in new[] { Key.H, Key.I, Key.Space, Key.Digit2 }) Tap(key);
        Device.Press(Key.LeftShift);
        Tap(Key.Digit1);
        Device.Release(Key.LeftShift);
        Assert.Equal("hi 2!", field.text);
        // Backspace removes the exclamation mark, the arrow puts the caret between the space and
        // the 2 at position 3, and x goes in there, leaving the caret at 4.
        Tap(Key.Backspace);
        Tap(Key.LeftArrow);
        Tap(Key.X);
        Assert.Equal("hi x2", field.text);
        Assert.Equal(4, field.caretPosition);
        Assert.Contains("hi x2", Drawn.Texts);
        // The placeholder is drawn only while the field is empty.
        Assert.DoesNotContain("Name...", Drawn.Texts);
        // Enter raises onSubmit with the current text and also ends the focus, which turns the
        // static typing query off again.
        Tap(Key.Enter);
        Assert.Equal(new[] { "hi x2" }, submitted);
        Assert.False(field.isFocused);
        Assert.False(EventSystem.IsTextEntryFocused);
    }

    [Fact]
    public void Escape_gives_back_the_text_the_field_had_and_a_limit_stops_typing()
    {
        var field = DefaultControls.CreateTextField("Field", Root.Transform, "");
        DefaultControls.Place(field.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(220, 32), new Vector2(300, 300));
        // The text is set before the field gains focus, so "ab" is what Escape has to bring back.
        field.text = "ab";
        field.characterLimit = 3;
        Click(300, 300);
        // End drops any selection and puts the caret after "ab", so the next key appends instead
        // of replacing. C then fills the limit of 3 and D is refused.
        Tap(Key.End);
        Tap(Key.C);
        Tap(Key.D);
        Assert.Equal("abc", field.text);
        Tap(Key.Escape);
        Assert.Equal("ab", field.text);
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// Press and release each get their own frame, so the key is seen going down and coming up, and
    /// tapping the same key again counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Device.Press(key);
        Frame();
        Device.Release(key);
        Frame();
    }

    [Theory]
    // A square filled round from the bottom covers exactly that share of its area at these quarters.
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0.25)]
    [InlineData(0.5f, 0.5)]
    [InlineData(0.75f, 0.75)]
    [InlineData(1f, 1)]
    public void Radial_fill_covers_its_share_of_a_square(float fill, double share)
    {
        var image = DefaultControls.CreatePanel("Ring", Root.Transform, Color.White);
        image.rectTransform.sizeDelta = new Vector2(100, 100);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = fill;
        // Rebuild fills the mesh at once, so no frame is needed. The full square has an area of
        // 10000, of which a fill of 0.25 must cover 2500.
        image.Rebuild();
        Assert.Equal(share * 10000, Area(image.Mesh), 1);
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_bottom()
    {
        var image = DefaultControls.CreatePanel("Ring", Root.Transform, Color.White);
        image.rectTransform.sizeDelta = new Vector2(100, 100);
        image.type = ImageType.Filled;
        // No fill method is set here, so the test also depends on the default being a full-circle
        // radial fill that starts at the bottom.
        image.fillAmount = 0.25f;
        image.Rebuild();
        // Clockwise from six o'clock a quarter turn covers the lower left quarter.
        for (int i = 0; i < image.Mesh.currentVertCount; i++)
        {
            // Positions are relative to the panel's centre, so the lower left quarter is where X
            // and Y are both at most zero, give or take rounding.
            var p = image.Mesh.GetPosition(i);
            Assert.True(p.X <= 1e-3f && p.Y <= 1e-3f, $"vertex {p} outside the lower left quarter");
        }
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_horizontal_fill_cuts_the_width()
    {
        var tex = new Texture2D(30, 30);
        var image = DefaultControls.CreatePanel("Panel", Root.Transform, Color.White);
        image.sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        image.rectTransform.sizeDelta = new Vector2(200, 100);
        image.type = ImageType.Sliced;
        image.Rebuild();
        // Nine patches with four vertices of their own each. Index 16 is therefore the first
        // vertex of the fifth patch, the middle one, 10 in from the lower left corner at (-100,
        // -50).
        Assert.Equal(9 * 4, image.Mesh.currentVertCount);
        Assert.Equal(new Vector3(-90, -40, 0), image.Mesh.GetPosition(4 * 4));   // the centre patch starts 10 in
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        // A fill of 0.3 leaves a strip 60 wide and the full 100 high, an area of 6000.
        image.fillAmount = 0.3f;
        image.Rebuild();
        Assert.Equal(0.3 * 200 * 100, Area(image.Mesh), 1);
    }

    /// <summary>
    /// Sums the triangle areas from the index list, three indices at a time. Overlapping triangles
    /// would count twice, so a match also speaks against overlap.
    /// </summary>
    private static double Area(VertexHelper vh)
    {
        double sum = 0;
        var idx = vh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = vh.GetPosition(idx[i]); var b = vh.GetPosition(idx[i + 1]); var c = vh.GetPosition(idx[i + 2]);
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // the winding order irrelevant. Z is ignored.
            sum += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5;
        }
        return sum;
    }

    [Fact]
    public void Scroll_view_drags_its_content_and_clamps_at_the_ends()
    {
        var scroll = DefaultControls.CreateScrollView("Scroll", Root.Transform, out var content);
        scroll.movementType = MovementType.Clamped;
        // Without inertia the content stops with the pointer, so the offsets below are exact.
        scroll.inertia = false;
        DefaultControls.Place(scroll.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(200, 200), new Vector2(300, 300));
        for (int i = 0; i < 10; i++) DefaultControls.CreateRect("Row" + i, content.Transform).SceneObject.AddComponent<LayoutElement>().preferredHeight = 40;
        Frame();
        // Ten rows of 40, nine gaps of 4 and 12 of padding make 448. A normalized position of 1 is
        // the top of the list, 0 the bottom.
        Assert.Equal(10 * 40 + 9 * 4 + 12, content.rect.height, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        MouseAt(300, 300);
        Frame();
        Device.Press(MouseButton.Left);
        Frame();
        MouseAt(300, 400);
        Frame();
        MouseAt(300, 420);
        Frame();
        // The drag starts where the pointer crossed the threshold, so only the 20 after it move the content.
        Assert.Equal(20f, content.anchoredPosition.Y, 3);
        // Far more travel than the content has, to reach the lower clamp.
        MouseAt(300, 900);
        Frame();
        Device.Release(MouseButton.Left);
        Frame();
        // Content 448 high in a 200 view moves at most 248.
        Assert.Equal(248f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }
}

public class ScrollElasticityTests : InterfaceTestBase
{
    [Fact]
    public void Elastic_content_pulled_past_its_end_gives_way_less_than_the_pointer_and_springs_back()
    {
        // The movement type stays at its default here, and the test needs that default to be
        // elastic.
        var scroll = DefaultControls.CreateScrollView("Scroll", Root.Transform, out var content);
        DefaultControls.Place(scroll.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(200, 200), new Vector2(300, 300));
        for (int i = 0; i < 10; i++) DefaultControls.CreateRect("Row" + i, content.Transform).SceneObject.AddComponent<LayoutElement>().preferredHeight = 40;
        Frame();
        MouseAt(300, 300);
        Frame();
        Device.Press(MouseButton.Left);
        Frame();
        // This first move of 20 crosses the drag threshold. The pull is measured from here, so the
        // next move counts as 100.
        MouseAt(300, 280);
        Frame();
        MouseAt(300, 180);   // pulls the top of the list 100 down past the view's top edge
        Frame();
        float pulled = content.anchoredPosition.Y;
        // Below zero means the content did follow past its end; above -100 means it followed by
        // less than the pointer moved.
        Assert.True(pulled < 0f && pulled > -100f, $"content at {pulled}");
        Device.Release(MouseButton.Left);
        // Sixty frames are one second at the frame length these tests run with, enough for the
        // content to settle back to zero.
        Frame(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }
}

public class DropdownImageTests : InterfaceTestBase
{
    [Fact]
    public void An_option_with_an_image_shows_it_in_the_caption_and_in_its_row()
    {
        // The dropdown starts empty so that the caption image is already attached when the options
        // arrive.
        var dropdown = DefaultControls.CreateDropdown("Dropdown", Root.Transform, Array.Empty<string>());
        var caption = DefaultControls.CreatePanel("Caption Image", dropdown.Transform, Color.White);
        dropdown.captionImage = caption;
        var sprite = Sprite.Create(Texture2D.Solid(Color.Red));
        dropdown.AddOptions(new[] { new OptionData("Plain"), new OptionData("Pictured", sprite) });
        // Value 0 is the option without a sprite, so the caption image is switched off rather than
        // left as a blank white panel.
        Assert.False(caption.enabled);
        dropdown.value = 1;
        Assert.True(caption.enabled);
        Assert.Same(sprite, caption.sprite);
        dropdown.Show();
        // Rows are found by name, made of the option's index and its text.
        var row = dropdown.List!.Transform.FindDeep("Item 1: Pictured")!;
        Assert.Same(sprite, row.Find("Item Image")!.SceneObject.GetComponent<Image>()!.sprite);
        Assert.NotNull(row.Find("Item Checkmark"));
    }
}

public class KeyboardTests : InterfaceTestBase
{
    [Fact]
    public void A_held_backspace_repeats_after_half_a_second_of_real_time()
    {
        // With game time stopped, the repeat can only run on unscaled time.
        Runtime.Clock.TimeScale = 0f;
        var field = DefaultControls.CreateTextField("Field", Root.Transform, "");
        field.text = "abcdefghij";
        // With everything selected on focus, one backspace would clear the field and leave no
        // repeat to count.
        field.onFocusSelectAll = false;
        field.ActivateInputField();
        Device.Press(Key.Backspace);
        Frame(24);   // 0.4 s: one delete only
        Assert.Equal("abcdefghi", field.text);
        Frame(24);   // to 0.8 s: from 0.5 s on it repeats every 0.05 s, about six more
        // Nine letters less about six repeats leaves three, with one to spare either way for frame
        // rounding.
        Assert.InRange(field.text.Length, 2, 4);
        int left = field.text.Length;
        Device.Release(Key.Backspace);
        Frame(30);
        Assert.Equal(left, field.text.Length);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_control_that_way()
    {
        Button Make(string name, Vector2 at)
        {
            var b = DefaultControls.CreateButton(name, Root.Transform, name, Color.Gray, Color.White);
            DefaultControls.Place(b.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(80, 30), at);
            return b;
        }
        var a = Make("A", new Vector2(100, 300));
        var right = Make("Right", new Vector2(300, 300));
        // High is nearer to A in a straight line, about 141 against 200 for Right, but lies 45
        // degrees off the axis. The right arrow must still choose Right.
        var farRightHigh = Make("High", new Vector2(200, 400));
        var below = Make("Below", new Vector2(100, 200));
        var off = Make("Off", new Vector2(100, 100));
        off.navigation = new Navigation { mode = NavigationMode.None };
        Frame();
        // Arrow keys move from the current selection, so one has to be set first.
        Events.SetSelectedGameObject(a.SceneObject);
        Tap(Key.RightArrow);
        Assert.Equal(right.SceneObject, Events.currentSelectedGameObject);
        Tap(Key.LeftArrow);
        Assert.Equal(a.SceneObject, Events.currentSelectedGameObject);
        Tap(Key.DownArrow);
        Assert.Equal(below.SceneObject, Events.currentSelectedGameObject);
        Tap(Key.DownArrow);   // the only control below does not navigate
        Assert.Equal(below.SceneObject, Events.currentSelectedGameObject);
        _ = farRightHigh;
    }

    /// <summary>
    /// Each tap gives one press edge and so at most one move of the selection.
    /// </summary>
    private void Tap(Key key)
    {
        Device.Press(key);
        Frame();
        Device.Release(key);
        Frame();
    }
}

public class TextFieldScrollTests : InterfaceTestBase
{
    [Fact]
    public void Text_wider_than_the_field_slides_so_the_caret_stays_in_view()
    {
        var field = DefaultControls.CreateTextField("Field", Root.Transform, "");
        DefaultControls.Place(field.GetComponent<RectTransform>()!, new Vector2(0.5f), new Vector2(120, 32), Vector2.Zero);
        Frame();
        field.ActivateInputField();
        // 30 characters of 8.8 units (size 16) are 264 wide in a 100-wide text area.
        field.text = new string('m', 30);
        field.caretPosition = 30;
        // With the caret at the end, the text slides left just far enough for the caret's own
        // width to fit inside the area's right edge. No frame runs in between: setting the caret
        // updates the scroll at once.
        Assert.Equal(264f - (100f - field.caretWidth), field.horizontalScroll, 3);
        field.caretPosition = 0;
        Assert.Equal(0f, field.horizontalScroll, 3);
        // Five characters are 44 wide and fit in the area, so there is nothing to scroll.
        field.text = "short";
        Assert.Equal(0f, field.horizontalScroll, 3);
    }
}
