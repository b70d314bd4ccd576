namespace MyApp.Data;

/// <summary>Which purchase answer the local test data simulates.</summary>
internal enum PurchaseMockResponse
{
    JsonNull = 0,
    AssetAllredyBought = 1,
    PurchaseSuccess = 2,
    NotEnoughPoints = 3,
    WebError = 4,
}
