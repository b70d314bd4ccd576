using System.Security.Cryptography;

namespace MyApp.Platform.Catalogue;

/// <summary>Content hashes of catalogue files and bundles: lower-case SHA-256 hex, and bundle names derived from them.</summary>
public static class ContentHash
{
    /// <summary>File name ending of every bundle.</summary>
    public const string BundleExtension = ".bundle";

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Whether the text is exactly 64 lower-case hex digits.</summary>
    public static bool IsSha256Hex(string? text) =>
        text is { Length: 64 } && text.All(static c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>The name of the bundle whose bytes have this hash: the hash followed by ".bundle".</summary>
    public static string BundleFileName(string sha256Hex)
    {
        if (!IsSha256Hex(sha256Hex))
        {
            throw new ArgumentException("A bundle is named by a lower-case SHA-256 hex hash.", nameof(sha256Hex));
        }

        return sha256Hex + BundleExtension;
    }
}
