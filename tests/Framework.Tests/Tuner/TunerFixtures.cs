/*
 * Gives the economy tests a working shop without disk or scene. Shop's constructor builds one save
 * system on a MemoryBackend, puts wallet, ownership store and checkout on it, and hooks their
 * events to Journal. A test then acts on Checkout or Wallet and reads Journal, Backend.Text and
 * Backend.Writes for what happened and in which order.
 */
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>A save backend in memory, counting writes; for the economy's tests that need no disk.</summary>
internal sealed class MemoryBackend : IDYVOT_SaveBackend
{
    public string? Text;
    public int Writes;
    /// <summary>
    /// While true, KeepAside returns null and leaves Text where it was.
    /// </summary>
    public bool RefuseKeepAside;
    public readonly List<string> KeptAside = new();

    public string? Read() => Text;
    public void Write(string text) { Text = text; Writes++; }
    public void Delete() => Text = null;
    public bool Exists() => Text is not null;

    /// <summary>
    /// Moves the text out of the backend, so after a success Exists is false. The name uses the
    /// count after the add: the first is "aside-1".
    /// </summary>
    public string? KeepAside()
    {
        if (RefuseKeepAside || Text is null) return null;
        KeptAside.Add(Text);
        Text = null;
        return "aside-" + KeptAside.Count;
    }
}

/// <summary>Save system, wallet, ownership and checkout wired as the garage controller wires them, with a journal of their events.</summary>
internal sealed class Shop
{
    public readonly MemoryBackend Backend = new();
    public readonly DYVOT_SaveSystem Save;
    public readonly DYVOT_Wallet Wallet;
    public readonly DYVOT_OwnershipStore Ownership;
    public readonly DYVOT_CheckoutService Checkout;
    public readonly DYVOT_EconomyConfig Economy = new();
    public readonly List<string> Journal = new();
    public bool EconomyOn = true;

    public const string Car = "0123456789abcdef0123456789abcdef";

    public Shop(int balance = 25000)
    {
        Save = new DYVOT_SaveSystem(Backend);
        Wallet = new DYVOT_Wallet(Save);
        Ownership = new DYVOT_OwnershipStore(Save);
        // Price and switch are lambdas over Economy and EconomyOn, so a change made after
        // construction still counts.
        Checkout = new DYVOT_CheckoutService(Wallet, Ownership, p => Economy.GetEffectivePrice(p), () => EconomyOn && Economy.economyEnabled,
            () => { Journal.Add("persist"); Save.Persist(); });
        Wallet.OnBalanceChanged += () => Journal.Add("balance");
        Ownership.OnOwnershipChanged += () => Journal.Add("ownership");
        Checkout.OnCheckoutAttempt += r => Journal.Add("attempt " + r);
        Save.Data.balance = balance;
    }

    public static DYVOT_CartEntry Item(string key, int price, DYVOT_CartSlot slot = DYVOT_CartSlot.Paint) =>
        new() { slot = slot, entryId = key, ownershipKey = key, price = price };

    /// <summary>
    /// Relies on the category enum listing the upgrades from Engine on in the order of the kind
    /// enum: kind value 2 gives Engine + 2.
    /// </summary>
    public static DYVOT_CartEntry Upgrade(DYVOT_UpgradeKind kind, int from, int to, int price) =>
        new() { slot = DYVOT_CartSlots.ForUpgrade(kind), category = DYVOT_Category.Engine + (int)kind, upgradeKind = kind, fromLevel = from, targetLevel = to, price = price };
}
