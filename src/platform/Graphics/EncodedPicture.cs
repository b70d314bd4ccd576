using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using MyApp.Platform.Core;
using StbImageSharp;

namespace MyApp.Platform.Graphics;

/// <summary>
/// A PNG or JPEG file kept as its bytes, decoded to RGBA pixels only when someone needs them (a draw, a pixel read).
/// Every texture made from the same bytes shares one instance, found by the bytes' SHA-256, so a picture that many
/// bundles carry is kept and decoded once. The pixels can be dropped again (once uploaded); a later reader decodes anew.
/// Pixels decoded ahead are held only weakly until someone reads them: a picture decoded for a draw that never comes
/// (a button scrolled out of sight) goes with the next collection instead of staying decoded.
/// Safe to use from several threads: a decode started ahead on a worker is waited for, not repeated.
/// </summary>
internal sealed class EncodedPicture
{
    private static readonly ConcurrentDictionary<Digest, WeakReference<EncodedPicture>> Known = new();
    private static int addsSincePrune;

    private readonly Lock gate = new();
    private byte[]? pixels;
    private WeakReference<byte[]>? ahead;
    private Task<byte[]>? decoding;
    private int decodes;

    private EncodedPicture(byte[] encoded, int width, int height, string name)
    {
        Encoded = encoded;
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>The file's bytes (never changed).</summary>
    public byte[] Encoded { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The name of the first texture made from these bytes, for messages.</summary>
    public string Name { get; }

    /// <summary>How many times the bytes were decoded (a decode ahead counts once, however many wait for it).</summary>
    public int Decodes => Volatile.Read(ref decodes);

    /// <summary>Whether decoded pixels are held right now.</summary>
    public bool HoldsPixels
    {
        get
        {
            lock (gate)
            {
                return pixels is not null || (ahead?.TryGetTarget(out _) ?? false);
            }
        }
    }

    /// <summary>
    /// The shared picture for these bytes, or null when they are not a PNG or JPEG file (no header with a size, or a
    /// PNG cut short). Only the header is read here; the pixels wait for <see cref="Pixels"/>.
    /// </summary>
    public static EncodedPicture? Of(byte[] encoded, string name)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (!TryReadSize(encoded, out var width, out var height))
        {
            return null;
        }

        var digest = Digest.Of(encoded);
        while (true)
        {
            if (Known.TryGetValue(digest, out var weak))
            {
                if (weak.TryGetTarget(out var known) && known.Encoded.AsSpan().SequenceEqual(encoded))
                {
                    return known;
                }

                var fresh = new EncodedPicture(encoded, width, height, name);
                if (Known.TryUpdate(digest, new WeakReference<EncodedPicture>(fresh), weak))
                {
                    return fresh;
                }

                continue;
            }

            var created = new EncodedPicture(encoded, width, height, name);
            if (Known.TryAdd(digest, new WeakReference<EncodedPicture>(created)))
            {
                PruneNowAndThen();
                return created;
            }
        }
    }

    /// <summary>
    /// The RGBA pixels, top row first: held ones, the result of a decode under way, or decoded here and now. Callers
    /// only read them (they are shared); a picture that cannot be decoded gives transparent pixels of its size.
    /// </summary>
    public byte[] Pixels()
    {
        var held = Volatile.Read(ref pixels);
        if (held is not null)
        {
            return held;
        }

        Task<byte[]> task;
        lock (gate)
        {
            if (pixels is not null)
            {
                return pixels;
            }

            if (ahead is not null && ahead.TryGetTarget(out var early))
            {
                ahead = null;
                return pixels = early;
            }

            task = decoding ??= new Task<byte[]>(Decode);
        }

        if (task.Status == TaskStatus.Created)
        {
            // Not started by anyone yet: decode on this thread (a second starter gets InvalidOperationException).
            try
            {
                task.RunSynchronously();
            }
            catch (InvalidOperationException)
            {
            }
        }

        return Finish(task);
    }

    /// <summary>Starts decoding on a worker unless the pixels are held or a decode is under way.</summary>
    public void DecodeAhead()
    {
        Task<byte[]> task;
        lock (gate)
        {
            if (pixels is not null || decoding is not null || (ahead?.TryGetTarget(out _) ?? false))
            {
                return;
            }

            task = decoding = new Task<byte[]>(Decode);
        }

        task.ContinueWith(t => Finish(t, keep: false), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            task.Start(TaskScheduler.Default);
        }
        catch (InvalidOperationException)
        {
            // Someone needing the pixels started it on their own thread first.
        }
    }

    /// <summary>Drops the decoded pixels (the bytes stay); the next reader decodes again.</summary>
    public void DropPixels()
    {
        lock (gate)
        {
            if (decoding is null)
            {
                pixels = null;
                ahead = null;
            }
        }
    }

    // Whoever finishes the decode first puts its result in place: held by a reader (keep), weakly by a decode ahead.
    private byte[] Finish(Task<byte[]> task, bool keep = true)
    {
        var result = task.GetAwaiter().GetResult();
        lock (gate)
        {
            if (ReferenceEquals(decoding, task))
            {
                decoding = null;
                if (keep)
                {
                    pixels = result;
                }
                else
                {
                    ahead = new WeakReference<byte[]>(result);
                }
            }
            else if (keep && pixels is null && ahead is not null && ahead.TryGetTarget(out var early) && ReferenceEquals(early, result))
            {
                ahead = null;
                pixels = result;
            }
        }

        return result;
    }

    private byte[] Decode()
    {
        Interlocked.Increment(ref decodes);
        if (PictureDecoder.TryDecode(Encoded, out var w, out var h, out var rgba) && w == Width && h == Height)
        {
            return rgba;
        }

        PlatformLog.Error($"The picture '{Name}' ({Width}x{Height}) cannot be decoded; it is shown transparent.");
        return new byte[Width * Height * 4];
    }

    private static bool TryReadSize(byte[] encoded, out int width, out int height)
    {
        width = height = 0;
        var span = encoded.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            // The signature, the header chunk first (13 bytes: width, height, ...), and an end chunk after it (a file
            // cut short has none; bytes some tools leave after it are allowed, as decoders ignore them).
            if (span.Length < 8 + 25 + 12 || !span.Slice(12, 4).SequenceEqual("IHDR"u8) || span[33..].IndexOf("IEND"u8) < 0)
            {
                return false;
            }

            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(span[16..]), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(span[20..]), int.MaxValue);
        }
        else
        {
            try
            {
                using var stream = new MemoryStream(encoded, writable: false);
                var info = ImageInfo.FromStream(stream);
                if (info is null)
                {
                    return false;
                }

                width = info.Value.Width;
                height = info.Value.Height;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException)
            {
                return false;
            }
        }

        return width > 0 && height > 0 && (long)width * height <= 1 << 28;
    }

    private static void PruneNowAndThen()
    {
        if (Interlocked.Increment(ref addsSincePrune) < 512)
        {
            return;
        }

        Volatile.Write(ref addsSincePrune, 0);
        foreach (var (digest, weak) in Known)
        {
            if (!weak.TryGetTarget(out _))
            {
                Known.TryRemove(new KeyValuePair<Digest, WeakReference<EncodedPicture>>(digest, weak));
            }
        }
    }

    private readonly record struct Digest(ulong A, ulong B, ulong C, ulong D)
    {
        public static Digest Of(ReadOnlySpan<byte> bytes)
        {
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(bytes, hash);
            return new Digest(
                BinaryPrimitives.ReadUInt64LittleEndian(hash),
                BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]),
                BinaryPrimitives.ReadUInt64LittleEndian(hash[16..]),
                BinaryPrimitives.ReadUInt64LittleEndian(hash[24..]));
        }
    }
}
