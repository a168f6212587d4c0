/*
 * Checks a canvas that stands in the 3D scene instead of on the screen: mapping points through the
 * camera, clicking and drawing. WorldCanvas builds the camera and the canvas, and the tests
 * project a world position to the screen and then use that point as pointer input or map it back
 * to the canvas. A separate test covers the static Screen settings.
 */
using System.Numerics;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Tests.Interface;

public class WorldCanvasTests : InterfaceTestBase
{
    /// <summary>
    /// The canvas is 200 by 100 units at a scale of 0.01, so 2 by 1 in the world, 10 ahead of a
    /// camera at the origin. The camera is only tagged as the main one; it is not handed to the
    /// canvas.
    /// </summary>
    private (Canvas canvas, Camera camera) WorldCanvas()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>();
        var so = new SceneObject("World Canvas") { Layer = DefaultControls.UILayer };
        var rt = so.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(200, 100);
        so.Transform.Position = new Vector3(0, 0, 10);
        so.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = so.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        // The raycaster lets pointer input hit the controls on this canvas.
        so.AddComponent<GraphicRaycaster>();
        return (canvas, camera);
    }

    [Fact]
    public void Screen_points_map_onto_a_world_canvas_through_the_camera_and_back()
    {
        var (canvas, camera) = WorldCanvas();
        var corner = DefaultControls.CreateRect("Corner", canvas.Transform);
        // Anchored to the top right and moved in by half its size, the rectangle sits flush in the
        // corner, its centre at (90, 40) from the canvas centre.
        DefaultControls.Place(corner, Vector2.One, new Vector2(20, 20), new Vector2(-10, -10));
        Frame();
        var centre = RectTransformUtility.WorldToScreenPoint(camera, canvas.Transform.Position);
        // The canvas lies straight ahead, so its centre lands in the middle of the 1280 by 720
        // screen.
        Assert.Equal(new Vector2(640, 360), centre);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.rectTransform!, centre, camera, out var local));
        Assert.Equal(0f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        var cornerScreen = RectTransformUtility.WorldToScreenPoint(camera, corner.Transform.Position);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(corner, cornerScreen, camera, out var cornerLocal));
        Assert.Equal(0f, cornerLocal.X, 2);
        Assert.Equal(0f, cornerLocal.Y, 2);
        Assert.True(cornerScreen.X > 640 && cornerScreen.Y > 360);
    }

    [Fact]
    public void A_button_on_a_world_canvas_is_clicked_where_the_camera_shows_it_and_its_label_is_drawn()
    {
        var (canvas, camera) = WorldCanvas();
        var button = DefaultControls.CreateButton("Sign", canvas.Transform, "Garage", Color.Gray, Color.White);
        // The button is 40 units right of the centre, so the click has to follow the projection
        // and not just the screen's middle.
        DefaultControls.Place(button.GetComponent<RectTransform>()!, new Vector2(0.5f), new Vector2(100, 40), new Vector2(40, 0));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();
        var at = RectTransformUtility.WorldToScreenPoint(camera, button.Transform.Position);
        Click(at.X, at.Y);
        Assert.Equal(1, clicks);
        Assert.Contains("Garage", Drawn.Texts);
        // Turned away behind the camera, nothing of it is drawn.
        camera.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Frame();
        Assert.DoesNotContain("Garage", Drawn.Texts);
    }

    [Fact]
    public void Safe_area_defaults_to_the_whole_screen_and_can_be_set()
    {
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.safeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        // This leaves 44 free at the left and right and 20 at the top.
        Screen.SetSafeArea(new Rect(44, 0, 1192, 700));
        Assert.Equal(new Rect(44, 0, 1192, 700), Screen.safeArea);
        // Orientation follows the size: taller than wide reads as portrait.
        Screen.SetSize(720, 1280);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(96f, Screen.dpi);
    }
}
