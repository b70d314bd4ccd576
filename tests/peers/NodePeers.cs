/*
 * Runs Node.js scripts as child processes and exchanges data with them over their standard
 * streams. Both entry points go through Start, which launches node in the folder that FindFolder
 * locates and Folder caches. Presign is one-shot: settings go in as JSON and a JSON grant comes
 * back. StartS3rver leaves its process running and hands it to an S3rverProcess, whose owner must
 * dispose it to stop the server.
 */
using System.Diagnostics;
using System.Text.Json;

namespace MyApp.TestPeers;

/// <summary>
/// The npm packages the upload tests check against, run with Node.js from tests/peers (installed there by
/// scripts/setup.sh): the official browser-POST grant generator and the s3rver stand-in.
/// </summary>
internal static class NodePeers
{
    /// <summary>
    /// The search runs on first use, and its outcome is kept even when it throws, so installing the
    /// packages needs a new test run.
    /// </summary>
    private static readonly Lazy<string> Folder = new(FindFolder);

    /// <summary>A grant made by @aws-sdk/s3-presigned-post; its key field is the prefix followed by "${filename}".</summary>
    public static JsonElement Presign(string endpoint, string bucket, string region, string accessKeyId, string secretAccessKey,
        string prefix, string contentType, long maxBytes, int expiresSeconds)
    {
        // The JSON property names come from the parameter names, and presign.mjs reads exactly
        // those, so a rename here must be matched there.
        var input = JsonSerializer.Serialize(new { endpoint, bucket, region, accessKeyId, secretAccessKey, prefix, contentType, maxBytes, expiresSeconds });
        using var node = Start("presign.mjs");
        node.StandardInput.Write(input);
        // The script reads until its input ends, so without this close it would never produce the
        // grant.
        node.StandardInput.Close();
        var output = node.StandardOutput.ReadToEnd();
        var error = node.StandardError.ReadToEndAsync();
        if (!node.WaitForExit(30_000) || node.ExitCode != 0)
        {
            throw new InvalidOperationException("The presigned POST generator failed: " + error.Result);
        }

        using var document = JsonDocument.Parse(output);
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }

    /// <summary>Starts s3rver on 127.0.0.1 with one bucket; disposing it stops the server.</summary>
    public static S3rverProcess StartS3rver(string directory, string bucket)
    {
        var node = Start("s3rver.mjs", directory, bucket);
        // The script prints its address only once the server is running, so this read doubles as
        // the readiness wait; null means the output ended first.
        var address = node.StandardOutput.ReadLine();
        if (address is null || !address.StartsWith("http://", StringComparison.Ordinal))
        {
            node.Kill();
            throw new InvalidOperationException("s3rver did not start: " + node.StandardError.ReadToEnd());
        }

        // Keeps draining the error stream so that a full pipe cannot stall the server.
        node.StandardError.ReadToEndAsync();
        return new S3rverProcess(node, address.Trim());
    }

    private static Process Start(string script, params string[] args)
    {
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder.Value,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("Node.js could not be started.");
    }

    private static string FindFolder()
    {
        // Climbs from the build output: from /repo/tests/Unit/bin it tries
        // /repo/tests/Unit/bin/tests/peers first and reaches /repo/tests/peers three parents
        // later.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var peers = Path.Combine(dir.FullName, "tests", "peers");
            if (File.Exists(Path.Combine(peers, "package.json")))
            {
                return Directory.Exists(Path.Combine(peers, "node_modules"))
                    ? peers
                    : throw new InvalidOperationException("The npm test peers are not installed: run scripts/setup.sh.");
            }
        }

        throw new InvalidOperationException("tests/peers was not found above " + AppContext.BaseDirectory + ".");
    }

    /// <summary>A running s3rver; its objects are readable without credentials at Address/bucket/key.</summary>
    internal sealed class S3rverProcess(Process node, string address) : IDisposable
    {
        private bool disposed;

        public string Address { get; } = address;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            try
            {
                // End of input is the script's signal to close the server and exit; killing is the
                // fallback after ten seconds.
                node.StandardInput.Close();
                if (!node.WaitForExit(10_000))
                {
                    node.Kill();
                }
            }
            finally
            {
                node.Dispose();
            }
        }
    }
}
