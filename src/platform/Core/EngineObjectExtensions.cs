namespace MyApp.Platform.Core;

/// <summary>Null-aware helpers for engine objects that may have been destroyed.</summary>
public static class EngineObjectExtensions
{
    /// <summary>The object itself while it exists, null once it is missing or destroyed (for ?. chains).</summary>
    public static T? Alive<T>(this T? value)
        where T : EngineObject => value is null || value.IsDestroyed ? null : value;
}
