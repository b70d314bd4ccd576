namespace MyApp.Platform.Hosting;

/// <summary>The host application's side of the bridge: opens host classes by their qualified names.</summary>
public interface IHostInterop
{
    /// <summary>Opens a host class; throws <see cref="HostClassNotFoundException"/> when the host has none of that name.</summary>
    IHostClass OpenClass(string qualifiedName);
}
