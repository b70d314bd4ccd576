namespace MyApp.Data;

/// <summary>The host's initialisation message: token (in the host's rearranged form), top indent, environment name.</summary>
internal sealed class NativeInitializationData
{
    public string? token;
    public float topIndentData;
    public string? environmentData;
}
