using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;

namespace MyApp.Server.Auth;

/// <summary>
/// Tokens that passed every check, remembered by their SHA-256 digest (never the token itself) with what the check
/// found, so a client's next request with the same token skips the parsing and the signature. The lifetime is
/// checked again on the server's clock at every use, by the rule the first check used.
/// </summary>
internal sealed class ValidatedTokens(TokenIssuer issuer)
{
    // The set is emptied when it grows this large; a token it forgot is simply checked in full again.
    private const int MaxTokens = 100_000;
    private readonly ConcurrentDictionary<Digest, Validated> tokens = new();

    private int remembered;

    internal int Count => tokens.Count;

    /// <summary>How many times a token was remembered after a full check.</summary>
    internal int Remembered => Volatile.Read(ref remembered);

    internal void Remember(string token, ClaimsPrincipal principal, DateTime validFrom, DateTime validTo)
    {
        if (token.Length > TokenIssuer.MaxTokenLength)
        {
            return;
        }
        if (tokens.Count >= MaxTokens)
        {
            tokens.Clear();
        }
        tokens[Digest.Of(token)] = new Validated(principal, validFrom, validTo);
        Interlocked.Increment(ref remembered);
    }

    /// <summary>A copy of the principal a remembered token was found to carry, while it is within its lifetime; otherwise null.</summary>
    internal ClaimsPrincipal? Find(ReadOnlySpan<char> token)
    {
        if (token.Length > TokenIssuer.MaxTokenLength)
        {
            return null;
        }
        var digest = Digest.Of(token);
        if (!tokens.TryGetValue(digest, out var found))
        {
            return null;
        }
        if (!issuer.IsWithinLifetime(found.ValidFrom == DateTime.MinValue ? null : found.ValidFrom, found.ValidTo))
        {
            tokens.TryRemove(digest, out _);
            return null;
        }
        // Each request gets a principal of its own: whatever one request adds to it stays there.
        return found.Principal.Clone();
    }

    private sealed record Validated(ClaimsPrincipal Principal, DateTime ValidFrom, DateTime ValidTo);

    private readonly record struct Digest(UInt128 First, UInt128 Second)
    {
        public static Digest Of(ReadOnlySpan<char> token)
        {
            // At most 1024 characters (longer ones are never remembered), so at most 3 KiB on the stack.
            Span<byte> text = stackalloc byte[Encoding.UTF8.GetByteCount(token)];
            var length = Encoding.UTF8.GetBytes(token, text);
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(text[..length], hash);
            var halves = MemoryMarshal.Cast<byte, UInt128>(hash);
            return new Digest(halves[0], halves[1]);
        }
    }
}
