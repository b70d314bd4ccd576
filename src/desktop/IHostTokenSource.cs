namespace MyApp.Desktop;

/// <summary>Where the host shell gets the user's bearer tokens.</summary>
internal interface IHostTokenSource
{
    /// <summary>A fresh token; throws when none can be had.</summary>
    Task<string> GetTokenAsync(CancellationToken cancellationToken = default);
}
