using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>A stored look: which sprite stands in for which on the screens a theme applier covers.</summary>
public class DYVO_UI_Theme
{
    /// <summary>One sprite and the sprite shown in its place.</summary>
    [Serializable]
    public class SpritePair
    {
        public Sprite? original;
        public Sprite? themed;
    }

    /// <summary>Name shown in the theme chooser.</summary>
    public string themeName = "New Theme";
    public SpritePair[]? spritePairs;
}
