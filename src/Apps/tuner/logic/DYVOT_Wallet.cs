namespace HalvekGames.DYVO.Tuner;

/// <summary>The balance of play currency, kept in the save record; nothing here persists by itself.</summary>
public sealed class DYVOT_Wallet
{
    private readonly DYVOT_SaveSystem save;

    public DYVOT_Wallet(DYVOT_SaveSystem save) => this.save = save ?? throw new ArgumentNullException(nameof(save));

    public event Action? OnBalanceChanged;

    public int Balance => save.Data.balance;

    public bool CanAfford(int amount) => amount <= 0 || Balance >= amount;

    /// <summary>Adds a positive amount, stopping at the largest balance; 0 or less is ignored.</summary>
    public void Earn(int amount)
    {
        if (amount <= 0) return;
        save.Data.balance = DYVOT_Money.Add(save.Data.balance, amount);
        RaiseChanged();
    }

    public bool TrySpend(int amount)
    {
        if (amount < 0) return false;
        if (amount == 0) return true;
        if (Balance < amount) return false;
        save.Data.balance -= amount;
        RaiseChanged();
        return true;
    }

    public void SetBalance(int amount)
    {
        save.Data.balance = Math.Max(0, amount);
        RaiseChanged();
    }

    public void RaiseChanged() => OnBalanceChanged?.Invoke();
}
