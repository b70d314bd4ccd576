namespace MyApp.Platform.Hosting;

/// <summary>A class of the host application whose static methods the module calls by name.</summary>
public interface IHostClass
{
    /// <summary>Calls a static method of the host class with no result; the host may throw.</summary>
    void CallStatic(string methodName, params object?[] args);
}
