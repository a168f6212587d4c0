namespace HalvekGames.DYVO.Tuner;

/// <summary>What a cart validation or checkout came to; <see cref="Success"/> and <see cref="Free"/> are the two that buy.</summary>
public enum DYVOT_PurchaseResult
{
    Success = 0,
    Free = 1,
    AlreadyOwned = 2,
    InsufficientFunds = 3,
    EconomyDisabled = 4,
    Invalid = 5,
}
