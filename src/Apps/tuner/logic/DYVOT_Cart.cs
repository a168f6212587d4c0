namespace HalvekGames.DYVO.Tuner;

/// <summary>The staged purchases of a visit: at most one entry per slot, kept in the order first staged.</summary>
public sealed class DYVOT_Cart
{
    private readonly Dictionary<DYVOT_CartSlot, DYVOT_CartEntry> entriesBySlot = new();
    private readonly List<DYVOT_CartEntry> ordered = new();

    public event Action? OnChanged;

    public IReadOnlyList<DYVOT_CartEntry> Entries => ordered;

    public int Count => ordered.Count;

    /// <summary>Sum of the entries' base prices, held inside the 32-bit range.</summary>
    public int BaseTotal
    {
        get
        {
            int total = 0;
            foreach (var e in ordered) total = DYVOT_Money.Add(total, e.price);
            return total;
        }
    }

    public DYVOT_CartEntry? Get(DYVOT_CartSlot slot) => entriesBySlot.TryGetValue(slot, out var e) ? e : null;

    public bool Contains(DYVOT_CartSlot slot) => entriesBySlot.ContainsKey(slot);

    /// <summary>Stages an entry; one already in its slot is replaced in place, keeping its position.</summary>
    public void AddOrReplace(DYVOT_CartEntry? entry)
    {
        if (entry is null) return;
        if (entriesBySlot.TryGetValue(entry.slot, out var old)) ordered[ordered.IndexOf(old)] = entry;
        else ordered.Add(entry);
        entriesBySlot[entry.slot] = entry;
        OnChanged?.Invoke();
    }

    public bool Remove(DYVOT_CartSlot slot)
    {
        if (!entriesBySlot.Remove(slot, out var old)) return false;
        ordered.Remove(old);
        OnChanged?.Invoke();
        return true;
    }

    public void Clear()
    {
        if (ordered.Count == 0) return;
        ordered.Clear();
        entriesBySlot.Clear();
        OnChanged?.Invoke();
    }
}
