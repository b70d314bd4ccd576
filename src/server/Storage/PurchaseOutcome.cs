namespace MyApp.Server.Storage;

/// <summary>How a purchase attempt ended.</summary>
internal enum PurchaseOutcome
{
    Bought,
    AlreadyOwned,
    NotEnoughPoints,
    UnknownUser,
}
