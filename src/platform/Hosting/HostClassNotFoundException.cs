namespace MyApp.Platform.Hosting;

/// <summary>The host has no class of the requested name, or there is no host at all.</summary>
public sealed class HostClassNotFoundException : Exception
{
    public HostClassNotFoundException()
    {
    }

    public HostClassNotFoundException(string message)
        : base(message)
    {
    }

    public HostClassNotFoundException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
