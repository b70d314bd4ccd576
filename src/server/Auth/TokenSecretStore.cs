/*
 * Settles which bytes sign the bearer tokens. Resolve takes the configured text, then the
 * environment text, and turns to a file in the data folder only when both are empty. That file is
 * created on first use and read again on later starts, so tokens issued before a restart still
 * verify. Given text is used as its UTF-8 bytes while the file holds base64, and the same minimum
 * length applies to both. The data folder must exist before the call, since nothing here creates
 * it.
 */
using System.Security.Cryptography;
using System.Text;

namespace MyApp.Server.Auth;

/// <summary>Finds the key that signs bearer tokens: the setting, the environment, or a secret kept in the data folder.</summary>
internal static class TokenSecretStore
{
    internal const string SecretFileName = ".token-secret";
    internal const int MinimumSecretBytes = 32;
    private const int GeneratedSecretBytes = 32;

    internal static byte[] Resolve(string? configuredSecret, string? environmentSecret, string dataFolder)
    {
        // Only null or empty falls through to the next source: a configured secret of one space
        // counts as given and fails the length check below.
        var given = !string.IsNullOrEmpty(configuredSecret) ? configuredSecret : environmentSecret;
        if (!string.IsNullOrEmpty(given))
        {
            var bytes = Encoding.UTF8.GetBytes(given);
            // Counts bytes, not characters: 31 ASCII letters are refused, 16 two-byte letters
            // pass. A short secret stops the start instead of falling back to the file.
            if (bytes.Length < MinimumSecretBytes)
            {
                throw new InvalidOperationException(
                    $"The token secret must be at least {MinimumSecretBytes} bytes long.");
            }
            return bytes;
        }
        return LoadOrCreate(Path.Combine(dataFolder, SecretFileName));
    }

    private static byte[] LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            var secret = RandomNumberGenerator.GetBytes(GeneratedSecretBytes);
            // False means another process created the file first; the secret made here is then
            // dropped, because two processes signing with different keys would reject each other's
            // tokens.
            if (TryCreateOwnerOnly(path, Convert.ToBase64String(secret)))
            {
                return secret;
            }
        }
        return ReadExisting(path);
    }

    // CreateNew with the mode set at creation: the file is never readable by others, even briefly,
    // and a second process starting at the same moment reads the winner's secret instead.
    private static bool TryCreateOwnerOnly(string path, string content)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.Write(content);
            writer.Flush();
            // The secret is forced to disk before it is returned, so no token is signed with a key
            // that a power cut could lose.
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    private static byte[] ReadExisting(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            // Keeps the bits beyond owner read and write: 0644 leaves 0044 and is reset to 0600,
            // while 0400 leaves nothing and stays as it is.
            var loose = mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (loose != UnixFileMode.None)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"The token secret file {path} is not valid base64; remove it to generate a new one.");
        }
        if (secret.Length < MinimumSecretBytes)
        {
            throw new InvalidOperationException($"The token secret file {path} holds fewer than {MinimumSecretBytes} bytes; remove it to generate a new one.");
        }
        return secret;
    }
}
