/*
 * Pins the exact text that AvatarStateJsonWriter produces: number format, string escapes,
 * indentation and member order. Most tests build a state, call Write and compare the whole text or
 * a fragment with its surrounding line breaks, so a change of layout shows up too. FormatFloat and
 * AppendString are also called directly, and the same result is then looked for inside a written
 * document. Comparisons are ordinal, and line ends are expected as a bare \n on whatever platform
 * the tests run.
 */
using System.Text;
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.State;

public class AvatarStateWriterTests
{
    /// <summary>
    /// Seven digits are used where they identify the float, otherwise nine: 0.1 stays short, but
    /// 0.3333333 is a different float from 1/3, which therefore becomes 0.333333343. A result with
    /// neither point nor exponent gets ".0", so 100 is written 100.0. That explains the neighbours
    /// 1E+07, short enough for seven digits, and 12345678.0, which needs more. Non-finite values
    /// become quoted strings, as JSON has no numbers for them.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1f / 3f, "0.333333343")]
    [InlineData(0.123456789f, "0.123456791")]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(0.25f, "0.25")]
    [InlineData(100f, "100.0")]
    [InlineData(123.456f, "123.456")]
    [InlineData(1234567f, "1234567.0")]
    [InlineData(1e7f, "1E+07")]
    [InlineData(12345678f, "12345678.0")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(123456792f, "123456792.0")]
    [InlineData(1e9f, "1E+09")]
    [InlineData(-2.5e-7f, "-2.5E-07")]
    [InlineData(0.00012345f, "0.00012345")]
    [InlineData(1e-30f, "1E-30")]
    [InlineData(float.MaxValue, "3.40282347E+38")]
    [InlineData(float.MinValue, "-3.40282347E+38")]
    [InlineData(float.Epsilon, "1.401298E-45")]
    [InlineData(1.17549435E-38f, "1.17549435E-38")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void A_channel_is_written_with_seven_or_nine_significant_digits(float value, string expected)
    {
        Assert.Equal(expected, AvatarStateJsonWriter.FormatFloat(value));

        var text = AvatarStateJsonWriter.Write(new AvatarState(0, new Color(value, 0, 0, 1), [], 0, Guid.Empty));
        // The indent and the comma tie the match to the red channel of the eye colour, which is
        // followed by g.
        Assert.Contains("\n    \"r\": " + expected + ",\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The inputs show what is dropped or normalised: alpha values of 0.3 and 0 do not appear, and
    /// the upper-case Guid comes out in lower case. Members keep a fixed order, the last one has no
    /// comma, and the text ends at the brace without a final newline.
    /// </summary>
    [Fact]
    public void A_state_with_two_entries_is_laid_out_exactly()
    {
        var state = new AvatarState(
            2,
            new Color(1f, 0.5f, 0.1f, 0.3f),
            [
                new AvatarAssetInfo("5c1d3a1e-6f3b-4c5e-9a1b-2f3e4d5c6b7a", "0f9e8d7c-6b5a-4938-8271-605f4e3d2c1b", true, new Color(0.25f, 1f / 3f, 0f, 1f)),
                new AvatarAssetInfo("aaaaaaaa-bbbb-cccc-dddd-eeeeeeeeeeee", "11111111-2222-3333-4444-555555555555", false, new Color(0.00001f, 1f, 0.0001f, 0f)),
            ],
            -9,
            new Guid("C0FFEE00-1234-5678-9ABC-DEF012345678"));

        // Joined from pieces with explicit \n, so the line endings of the source file cannot alter
        // the expectation.
        const string Expected =
            "{\n" +
            "  \"AvatarSkinColorIndex\": 2,\n" +
            "  \"AvatarEyeColor\": {\n" +
            "    \"r\": 1.0,\n" +
            "    \"g\": 0.5,\n" +
            "    \"b\": 0.1\n" +
            "  },\n" +
            "  \"BackgroundAssetMetadataGuid\": \"c0ffee00-1234-5678-9abc-def012345678\",\n" +
            "  \"AvatarAssetInfoList\": [\n" +
            "    {\n" +
            "      \"AssetId\": \"5c1d3a1e-6f3b-4c5e-9a1b-2f3e4d5c6b7a\",\n" +
            "      \"AssetTypeId\": \"0f9e8d7c-6b5a-4938-8271-605f4e3d2c1b\",\n" +
            "      \"CanChangeColor\": true,\n" +
            "      \"AssetColor\": {\n" +
            "        \"r\": 0.25,\n" +
            "        \"g\": 0.333333343,\n" +
            "        \"b\": 0.0\n" +
            "      }\n" +
            "    },\n" +
            "    {\n" +
            "      \"AssetId\": \"aaaaaaaa-bbbb-cccc-dddd-eeeeeeeeeeee\",\n" +
            "      \"AssetTypeId\": \"11111111-2222-3333-4444-555555555555\",\n" +
            "      \"CanChangeColor\": false,\n" +
            "      \"AssetColor\": {\n" +
            "        \"r\": 1E-05,\n" +
            "        \"g\": 1.0,\n" +
            "        \"b\": 0.0001\n" +
            "      }\n" +
            "    }\n" +
            "  ],\n" +
            "  \"AvatarBodyMeshesBitmask\": -9\n" +
            "}";
        Assert.Equal(Expected, AvatarStateJsonWriter.Write(state));
    }

    /// <summary>
    /// An empty list takes no lines of its own, unlike the filled one above. The empty Guid is
    /// written in full and not left out or set to null.
    /// </summary>
    [Fact]
    public void A_state_with_an_empty_list_writes_the_empty_array_on_the_key_line()
    {
        var state = new AvatarState(0, Color.White, [], 127, Guid.Empty);

        const string Expected =
            "{\n" +
            "  \"AvatarSkinColorIndex\": 0,\n" +
            "  \"AvatarEyeColor\": {\n" +
            "    \"r\": 1.0,\n" +
            "    \"g\": 1.0,\n" +
            "    \"b\": 1.0\n" +
            "  },\n" +
            "  \"BackgroundAssetMetadataGuid\": \"00000000-0000-0000-0000-000000000000\",\n" +
            "  \"AvatarAssetInfoList\": [],\n" +
            "  \"AvatarBodyMeshesBitmask\": 127\n" +
            "}";
        Assert.Equal(Expected, AvatarStateJsonWriter.Write(state));
    }

    /// <summary>
    /// Comparing two outputs avoids repeating the layout here; the second state has the same zero
    /// values and differs in having a list.
    /// </summary>
    [Fact]
    public void A_state_without_a_list_is_written_as_one_with_an_empty_list()
    {
        var withoutList = AvatarStateJsonWriter.Write(default);
        var withEmptyList = AvatarStateJsonWriter.Write(new AvatarState(0, default, [], 0, Guid.Empty));

        Assert.Equal(withEmptyList, withoutList);
    }

    /// <summary>
    /// Besides quotes, backslashes and control characters below U+0020, U+0085, U+2028 and U+2029
    /// are escaped. Their neighbours U+0080, U+2027 and U+202A stay as they are, which marks the
    /// edges of the rule, and so do the slash, the HTML characters and a surrogate pair. Short
    /// escapes such as \n are used where JSON has them, otherwise four lower-case hex digits.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("quote\" backslash\\ slash/", "\"quote\\\" backslash\\\\ slash/\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0000\u0001\u000b\u000e\u001f", "\"\\u0000\\u0001\\u000b\\u000e\\u001f\"")]
    [InlineData("\u0085\u2028\u2029", "\"\\u0085\\u2028\\u2029\"")]
    [InlineData("\u007f\u0080\u00e9\u2027\u202a\ud83d\ude00<>&'", "\"\u007f\u0080\u00e9\u2027\u202a\ud83d\ude00<>&'\"")]
    [InlineData("", "\"\"")]
    public void Strings_are_escaped_only_where_the_format_says(string value, string expected)
    {
        var text = new StringBuilder();
        // AppendString adds the enclosing quotes itself, so callers must not add their own.
        AvatarStateJsonWriter.AppendString(text, value);
        Assert.Equal(expected, text.ToString());

        var state = new AvatarState(0, Color.White, [new AvatarAssetInfo(value, "t", false, Color.Black)], 0, Guid.Empty);
        Assert.Contains("\"AssetId\": " + expected + ",\n", AvatarStateJsonWriter.Write(state), StringComparison.Ordinal);
    }

    /// <summary>
    /// Missing ids keep their keys and get JSON null. The reader turns such a null into an empty
    /// string, so a null id does not come back as null.
    /// </summary>
    [Fact]
    public void An_entry_without_ids_writes_null_ids()
    {
        var state = new AvatarState(0, Color.White, [new AvatarAssetInfo(null, null, false, Color.Black)], 0, Guid.Empty);

        var text = AvatarStateJsonWriter.Write(state);

        Assert.Contains("      \"AssetId\": null,\n      \"AssetTypeId\": null,\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses both ends of the int range, so the sign and the full ten digits have to survive.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-1, 0)]
    public void Integers_are_plain_decimal_with_a_leading_minus(int skin, int bitmask)
    {
        var text = AvatarStateJsonWriter.Write(new AvatarState(skin, Color.White, [], bitmask, Guid.Empty));

        // The expected digits are formatted with the invariant culture, since the minus sign can
        // depend on the machine's regional settings.
        Assert.StartsWith("{\n  \"AvatarSkinColorIndex\": " + skin.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\n", text, StringComparison.Ordinal);
        // The bitmask is the last member, so it is followed by the closing brace and not by a
        // comma.
        Assert.EndsWith("\n  \"AvatarBodyMeshesBitmask\": " + bitmask.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n}", text, StringComparison.Ordinal);
    }
}
