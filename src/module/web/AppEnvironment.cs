namespace MyApp.Web;

/// <summary>The back-end environment; the value is the index of its configuration slot.</summary>
internal enum AppEnvironment
{
    /// <summary>No server: local test data; also the value before any initialisation data has arrived.</summary>
    Mock = -1,
    Sample = 0,
    Dev = 1,
    RnStg = 2,
    Prod = 3,
}
