namespace HalvekGames.DYVO;

/// <summary>Resets a list of rebinding rows to their authored bindings at once (the "reset all" button).</summary>
public class DYVO_UI_RebindInputReset : DYVO_UIComponent
{
    public DYVO_UI_RebindInput[]? rebindInputs;

    public void OnClick()
    {
        if (rebindInputs is null) return;
        foreach (var row in rebindInputs)
            if (IsAlive(row)) row.ResetToDefault();
    }
}
