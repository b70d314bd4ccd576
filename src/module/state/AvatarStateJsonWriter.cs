/*
 * Builds the saved-state JSON by hand in one StringBuilder that Write creates and the Append
 * helpers extend in place. Output order is simply call order, and each caller writes the commas
 * and line breaks around its values, so a moved call changes the text. FormatFloat is independent
 * of that builder: it turns a float into a finished token, which AppendColor then appends for each
 * channel. AvatarStateJsonReader matches the same key names exactly, so a key renamed here would
 * be read back as its default value.
 */
using System.Globalization;
using System.Text;
using MyApp.Platform.Core;

namespace MyApp.State;

/// <summary>Writes an avatar state in the saved-state layout, byte for byte: the server stores the text unchanged.</summary>
internal static class AvatarStateJsonWriter
{
    private const string Indent = "  ";

    public static string Write(AvatarState state)
    {
        var text = new StringBuilder(512);
        // Line ends are literal \n rather than the platform's newline, so the same state gives the
        // same text on every system.
        text.Append("{\n");
        AppendKey(text, 1, "AvatarSkinColorIndex").Append(state.SkinColorIndex.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        AppendKey(text, 1, "AvatarEyeColor");
        AppendColor(text, 1, state.EyeColor);
        text.Append(",\n");
        AppendKey(text, 1, "BackgroundAssetMetadataGuid");
        AppendString(text, state.BackgroundAssetMetadataGuid.ToString("D"));
        text.Append(",\n");
        AppendKey(text, 1, "AvatarAssetInfoList");
        AppendInfoList(text, state.AvatarAssetInfoList);
        text.Append(",\n");
        AppendKey(text, 1, "AvatarBodyMeshesBitmask").Append(state.AvatarBodyMeshesBitmask.ToString(CultureInfo.InvariantCulture));
        text.Append("\n}");
        return text.ToString();
    }

    /// <summary>The JSON token for a float: the shortest of 7 or 9 significant digits that reads back exactly; non-finite values as strings.</summary>
    public static string FormatFloat(float value)
    {
        // JSON has no number token for non-finite values, and the digit handling below needs an
        // 'E' in the text, so these leave first. The reader's Channel parses the quoted words back
        // to floats.
        if (float.IsNaN(value))
        {
            return "\"NaN\"";
        }

        if (float.IsInfinity(value))
        {
            return value > 0 ? "\"Infinity\"" : "\"-Infinity\"";
        }

        // "E" formatting gives correctly rounded digits and the decimal exponent; the layout is ours.
        var precision = 7;
        var scientific = value.ToString("E6", CultureInfo.InvariantCulture);
        var readBack = float.Parse(scientific, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Comparing bits also tells -0 from 0. One third fails at seven digits (3.333333E-001 is a
        // neighbouring float), so it is formatted again with nine, which suffice for any float.
        if (BitConverter.SingleToInt32Bits(readBack) != BitConverter.SingleToInt32Bits(value))
        {
            precision = 9;
            scientific = value.ToString("E8", CultureInfo.InvariantCulture);
        }

        var negative = scientific[0] == '-';
        var body = negative ? scientific[1..] : scientific;
        var exponentAt = body.IndexOf('E', StringComparison.Ordinal);
        // Only significant digits remain, without point or trailing zeros: "1.500000E+000" gives
        // "15" with exponent 0. Zero is trimmed to nothing, hence the "0" put back below; -0 ends
        // as "-0.0".
        var digits = body[..exponentAt].Replace(".", string.Empty, StringComparison.Ordinal).TrimEnd('0');
        if (digits.Length == 0)
        {
            digits = "0";
        }

        var exponent = int.Parse(body[(exponentAt + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (digits == "0")
        {
            exponent = 0;
        }

        var result = new StringBuilder(16);
        if (negative)
        {
            result.Append('-');
        }

        // Plain notation covers exponents from -4 up to precision - 1; outside it the exponent
        // gets a sign and at least two digits. So 0.00001 becomes 1E-05 and 10000000 becomes
        // 1E+07, but 16777216 needs nine digits and stays 16777216.0.
        if (exponent < -4 || exponent >= precision)
        {
            result.Append(digits[0]);
            if (digits.Length > 1)
            {
                result.Append('.').Append(digits, 1, digits.Length - 1);
            }

            result.Append('E').Append(exponent < 0 ? '-' : '+');
            result.Append(Math.Abs(exponent).ToString("00", CultureInfo.InvariantCulture));
        }
        else if (exponent < 0)
        {
            // For 0.0015 the digits are "15" and the exponent -3, so two zeros follow the point.
            result.Append("0.").Append('0', -exponent - 1).Append(digits);
        }
        else
        {
            var integerDigits = exponent + 1;
            if (digits.Length <= integerDigits)
            {
                // Pads whole numbers up to the point and keeps a fraction: 100 has digits "1" and
                // exponent 2, giving 100.0.
                result.Append(digits).Append('0', integerDigits - digits.Length).Append(".0");
            }
            else
            {
                // The point falls inside the digits: 12.5 has digits "125" and exponent 1, giving
                // 12.5.
                result.Append(digits, 0, integerDigits).Append('.').Append(digits, integerDigits, digits.Length - integerDigits);
            }
        }

        return result.ToString();
    }

    /// <summary>Appends a JSON string: short escapes where JSON has them, lower-case \u00XX for other controls and the line separators.</summary>
    public static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case < ' ' or '\u0085' or '\u2028' or '\u2029':
                    text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        text.Append('"');
    }

    /// <summary>
    /// Returns the same builder so that a scalar value can be chained straight after the colon;
    /// objects and lists are appended by a separate call.
    /// </summary>
    private static StringBuilder AppendKey(StringBuilder text, int depth, string key)
    {
        AppendIndent(text, depth);
        AppendString(text, key);
        return text.Append(": ");
    }

    private static void AppendIndent(StringBuilder text, int depth)
    {
        for (var i = 0; i < depth; i++)
        {
            text.Append(Indent);
        }
    }

    // The colour opens on its key's line at keyDepth; channels sit one level deeper. Alpha is not saved.
    private static void AppendColor(StringBuilder text, int keyDepth, Color color)
    {
        text.Append("{\n");
        AppendKey(text, keyDepth + 1, "r").Append(FormatFloat(color.R)).Append(",\n");
        AppendKey(text, keyDepth + 1, "g").Append(FormatFloat(color.G)).Append(",\n");
        AppendKey(text, keyDepth + 1, "b").Append(FormatFloat(color.B)).Append('\n');
        AppendIndent(text, keyDepth);
        text.Append('}');
    }

    /// <summary>
    /// Depths are fixed for a list whose key sits at level 1: entry braces at 2, entry members at
    /// 3, closing bracket back at 1.
    /// </summary>
    private static void AppendInfoList(StringBuilder text, List<AvatarAssetInfo>? list)
    {
        // A state made with default(AvatarState) has no list; it is written as the empty list it stands for.
        if (list is null || list.Count == 0)
        {
            text.Append("[]");
            return;
        }

        text.Append("[\n");
        for (var i = 0; i < list.Count; i++)
        {
            var info = list[i];
            AppendIndent(text, 2);
            text.Append("{\n");
            AppendKey(text, 3, "AssetId");
            AppendOptionalString(text, info.AssetId);
            text.Append(",\n");
            AppendKey(text, 3, "AssetTypeId");
            AppendOptionalString(text, info.AssetTypeId);
            text.Append(",\n");
            // Spelled out because bool.ToString() gives "True" and "False", which are not JSON
            // literals.
            AppendKey(text, 3, "CanChangeColor").Append(info.CanChangeColor ? "true" : "false").Append(",\n");
            AppendKey(text, 3, "AssetColor");
            AppendColor(text, 3, info.AssetColor);
            text.Append('\n');
            AppendIndent(text, 2);
            text.Append('}');
            // No comma after the last entry: JSON forbids it, and the reader is set to reject
            // trailing commas.
            text.Append(i < list.Count - 1 ? ",\n" : "\n");
        }

        AppendIndent(text, 1);
        text.Append(']');
    }

    /// <summary>
    /// Keeps a missing id distinct from an empty one in the text, as null against "". The reader
    /// turns both into an empty string.
    /// </summary>
    private static void AppendOptionalString(StringBuilder text, string? value)
    {
        if (value is null)
        {
            text.Append("null");
            return;
        }

        AppendString(text, value);
    }
}
