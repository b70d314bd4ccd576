using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using MyApp.Platform.Core;

namespace MyApp.State;

/// <summary>Reads saved-state JSON into an avatar state, or says why it cannot; it never throws.</summary>
internal static partial class AvatarStateJsonReader
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    private static readonly string[] GuidFormats = ["N", "D", "B", "P"];

    /// <summary>Reads a state; on any fault returns false with the reader's description of it.</summary>
    public static bool TryRead(string? json, out AvatarState state, out string error)
    {
        try
        {
            state = Read(json ?? string.Empty);
            error = string.Empty;
            return true;
        }
        catch (Exception exception)
        {
            // Reading never fails outward: whatever stops it (bad JSON, invalid UTF-16, a wrong kind of value) is described.
            state = default;
            error = exception.Message;
            return false;
        }
    }

    private static AvatarState Read(string json)
    {
        using var document = JsonDocument.Parse(json, Options);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"The top-level value is {Describe(root.ValueKind)}, not an object.");
        }

        var members = LastMembers(root);
        var skin = members.TryGetValue("AvatarSkinColorIndex", out var value) ? ToInt32(value, "AvatarSkinColorIndex") : 0;
        var eyes = members.TryGetValue("AvatarEyeColor", out value) ? ToColor(value, "AvatarEyeColor") : Color.Black;
        var list = members.TryGetValue("AvatarAssetInfoList", out value) ? ToInfoList(value) : [];
        var bitmask = members.TryGetValue("AvatarBodyMeshesBitmask", out value) ? ToInt32(value, "AvatarBodyMeshesBitmask") : 0;
        var background = members.TryGetValue("BackgroundAssetMetadataGuid", out value) ? ToGuid(value) : Guid.Empty;
        return new AvatarState(skin, eyes, list, bitmask, background);
    }

    // Keys match exactly; a key given twice counts with its later value, and the earlier one is not looked at.
    private static Dictionary<string, JsonElement> LastMembers(JsonElement element)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            members[member.Name] = member.Value;
        }

        return members;
    }

    private static List<AvatarAssetInfo> ToInfoList(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"AvatarAssetInfoList is {Describe(value.ValueKind)}, not an array.");
        }

        var list = new List<AvatarAssetInfo>(value.GetArrayLength());
        var index = 0;
        foreach (var entry in value.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"AvatarAssetInfoList[{index}] is {Describe(entry.ValueKind)}, not an object.");
            }

            var members = LastMembers(entry);
            var assetId = members.TryGetValue("AssetId", out var member) ? ToText(member) : null;
            var typeId = members.TryGetValue("AssetTypeId", out member) ? ToText(member) : null;
            var canChange = members.TryGetValue("CanChangeColor", out member) && ToBoolean(member, $"AvatarAssetInfoList[{index}].CanChangeColor");
            var color = members.TryGetValue("AssetColor", out member) ? ToColor(member, $"AvatarAssetInfoList[{index}].AssetColor") : Color.Black;
            list.Add(new AvatarAssetInfo(assetId, typeId, canChange, color));
            index++;
        }

        return list;
    }

    private static Color ToColor(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{path} is {Describe(value.ValueKind)}, not an object.");
        }

        var members = LastMembers(value);
        return new Color(Channel(members, "r", path), Channel(members, "g", path), Channel(members, "b", path), 1f);
    }

    private static float Channel(Dictionary<string, JsonElement> members, string key, string path)
    {
        if (!members.TryGetValue(key, out var value))
        {
            return 0f;
        }

        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return 0f;
            case JsonValueKind.True:
                return 1f;
            case JsonValueKind.False:
                return 0f;
            case JsonValueKind.Number:
                // Straight from the decimal text, so the float is rounded once; beyond the float range it is an infinity.
                return float.Parse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
            case JsonValueKind.String:
                // Non-finite channels are written as "NaN", "Infinity" and "-Infinity"; as numeric strings they read back.
                if (float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
                {
                    return parsed;
                }

                throw new FormatException($"{path}.{key} is the string \"{value.GetString()}\", not a number.");
            default:
                throw new FormatException($"{path}.{key} is {Describe(value.ValueKind)}, not a number.");
        }
    }

    private static int ToInt32(JsonElement value, string path)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                return 1;
            case JsonValueKind.False:
                return 0;
            case JsonValueKind.Number:
                if (value.TryGetInt32(out var integer))
                {
                    return integer;
                }

                if (TryRoundToInt32(value.GetRawText(), out integer, out _))
                {
                    return integer;
                }

                throw new FormatException($"{path} is {value.GetRawText()}, outside the 32-bit integer range.");
            case JsonValueKind.String:
                var text = value.GetString()!;
                if (TryRoundToInt32(text, out integer, out var numeric))
                {
                    return integer;
                }

                throw new FormatException(numeric
                    ? $"{path} is the string \"{text}\", outside the 32-bit integer range."
                    : $"{path} is the string \"{text}\", not a number.");
            default:
                throw new FormatException($"{path} is {Describe(value.ValueKind)}, not an integer.");
        }
    }

    private static bool ToBoolean(JsonElement value, string path)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
            case JsonValueKind.Null:
                return false;
            case JsonValueKind.Number:
                // Any non-zero digit makes the number non-zero, however small: no rounding decides it.
                var match = DecimalNumber().Match(value.GetRawText());
                return (match.Groups["int"].Value + match.Groups["frac"].Value).Any(c => c != '0');
            case JsonValueKind.String:
                var text = value.GetString()!;
                if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }

                if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
                {
                    return false;
                }

                throw new FormatException($"{path} is the string \"{text}\", not a boolean.");
            default:
                throw new FormatException($"{path} is {Describe(value.ValueKind)}, not a boolean.");
        }
    }

    private static string ToText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => string.Empty,
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => value.GetRawText(),
    };

    // A value that is not a GUID in one of the usual forms means no background; it is not an error.
    private static Guid ToGuid(JsonElement value)
    {
        var text = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
        if (text is null)
        {
            return Guid.Empty;
        }

        foreach (var format in GuidFormats)
        {
            if (Guid.TryParseExact(text, format, out var guid))
            {
                return guid;
            }
        }

        return Guid.Empty;
    }

    /// <summary>
    /// Converts a decimal number text to the nearest 32-bit integer, halves to the even neighbour, exactly (no binary
    /// floating point in between). <paramref name="numeric"/> tells a non-number from a number out of range.
    /// </summary>
    internal static bool TryRoundToInt32(string text, out int value, out bool numeric)
    {
        value = 0;
        var match = DecimalNumber().Match(text);
        numeric = match.Success;
        if (!numeric)
        {
            return false;
        }

        var digits = (match.Groups["int"].Value + match.Groups["frac"].Value).TrimStart('0');
        if (digits.Length == 0)
        {
            return true;
        }

        // value = digits * 10^scale
        var exponentText = match.Groups["exp"].Value;
        long exponent = 0;
        if (exponentText.Length > 0)
        {
            var exponentDigits = exponentText.TrimStart('+', '-').TrimStart('0');
            if (exponentDigits.Length > 12)
            {
                // At least 10^(10^12) or below 10^-(10^12) when the digits are fewer than that.
                if (exponentText[0] != '-')
                {
                    return false;
                }

                return true;
            }

            exponent = exponentDigits.Length == 0 ? 0 : long.Parse(exponentDigits, CultureInfo.InvariantCulture);
            if (exponentText[0] == '-')
            {
                exponent = -exponent;
            }
        }

        var scale = exponent - match.Groups["frac"].Value.Length;
        var magnitude = BigInteger.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        BigInteger rounded;
        if (scale >= 0)
        {
            if (scale + digits.Length > 11)
            {
                return false;
            }

            rounded = magnitude * BigInteger.Pow(10, (int)scale);
        }
        else if (-scale > digits.Length + 1)
        {
            // Below 0.01 in magnitude: rounds to zero.
            return true;
        }
        else
        {
            var divisor = BigInteger.Pow(10, (int)-scale);
            rounded = BigInteger.DivRem(magnitude, divisor, out var remainder);
            var twice = remainder * 2;
            if (twice > divisor || (twice == divisor && !rounded.IsEven))
            {
                rounded += 1;
            }
        }

        if (match.Groups["sign"].Value == "-")
        {
            rounded = -rounded;
        }

        if (rounded < int.MinValue || rounded > int.MaxValue)
        {
            return false;
        }

        value = (int)rounded;
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // A decimal number as JSON writes it, and as numeric strings spell it: surrounding white space, a sign, digits with
    // an optional point (either side may be empty, not both), an optional exponent. White space as .NET's number parsing has it.
    [GeneratedRegex(@"\A[ \t\n\v\f\r]*(?<sign>[+-]?)(?:(?<int>[0-9]+)(?:\.(?<frac>[0-9]*))?|\.(?<frac>[0-9]+))(?:[eE](?<exp>[+-]?[0-9]+))?[ \t\n\v\f\r]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex DecimalNumber();
}
