namespace MyApp.Content.Import;

/// <summary>What the artist asked the import command for.</summary>
internal sealed record ImportRequest(
    string File,
    string Type,
    string Key,
    string UiName,
    int Cost,
    bool Colourable,
    int LowerBody,
    int UpperBody)
{
    /// <summary>The body meshes an asset can ask to be hidden, with their bit in the lower or upper set.</summary>
    public static readonly IReadOnlyDictionary<string, (bool Upper, int Bit)> BodyMeshes = new Dictionary<string, (bool, int)>(StringComparer.Ordinal)
    {
        ["L0"] = (false, 1),
        ["L1"] = (false, 2),
        ["L2"] = (false, 4),
        ["A0"] = (true, 1),
        ["A1"] = (true, 2),
        ["A2"] = (true, 4),
        ["S0"] = (true, 8),
    };

    /// <summary>The record name: the key's words capitalised and joined by underscores ("gold_bracelet" is "Gold_Bracelet").</summary>
    public string RecordName => string.Join("_", Key.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>A key from a file name: lower-case letters and digits, other runs of characters as one underscore.</summary>
    public static string KeyFromFileName(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        var chars = new List<char>();
        foreach (var c in stem)
        {
            var keep = char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c);
            if (keep)
            {
                chars.Add(c);
            }
            else if (chars.Count > 0 && chars[^1] != '_')
            {
                chars.Add('_');
            }
        }

        return new string(chars.ToArray()).Trim('_');
    }

    /// <summary>
    /// The asset's GUID: a name-based (version 5) GUID of the key, so importing the same file again gives the same
    /// catalogue, while keys (unique in the catalogue) never share one.
    /// </summary>
    public string Guid()
    {
        var hash = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes("avatar-content import/" + Key));
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new System.Guid(hash.AsSpan(0, 16), bigEndian: true).ToString("D");
    }

    /// <summary>Parses "L0,A1" (the body meshes the asset covers) into the lower and upper bit sets; null when a name is unknown.</summary>
    public static (int Lower, int Upper)? ParseBodyMeshes(string text)
    {
        var (lower, upper) = (0, 0);
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!BodyMeshes.TryGetValue(part, out var mesh))
            {
                return null;
            }

            if (mesh.Upper)
            {
                upper |= mesh.Bit;
            }
            else
            {
                lower |= mesh.Bit;
            }
        }

        return (lower, upper);
    }
}
