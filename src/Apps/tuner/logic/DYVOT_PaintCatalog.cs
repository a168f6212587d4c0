using System.Globalization;
using System.Text;
using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>Paint colours, then paint finishes; a custom colour may be offered beside them.</summary>
public sealed class DYVOT_PaintCatalog : DYVOT_CatalogBase
{
    public sealed class Entry : DYVOT_CatalogEntryBase
    {
        /// <summary>Body colour, linear RGBA (0..1).</summary>
        public Color color = new(1f, 0f, 0f, 1f);
    }

    public sealed class FinishEntry : DYVOT_CatalogEntryBase
    {
        /// <summary>Metallic amount (0..1).</summary>
        public float metallic = 0.22f;
        /// <summary>Smoothness (0..1).</summary>
        public float smoothness = 0.95f;
        /// <summary>Clear-coat scale (0..2).</summary>
        public float clearcoat = 1f;
    }

    /// <summary>Entry id of the free-colour candidate.</summary>
    public const string CustomColorEntryId = "custom";
    /// <summary>Entry id of the stock-finish candidate.</summary>
    public const string StockFinishEntryId = "finish_stock";

    public List<Entry?> entries = new();
    /// <summary>A colour of the player's choice is offered.</summary>
    public bool enableCustomColor = true;
    /// <summary>Base price of the custom colour, play currency (0 and up).</summary>
    public int customColorPrice = 2500;
    public List<FinishEntry?> finishes = new();

    public override DYVOT_Category Category => DYVOT_Category.Paint;
    public override string CategoryPrefix => "paint";
    public override int EntryCount => entries.Count + finishes.Count;

    public override DYVOT_CatalogEntryBase? GetEntryAt(int index) =>
        index < entries.Count ? At(entries, index) : At(finishes, index - entries.Count);

    public string CustomColorOwnershipKey => CategoryPrefix + ":" + CustomColorEntryId;

    protected override string DeriveDefaultId(int index)
    {
        if (index < entries.Count)
        {
            var c = entries[index]!.color;
            return "paint_" + Channel(c.r) + Channel(c.g) + Channel(c.b);
        }
        int j = index - entries.Count;
        var name = new StringBuilder();
        foreach (char ch in finishes[j]!.displayName ?? "")
            if (char.IsLetterOrDigit(ch)) name.Append(char.ToLowerInvariant(ch));
        return "finish_" + (name.Length > 0 ? name.ToString() : j.ToString(CultureInfo.InvariantCulture));
    }

    private static string Channel(float v) =>
        ((int)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f, MidpointRounding.ToEven)).ToString("X2", CultureInfo.InvariantCulture);
}
