namespace MyApp.Server.Json;

/// <summary>The balances after a successful purchase and the price paid.</summary>
internal sealed record PurchaseData(long IndividualPointsBalance, long TotalPointsGained, long AssetCost);
