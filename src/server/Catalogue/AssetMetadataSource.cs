using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace MyApp.Server.Catalogue;

/// <summary>The metadata file, re-read whenever its size or write time changes; a broken rewrite keeps the last good list.</summary>
internal sealed class AssetMetadataSource
{
    private readonly string? path;
    private readonly ILogger logger;
    private readonly Lock reloadGate = new();
    private volatile LoadState state;

    private AssetMetadataSource(string? path, LoadState initial, ILogger logger)
    {
        this.path = path;
        state = initial;
        this.logger = logger;
    }

    /// <summary>Loads the file once; a missing or unreadable file at start is an error, not an empty list.</summary>
    internal static AssetMetadataSource Open(string? path, ILogger logger)
    {
        if (path is null)
        {
            return new AssetMetadataSource(null, new LoadState(AssetMetadataList.Empty, default, null), logger);
        }
        var fullPath = Path.GetFullPath(path);
        var stamp = FileStamp.Of(fullPath);
        if (!stamp.Exists)
        {
            throw new FileNotFoundException($"The metadata file {fullPath} does not exist.", fullPath);
        }
        AssetMetadataList list;
        try
        {
            list = AssetMetadataList.Parse(File.ReadAllBytes(fullPath));
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            throw new InvalidOperationException($"The metadata file {fullPath} cannot be read: {e.Message}", e);
        }
        return new AssetMetadataSource(fullPath, new LoadState(list, stamp, null), logger);
    }

    /// <summary>The rows as of the file's current version (one file stat per call).</summary>
    internal AssetMetadataList Current
    {
        get
        {
            var seen = state;
            if (path is null)
            {
                return seen.List;
            }
            var stamp = FileStamp.Of(path);
            if (seen.IsSettled(stamp))
            {
                return seen.List;
            }
            lock (reloadGate)
            {
                if (!state.IsSettled(stamp))
                {
                    state = Reload(state, stamp);
                }
                return state.List;
            }
        }
    }

    private LoadState Reload(LoadState previous, FileStamp stamp)
    {
        try
        {
            return new LoadState(AssetMetadataList.Parse(File.ReadAllBytes(path!)), stamp, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException)
        {
            logger.LogWarning("The metadata file {Path} changed but cannot be read ({Reason}); the previous {Count} rows stay in use.",
                path, e.Message, previous.List.Rows.Count);
            return previous with { Rejected = stamp };
        }
    }

    // Rejected remembers a broken version so it is reported once, not re-read on every request.
    private sealed record LoadState(AssetMetadataList List, FileStamp Loaded, FileStamp? Rejected)
    {
        internal bool IsSettled(FileStamp stamp) => stamp == Loaded || stamp == Rejected;
    }

    private readonly record struct FileStamp(bool Exists, long Length, DateTime LastWriteUtc)
    {
        internal static FileStamp Of(string file)
        {
            var info = new FileInfo(file);
            return info.Exists ? new FileStamp(true, info.Length, info.LastWriteTimeUtc) : default;
        }
    }
}
