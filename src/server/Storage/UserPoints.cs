namespace MyApp.Server.Storage;

/// <summary>A user's current balance and lifetime points gained.</summary>
internal readonly record struct UserPoints(long PointsBalance, long TotalPointsGained);
