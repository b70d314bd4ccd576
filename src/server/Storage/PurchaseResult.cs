namespace MyApp.Server.Storage;

/// <summary>The outcome of a purchase and, when bought, the balances after the debit.</summary>
internal readonly record struct PurchaseResult(PurchaseOutcome Outcome, long PointsBalance, long TotalPointsGained, long AssetCost);
