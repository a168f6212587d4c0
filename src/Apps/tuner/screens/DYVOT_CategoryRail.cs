/*
 * Builds the shop's row of category buttons and keeps the current one highlighted. Bind swaps the
 * session, subscribes to its category event and calls Rebuild, which clones the template for each
 * category that the adapter supports and HasContent accepts. A click goes to the session's
 * SetCategory, and the session's event comes back to MarkCurrent, which recolours the buttons. The
 * lists buttons and buttonCategories run in parallel, so an index must mean the same category in
 * both.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// One button per shop category the vehicle can take and the catalogs fill, in the settings' order, made from
/// an authored template; the current category's button wears the accent colour.
/// </summary>
public sealed class DYVOT_CategoryRail : DYVOT_UIComponent
{
    public const string ButtonPrefix = "Category_";
    public const string IconChild = "Icon";
    public const string LabelChild = "Label";

    public SceneObject? buttonTemplate;
    public Transform? buttonContainer;
    [NotAuthored] public List<SceneObject> buttons = new();
    [NotAuthored] public List<DYVOT_Category> buttonCategories = new();
    [NotAuthored] public DYVOT_TunerSession? session;

    private Action<DYVOT_Category>? onCategory;

    public void Bind(DYVOT_TunerSession? boundSession)
    {
        // The old session must be released before the field is overwritten, or its event would go
        // on calling this rail.
        Unsubscribe();
        session = boundSession;
        if (session is not null)
        {
            // The delegate is created once and kept, because removing the handler needs the same
            // instance that was added.
            onCategory ??= _ => MarkCurrent();
            session.OnCategoryChanged += onCategory;
        }
        Rebuild();
    }

    public void Rebuild()
    {
        foreach (var old in buttons)
        {
            // A button that is already gone is skipped; a live one is hidden first, so it is out
            // of view whenever its destruction takes effect.
            if (!IsAlive(old)) continue;
            old.SetActive(false);
            SceneObject.Destroy(old);
        }
        buttons.Clear();
        buttonCategories.Clear();
        var controller = Controller;
        // Both lists are already empty here, so a missing template, container, controller or
        // session leaves an empty rail, and Rebuild can be called again later.
        if (buttonTemplate is null || buttonContainer is null || controller is null || session is null) return;
        if (DYVOT_Settings.Instance?.categoryOrder is not { } order) return;
        var theme = Theme;
        foreach (var category in order)
        {
            if (!session.Adapter.Supports(category) || !HasContent(controller.Catalogs, category)) continue;
            var so = SceneObject.Instantiate(buttonTemplate, buttonContainer);
            so.Name = ButtonPrefix + category;
            so.SetActive(true);
            if (theme?.GetCategoryIcon(category) is { } icon && so.Transform.Find(IconChild)?.SceneObject.GetComponent<Image>() is { } image)
                image.sprite = icon;
            if (so.Transform.Find(LabelChild)?.SceneObject.GetComponent<Text>() is { } label) label.text = DYVOT_Strings.CategoryLabel(category);
            var chosen = category;
            // The handler reads the session field at the moment of the click, so it does nothing
            // once Unsubscribe has set it to null.
            if (so.GetComponent<Button>() is { } button) ReplaceClick(button, () => session?.SetCategory(chosen));
            buttons.Add(so);
            buttonCategories.Add(category);
        }
        MarkCurrent();
    }

    /// <summary>Whether the catalogs hold anything to show for a category.</summary>
    public static bool HasContent(DYVOT_CatalogSet? catalogs, DYVOT_Category category)
    {
        if (catalogs is null) return false;
        // Item catalogs need at least one entry, while upgrades and tuning need only be present; a
        // category not named here gets no button.
        return category switch
        {
            DYVOT_Category.Paint => catalogs.paint is { EntryCount: > 0 },
            DYVOT_Category.Wheels => catalogs.wheels is { EntryCount: > 0 },
            DYVOT_Category.Spoiler => catalogs.spoilers is { EntryCount: > 0 },
            DYVOT_Category.Siren => catalogs.sirens is { EntryCount: > 0 },
            DYVOT_Category.Decal => catalogs.decals is { EntryCount: > 0 },
            DYVOT_Category.Neon => catalogs.neons is { EntryCount: > 0 },
            DYVOT_Category.Engine or DYVOT_Category.Brake or DYVOT_Category.Handling or DYVOT_Category.Speed => catalogs.upgrades is not null,
            DYVOT_Category.Tuning => catalogs.tuning is not null,
            _ => false,
        };
    }

    private void MarkCurrent()
    {
        var theme = Theme;
        if (theme is null || session is null) return;
        for (int i = 0; i < buttons.Count; i++)
        {
            // A dead button or one without an image is passed over without shifting the index that
            // pairs it with its category.
            if (!IsAlive(buttons[i]) || buttons[i].GetComponent<Image>() is not { } image) continue;
            image.color = buttonCategories[i] == session.CurrentCategory ? theme.accent : theme.cardBg;
        }
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        // Clearing the field makes a second call harmless, as when Bind(null) is followed by
        // destruction.
        if (session is not null) session.OnCategoryChanged -= onCategory;
        session = null;
    }
}
