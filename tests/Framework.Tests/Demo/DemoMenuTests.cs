/*
 * Checks how the demo menu loads scenes: which panels it shows, how it outlives the scene it came
 * from, and how the scene registry fills and empties its paths. BuildMenu makes a menu with plain
 * objects as panels, and RegisterScenes fills the scene list and the registry from which the menu
 * tells its own city from other scenes. Tests then call LoadScene, directly or from inside a
 * frame, and read the panels and the active scene's path.
 */
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class DemoMenuTests : RuntimeTest
{
    private const string CityPath = "demo/CityAIO";
    private const string DamagePath = "demo/Damage";

    private sealed class Menu
    {
        public DYVO_DemoAIO Aio = null!;
        public SceneObject Content = null!, Loading = null!, Credits = null!, Back = null!;
    }

    /// <summary>
    /// Runs an action in the middle of a frame, the way a button's handler would run.
    /// </summary>
    private sealed class Press : Component
    {
        public Action? OnPress;

        protected override void OnFrame()
        {
            var press = OnPress;
            // Cleared before the call, so the action runs once, and one that sets a new action
            // leaves it for the next frame.
            OnPress = null;
            press?.Invoke();
        }
    }

    /// <summary>
    /// The root is switched on only when all panel fields are set, so the menu never starts without
    /// them.
    /// </summary>
    private static Menu BuildMenu(string name = "Menu")
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        var m = new Menu
        {
            Content = new SceneObject("Content", root.Transform),
            Loading = new SceneObject("Loading", root.Transform),
            Credits = new SceneObject("Credits", root.Transform),
            Back = new SceneObject("Back", root.Transform),
        };
        m.Aio = root.AddComponent<DYVO_DemoAIO>();
        m.Aio.content = m.Content;
        m.Aio.loading = m.Loading;
        m.Aio.credits = m.Credits;
        m.Aio.back = m.Back;
        root.SetActive(true);
        return m;
    }

    /// <summary>
    /// Both scenes have no content but inEachLoad, which runs at every load and lets a test have a
    /// scene bring objects of its own.
    /// </summary>
    private static void RegisterScenes(Action? inEachLoad = null)
    {
        // The scene list is process-wide: another test's demo scenes at these paths would be found first.
        Scenes.Clear();
        Scenes.Register("CityAIO", CityPath, _ => inEachLoad?.Invoke());
        Scenes.Register("Damage", DamagePath, _ => inEachLoad?.Invoke());
        Assets.Register("DYVO_DemoScenes", new DYVO_DemoScenes { path_city_AIO = CityPath, path_demo_Damage = DamagePath });
    }

    [Theory]
    [InlineData(CityPath, true)]
    [InlineData(DamagePath, false)]
    public void LoadScene_arranges_the_panels_for_the_scene_and_the_loading_panel_hides_once_it_is_there(string path, bool isMenuCity)
    {
        RegisterScenes();
        var m = BuildMenu();
        // Switched off by hand, so that seeing it on during the press can only be the work of
        // LoadScene.
        m.Loading.SetActive(false);
        Runtime.RunFrame(0.02f);

        // Pressed inside a frame, as a button is: the load happens at the frame's end.
        bool loadingShown = false;
        new SceneObject("Button").AddComponent<Press>().OnPress = () =>
        {
            m.Aio.LoadScene(path);
            // Has to be read inside the press: the load at the frame's end hides the panel again
            // before RunFrame returns.
            loadingShown = m.Loading.ActiveSelf;
        };
        Runtime.RunFrame(0.02f);
        Assert.True(loadingShown);
        Assert.Equal(isMenuCity, m.Content.ActiveSelf);
        Assert.Equal(isMenuCity, m.Credits.ActiveSelf);
        Assert.Equal(!isMenuCity, m.Back.ActiveSelf);
        Assert.Equal(path, Scenes.ActiveScene.Path);
        Assert.False(m.Loading.ActiveSelf);
        Assert.False(m.Aio.IsDestroyed);
    }

    [Fact]
    public void Without_a_scene_registry_every_scene_shows_the_back_button()
    {
        Scenes.Register("CityAIO", CityPath, _ => { });
        var m = BuildMenu();
        m.Aio.LoadScene(CityPath);
        // Without the registry the city's path is not recognised, so even the menu's own scene is
        // treated like any other.
        Assert.True(m.Back.ActiveSelf);
        Assert.False(m.Content.ActiveSelf);
        Assert.Null(DYVO_DemoScenes.Instance);
        // Asked a second time on purpose: a repeated failed lookup must again give null and log no
        // error.
        Assert.Null(DYVO_DemoScenes.Instance);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_second_menu_brought_by_a_newly_loaded_scene_removes_itself_and_the_first_stays()
    {
        Menu? second = null;
        // Runs at each load, so the later load of the city brings yet another menu, and second
        // then refers to that one.
        RegisterScenes(() => second = BuildMenu("Menu2"));
        var first = BuildMenu();
        Runtime.RunFrame(0.02f);
        Assert.Same(first.Aio, DYVO_DemoAIO.Instance);

        first.Aio.LoadScene(DamagePath);
        Runtime.RunFrames(2, 0.02f);
        Assert.NotNull(second);
        Assert.True(second!.Aio.IsDestroyed);
        Assert.Same(first.Aio, DYVO_DemoAIO.Instance);
        first.Aio.LoadScene(CityPath);
        Runtime.RunFrame(0.02f);
        Assert.Equal(CityPath, Scenes.ActiveScene.Path);
        Assert.False(first.Loading.ActiveSelf);
    }

    [Fact]
    public void GetPaths_writes_each_reference_s_registered_path_and_Clean_empties_all()
    {
        Scenes.Register("CityAIO", CityPath, _ => { });
        // One reference is registered, one names a scene that is not, and demo_City is not set at
        // all. The last two must both end as an empty path.
        var registry = new DYVO_DemoScenes { city_AIO = "CityAIO", demo_Damage = "Missing" };
        registry.GetPaths();
        Assert.Equal(CityPath, registry.path_city_AIO);
        Assert.Equal("", registry.path_demo_Damage);
        Assert.Equal("", registry.path_demo_City);
        registry.Clean();
        Assert.Equal("", registry.city_AIO);
        Assert.Equal("", registry.path_city_AIO);
    }
}
