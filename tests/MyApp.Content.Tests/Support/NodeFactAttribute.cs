namespace MyApp.Content.Tests.Support;

/// <summary>A fact that needs node and npm; it is reported as skipped, with the reason, where they are not installed.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (!NodeTool.IsInstalled)
        {
            Skip = "node and npm are not installed, so the Khronos glTF validator cannot run (apt-get install nodejs npm).";
        }
    }
}
