using System.Globalization;
using System.Xml.Linq;

namespace MyApp.Samples.Tests;

/// <summary>
/// Packs the engine, module and server from the Release build into a fresh local feed, and builds the in-process
/// host sample against that feed alone (the module's packages from nowhere else, a package folder of its own so
/// no earlier copy of the same version is reused; other packages from the machine's package folder).
/// </summary>
public sealed class PackedSample : IDisposable
{
    public PackedSample()
    {
        Root = FindRoot(AppContext.BaseDirectory);
        Work = Path.Combine(Path.GetTempPath(), "avatar-sample-tests", Guid.NewGuid().ToString("N"));
        Feed = Path.Combine(Work, "feed");
        Version = XDocument.Load(Path.Combine(Root, "version.props")).Descendants("AvatarModuleVersion").Single().Value;

        Pack = Dotnet(Root, TimeSpan.FromMinutes(3), "pack", "AvatarModule.slnx", "-c", "Release", "--no-build", "-o", Feed, "-v", "quiet", "-nologo");
        if (Pack.ExitCode != 0)
        {
            return;
        }

        var project = Path.Combine(Work, "InProcessHost");
        Directory.CreateDirectory(project);
        foreach (var file in new[] { "InProcessHost.csproj", "Program.cs" })
        {
            File.Copy(Path.Combine(Root, "samples", "InProcessHost", file), Path.Combine(project, file));
        }

        File.WriteAllText(Path.Combine(project, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="feed" value="{Feed}" />
                <add key="machine" value="{MachinePackageFolder()}" />
              </packageSources>
              <packageSourceMapping>
                <packageSource key="feed"><package pattern="MyApp.*" /></packageSource>
                <packageSource key="machine"><package pattern="*" /></packageSource>
              </packageSourceMapping>
            </configuration>
            """);
        Output = Path.Combine(Work, "out");
        Build = Dotnet(
            project,
            TimeSpan.FromMinutes(3),
            new Dictionary<string, string> { ["NUGET_PACKAGES"] = Path.Combine(Work, "packages") },
            "build", "-c", "Release", "-o", Output, $"-p:AvatarModuleVersion={Version}", "-v", "quiet", "-nologo");
    }

    public string Root { get; }

    public string Work { get; }

    public string Feed { get; }

    public string Output { get; } = string.Empty;

    public string Version { get; }

    public Command Pack { get; }

    public Command? Build { get; }

    /// <summary>
    /// How many times the wall-time limits of a run are stretched: the AVATAR_TEST_WALL_SCALE setting (at least 1), read
    /// as the engine's frame driver reads it. The sample paces its frames to the clock and its online start downloads and
    /// decodes in wall time, so on a machine shared with other test runs the same start takes several times as long.
    /// </summary>
    public static double WallTimeScale { get; } =
        double.TryParse(Environment.GetEnvironmentVariable("AVATAR_TEST_WALL_SCALE"), NumberStyles.Float, CultureInfo.InvariantCulture, out var scale)
            && scale >= 1 && double.IsFinite(scale) ? scale : 1;

    /// <summary>
    /// The frame limit of a run that waits for the online start: 15 seconds of frames at 60 a second, stretched by the
    /// wall-time scale. With --quit-when-started the sample stops 30 frames after the start succeeds or fails, so a
    /// larger limit costs nothing when the start is quick.
    /// </summary>
    public static string StartFrames { get; } = ((int)(900 * WallTimeScale)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs the built sample with a time limit (a minute, stretched by the wall-time scale).</summary>
    public Command RunSample(params string[] args) =>
        Dotnet(Output, TimeSpan.FromMinutes(1) * WallTimeScale, [Path.Combine(Output, "InProcessHost.dll"), .. args]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Work, recursive: true);
        }
        catch (IOException)
        {
            // A process the test started may still hold a file; the temporary folder is left to the system.
        }
    }

    public static Command Dotnet(string folder, TimeSpan limit, params string[] args) => Dotnet(folder, limit, null, args);

    public static Command Dotnet(string folder, TimeSpan limit, IDictionary<string, string>? environment, params string[] args) =>
        Command.Run("dotnet", args, folder, limit, environment);

    private static string MachinePackageFolder()
    {
        var configured = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        return !string.IsNullOrEmpty(configured)
            ? configured
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
    }

    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AvatarModule.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
