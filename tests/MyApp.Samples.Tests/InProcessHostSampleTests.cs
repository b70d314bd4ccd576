/*
 * Checks the packages made by the shared PackedSample fixture, then runs the host sample built
 * from them. The package tests open the .nupkg files as zip archives and need only the packing,
 * while the run tests call RequireBuild first. Each run is a separate process judged by its exit
 * code and printed lines, and two of them also by a screenshot whose pixels are sampled. Work,
 * Feed and Output are folders shared by the tests, so each screenshot has its own file name.
 */
using System.IO.Compression;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using StbImageSharp;

namespace MyApp.Samples.Tests;

[Collection(PackedSampleCollection.Name)]
public sealed partial class InProcessHostSampleTests(PackedSample sample)
{
    /// <summary>
    /// Each row gives a package id and the entries that must be in its archive, written with
    /// forward slashes as zip entry names are.
    /// </summary>
    [Theory]
    [InlineData("MyApp.Platform", "lib/net10.0/MyApp.Platform.dll")]
    [InlineData("MyApp.Module", "lib/net10.0/MyApp.Module.dll", "contentFiles/any/any/assets/environments.json", "contentFiles/any/any/content/avatar/avatar.glb", "contentFiles/any/any/content/starting/starting_assets.json")]
    [InlineData("MyApp.Server", "lib/net10.0/avatar-server.dll", "contentFiles/any/any/content/metadata.json")]
    public void Each_package_carries_its_code_readme_licence_and_files_under_the_one_version(string id, params string[] files)
    {
        Assert.True(sample.Pack.ExitCode == 0, sample.Pack.ToString());
        var path = Path.Combine(sample.Feed, $"{id}.{sample.Version}.nupkg");
        Assert.True(File.Exists(path), $"{path} was not packed");
        // ChangeExtension swaps only what follows the last dot, so the dots inside the version
        // stay as they are.
        Assert.True(File.Exists(Path.ChangeExtension(path, ".snupkg")), "no symbols package beside " + path);
        using var package = ZipFile.OpenRead(path);
        var entries = package.Entries.Select(e => e.FullName).ToHashSet();
        Assert.Contains("README.md", entries);
        Assert.All(files, file => Assert.Contains(file, entries));
        Assert.DoesNotContain(entries, e => e.Contains("Tests", StringComparison.Ordinal) || e.Contains("Bench", StringComparison.Ordinal) || e.Contains("/remote/", StringComparison.Ordinal));

        using var nuspecStream = package.GetEntry(id + ".nuspec")!.Open();
        // The elements of a nuspec are namespace-qualified, so every lookup below has to combine
        // this namespace with the local name.
        var ns = XNamespace.Get("http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd");
        var metadata = XDocument.Load(nuspecStream).Root!.Element(ns + "metadata")!;
        Assert.Equal(sample.Version, metadata.Element(ns + "version")!.Value);
        Assert.Equal("MIT", metadata.Element(ns + "license")!.Value);
        Assert.False(string.IsNullOrWhiteSpace(metadata.Element(ns + "description")!.Value));
        // Dependencies within the MyApp family must name exactly the packed version. A package
        // with no such dependency passes, because Assert.All accepts an empty sequence.
        Assert.All(
            metadata.Descendants(ns + "dependency").Where(d => d.Attribute("id")!.Value.StartsWith("MyApp.", StringComparison.Ordinal)),
            d => Assert.Equal(sample.Version, d.Attribute("version")!.Value));
    }

    [Fact]
    public void Only_the_engine_the_module_and_the_server_are_packed()
    {
        Assert.True(sample.Pack.ExitCode == 0, sample.Pack.ToString());

        // The range cuts the version and extension off by length: with version 1.2.3,
        // "MyApp.Server.1.2.3.nupkg" loses its last 12 characters and leaves "MyApp.Server". The
        // pattern does not match the .snupkg files in the same folder.
        Assert.Equal(
            ["MyApp.Module", "MyApp.Platform", "MyApp.Server"],
            Directory.GetFiles(sample.Feed, "*.nupkg").Select(f => Path.GetFileName(f)[..^$".{sample.Version}.nupkg".Length]).Order());
    }

    [Fact]
    public void The_sample_built_from_the_feed_alone_starts_in_mock_and_draws_the_avatar()
    {
        RequireBuild();
        Assert.True(File.Exists(Path.Combine(sample.Output, "content", "avatar", "avatar.glb")), "the module's content did not come with its package");
        var shot = Path.Combine(sample.Work, "mock.png");

        var run = sample.RunSample("--env", "Mock", "--frames", PackedSample.StartFrames, "--quit-when-started", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The scene line must be the very first output. Command joins lines with the platform's
        // line ending, so TrimEnd drops the carriage return that splitting on a newline leaves on
        // Windows.
        Assert.Equal("module: info GameSceneLoaded Done", run.Output.Split('\n')[0].TrimEnd());
        Assert.Contains("module: info OnlineModeLoadSuccess Done", run.Output, StringComparison.Ordinal);
        AssertAvatarIsDrawn(shot);
    }

    [Fact]
    public void The_sample_goes_online_against_its_embedded_server_with_tokens_it_fetched()
    {
        RequireBuild();
        var shot = Path.Combine(sample.Work, "sample.png");

        var run = sample.RunSample("--frames", PackedSample.StartFrames, "--quit-when-started", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("module: token requested", run.Output, StringComparison.Ordinal);
        Assert.Contains("module: info OnlineModeLoadSuccess Done", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("module: error", run.Output, StringComparison.Ordinal);
        // Both streams are searched, so a token printed as an error fails the test too.
        Assert.DoesNotMatch(TokenShape(), run.Output + run.Errors);
        AssertAvatarIsDrawn(shot);
    }

    [Fact]
    public void The_sample_goes_online_against_a_standalone_server()
    {
        RequireBuild();
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // prints it. The server comes from the repository's Release output, but its metadata and
        // catalogue come from the sample's output.
        var server = Command.Start(
            "dotnet",
            [
                Path.Combine(sample.Root, "src", "server", "bin", "Release", "net10.0", "avatar-server.dll"),
                "--urls", "http://127.0.0.1:0", "--data", Path.Combine(sample.Work, "standalone-data"),
                "--metadata", Path.Combine(sample.Output, "content", "metadata.json"),
                "--catalogue", Path.Combine(sample.Output, "content", "catalogue"),
            ],
            sample.Work);
        try
        {
            var address = ReadListeningAddress(server);

            var run = sample.RunSample("--server", address, "--headless", "--frames", PackedSample.StartFrames, "--quit-when-started");

            Assert.True(run.ExitCode == 0, run.ToString());
            // This shows that the sample used the given address and did not report an embedded
            // server of its own.
            Assert.DoesNotContain("embedded server", run.Errors, StringComparison.Ordinal);
            Assert.Contains("module: info OnlineModeLoadSuccess Done", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            // The server does not end by itself when the sample does, so it is killed even when an
            // assertion fails. Kill does not wait for the exit, hence WaitForExit before Dispose.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            server.Dispose();
        }
    }

    [Fact]
    public void The_sample_reports_a_server_that_is_not_there_as_no_token_and_no_online_mode()
    {
        RequireBuild();

        // The test relies on nothing listening on port 9 of this machine. The token failure is
        // expected among the errors and the missing online mode in the normal output, with exit
        // code 3.
        var run = sample.RunSample("--server", "http://127.0.0.1:9", "--headless", "--frames", PackedSample.StartFrames, "--quit-when-started");

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("sample host: no token from the server:", run.Errors, StringComparison.Ordinal);
        Assert.Contains("sample host: the module did not reach online mode", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pack is checked first because Build stays null when packing failed; the failure then shows
    /// the pack output instead of an empty message. A null Build also fails the pattern below.
    /// </summary>
    private void RequireBuild()
    {
        Assert.True(sample.Pack.ExitCode == 0, sample.Pack.ToString());
        Assert.True(sample.Build is { ExitCode: 0 }, sample.Build?.ToString());
    }

    // The server prints its address first; the read is bounded by the server's own start-up failing.
    private static string ReadListeningAddress(System.Diagnostics.Process server)
    {
        // ReadLine waits for a line and gives null only when the stream has closed, so other lines
        // are skipped until the prefix turns up.
        for (var line = server.StandardOutput.ReadLine(); line is not null; line = server.StandardOutput.ReadLine())
        {
            const string Prefix = "avatar-server listening on ";
            if (line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                return line[Prefix.Length..].Trim();
            }
        }

        throw new InvalidOperationException("the server ended before it listened: " + server.StandardError.ReadToEnd());
    }

    // A lit, dressed avatar over a background: many colours, and the middle column differs from the edges.
    private static void AssertAvatarIsDrawn(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // The step is 21 bytes, every seventh pixel: 540 x 960 x 3 bytes give about 74,000
        // samples. It must stay a multiple of 3 so that each index starts on a red byte and the
        // two bytes after it exist.
        for (var i = 0; i < image.Data.Length; i += 3 * 7)
        {
            // Packs the three channels into one number so the set can count distinct colours; (1,
            // 2, 3) becomes 66051.
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the picture looks empty");
        // At 540 x 960 the two pixels compared are (270, 320) and (8, 320), on the same row.
        var centre = Pixel(image, image.Width / 2, image.Height / 3);
        var edge = Pixel(image, 8, image.Height / 3);
        Assert.NotEqual(edge, centre);
    }

    private static (byte, byte, byte) Pixel(ImageResult image, int x, int y)
    {
        // Rows are stored one after another with three bytes a pixel, so (270, 320) in a 540-wide
        // image starts at (320 x 540 + 270) x 3 = 519210. The caller must keep x and y inside the
        // image.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// The encoded header of a JWT starts with these three letters; asking for ten more characters
    /// keeps a short chance match from failing a run.
    /// </summary>
    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]{10,}")]
    private static partial Regex TokenShape();
}
