using MyApp.Server.Storage;

namespace MyApp.Server;

/// <summary>In-process aid for tests and tools: read and set points and saved documents without HTTP.</summary>
internal sealed class ServerAdmin
{
    private readonly AccountStore accounts;
    private readonly StateStore states;

    internal ServerAdmin(AccountStore accounts, StateStore states)
    {
        this.accounts = accounts;
        this.states = states;
    }

    internal Task<UserPoints?> GetPointsAsync(string userId) => accounts.GetPointsAsync(userId);

    /// <summary>Sets the balance (and the lifetime total when given); false for an unknown user.</summary>
    internal Task<bool> SetPointsAsync(string userId, long pointsBalance, long? totalPointsGained = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pointsBalance);
        return accounts.SetPointsAsync(userId, pointsBalance, totalPointsGained);
    }

    internal Task<IReadOnlyList<string>> GetOwnedAssetIdsAsync(string userId) => accounts.GetOwnedAssetIdsAsync(userId);

    /// <summary>The user's saved document, or null when nothing was saved.</summary>
    internal Task<string?> GetStateDocumentAsync(string userId) => states.GetUserDocumentAsync(userId);

    /// <summary>Stores a document as the user's saved state; false for an unknown user.</summary>
    internal Task<bool> SetStateDocumentAsync(string userId, string document) => states.SetUserDocumentAsync(userId, document);
}
