/*
 * Checks how AvatarStateJsonReader.TryRead turns JSON text into an avatar state, and which texts
 * it refuses. Tests splice a small value into a document, call TryRead, then either expect false
 * with a non-empty error or compare the fields that were read. The rules differ by field: a bad
 * integer, colour, list or flag makes the whole document unreadable, while a bad background Guid
 * just reads as Guid.Empty. Two data methods supply the conversion tables for integers and colour
 * channels, and two private helpers build and check colours for the tests that share the channel
 * table. The tests keep no mutable state between them, so their order does not matter.
 */
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.State;

public class AvatarStateReaderTests
{
    /// <summary>
    /// A constant, because the InlineData attributes below build their arguments from it and accept
    /// nothing else.
    /// </summary>
    private const string BackgroundText = "c0ffee00-1234-5678-9abc-def012345678";

    /// <summary>
    /// Parsed from the lower-case text, so comparing it with a document that spells the Guid in
    /// upper case shows that letter case has no effect.
    /// </summary>
    private static readonly Guid Background = new(BackgroundText);

    /// <summary>
    /// Fractions round to the nearest integer and ties go to the even neighbour: 2.5 gives 2, 3.5
    /// gives 4 and -2.5 gives -2. The range is checked after rounding, so 2147483647.4 still fits,
    /// 2147483647.5 rounds up to 2147483648 and is refused, and -2147483648.5 goes to the even
    /// -2147483648 and is accepted. Strings follow the same rounding, may carry plain white space
    /// around the number, and are refused for hex, thousands separators, a no-break space or words.
    /// </summary>
    public static TheoryData<string, string, int?> IntegerFields()
    {
        // The value's JSON text, and the integer it gives (null: the whole document is unreadable).
        (string Json, int? Expected)[] cases =
        [
            ("3", 3),
            ("-7", -7),
            ("0", 0),
            ("-0", 0),
            ("2147483647", int.MaxValue),
            ("-2147483648", int.MinValue),
            ("2147483648", null),
            ("-2147483649", null),
            ("99999999999999999999", null),
            ("2.5", 2),
            ("3.5", 4),
            ("-2.5", -2),
            ("-3.5", -4),
            ("0.5", 0),
            ("1.5", 2),
            ("2.4999999", 2),
            ("2.5000001", 3),
            ("2.50000000000000000000000000000000001", 3),
            ("7.0", 7),
            ("1e2", 100),
            ("1E+2", 100),
            ("250e-2", 2),
            ("1e-400", 0),
            ("1e400", null),
            ("2147483647.4", int.MaxValue),
            ("2147483647.5", null),
            ("-2147483648.5", int.MinValue),
            ("-2147483649.5", null),
            ("true", 1),
            ("false", 0),
            ("\"12\"", 12),
            ("\"-4\"", -4),
            ("\"+4\"", 4),
            ("\" 12 \"", 12),
            ("\"2.5\"", 2),
            ("\"3.5\"", 4),
            ("\"1e3\"", 1000),
            ("\".5\"", 0),
            ("\"5.\"", 5),
            ("\"2147483648\"", null),
            ("\"abc\"", null),
            ("\"\"", null),
            ("\" \"", null),
            ("\"NaN\"", null),
            ("\"Infinity\"", null),
            ("\"0x10\"", null),
            ("\"1,000\"", null),
            ("\"12\\n\"", 12),
            ("\"12\\u00a0\"", null),
            ("\"true\"", null),
            ("null", null),
            ("{}", null),
            ("{\"value\": 1}", null),
            ("[]", null),
            ("[1]", null),
        ];
        var data = new TheoryData<string, string, int?>();
        // Crossing both keys with the whole table holds the two integer fields to one conversion
        // rule; a case added above is run for both.
        foreach (var key in new[] { "AvatarSkinColorIndex", "AvatarBodyMeshesBitmask" })
        {
            foreach (var (json, expected) in cases)
            {
                data.Add(key, json, expected);
            }
        }

        return data;
    }

    /// <summary>
    /// One body covers success and failure, with a null expectation standing for a refused
    /// document.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntegerFields))]
    public void Integer_fields_convert_numbers_strings_and_booleans(string key, string valueJson, int? expected)
    {
        // The value goes in as raw JSON, so a string case has to bring its own quotes, as "\"12\""
        // does.
        var ok = AvatarStateJsonReader.TryRead("{\"" + key + "\": " + valueJson + "}", out var state, out var error);

        if (expected is null)
        {
            // Nothing is asserted about the state after a failure, so these cases leave its
            // content open.
            Assert.False(ok);
            Assert.NotEmpty(error);
            return;
        }

        Assert.True(ok, error);
        Assert.Equal(expected.Value, key == "AvatarSkinColorIndex" ? state.SkinColorIndex : state.AvatarBodyMeshesBitmask);
        // The field whose key is absent has to stay 0, which exposes a value stored in the wrong
        // one.
        Assert.Equal(0, key == "AvatarSkinColorIndex" ? state.AvatarBodyMeshesBitmask : state.SkinColorIndex);
    }

    /// <summary>
    /// Channels are more lenient than the integer fields: JSON null and a missing key give 0, and
    /// overflow gives an infinity, so 1e39, beyond the largest float of about 3.4e38, is accepted.
    /// 1e-50 is too small for a float and becomes 0. The strings NaN, Infinity and -Infinity are
    /// read as well, which lets the writer's quoted non-finite values come back.
    /// </summary>
    public static TheoryData<string, string, float?> Channels()
    {
        // The channel's JSON text (null: the key is left out), and the float it gives (null: unreadable).
        (string? Json, float? Expected)[] cases =
        [
            (null, 0f),
            ("null", 0f),
            ("1", 1f),
            ("0", 0f),
            ("-3", -3f),
            ("0.25", 0.25f),
            ("0.1", 0.1f),
            ("1E-05", 0.00001f),
            ("0.333333343", 1f / 3f),
            ("0.123456791", 0.123456789f),
            ("1.401298E-45", float.Epsilon),
            ("1e-50", 0f),
            ("1e39", float.PositiveInfinity),
            ("-1e39", float.NegativeInfinity),
            ("true", 1f),
            ("false", 0f),
            ("\"0.5\"", 0.5f),
            ("\" -2 \"", -2f),
            ("\"1e3\"", 1000f),
            ("\"NaN\"", float.NaN),
            ("\"Infinity\"", float.PositiveInfinity),
            ("\"-Infinity\"", float.NegativeInfinity),
            ("\"abc\"", null),
            ("\"\"", null),
            ("\"0x1\"", null),
            ("{}", null),
            ("[]", null),
            ("[0.5]", null),
        ];
        var data = new TheoryData<string, string, float?>();
        foreach (var channel in new[] { "r", "g", "b" })
        {
            foreach (var (json, expected) in cases)
            {
                // Theory data holds non-null strings here, so a left-out key travels as empty
                // text, which ColorJson recognises by its length. The JSON empty string is not
                // mixed up with it, because its two quotes make it two characters long.
                data.Add(channel, json ?? string.Empty, expected);
            }
        }

        return data;
    }

    /// <summary>
    /// The reader gets no alpha from ColorJson, yet AssertColor requires 1 on each success.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void Eye_colour_channels_convert_like_numbers_and_alpha_is_one(string channel, string valueJson, float? expected)
    {
        var ok = AvatarStateJsonReader.TryRead("{\"AvatarEyeColor\": " + ColorJson(channel, valueJson) + "}", out var state, out var error);

        AssertColor(ok, error, state.EyeColor, channel, expected);
    }

    /// <summary>
    /// Runs the same table through a list entry, so the two places where a colour occurs cannot
    /// drift apart in their conversion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void Asset_colour_channels_convert_like_eye_colour_channels(string channel, string valueJson, float? expected)
    {
        var json = "{\"AvatarAssetInfoList\": [{\"AssetColor\": " + ColorJson(channel, valueJson) + "}]}";

        var ok = AvatarStateJsonReader.TryRead(json, out var state, out var error);

        // A failed read has no entry to pick, so a default colour is passed instead. AssertColor
        // never looks at it: it checks ok before it compares channels.
        AssertColor(ok, error, ok ? Assert.Single(state.AvatarAssetInfoList).AssetColor : default, channel, expected);
    }

    /// <summary>
    /// JSON null is refused for the colour as a whole, although null for a single channel reads as
    /// 0. Leaving the colour key out is a different case and gives black.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("0")]
    [InlineData("\"white\"")]
    [InlineData("true")]
    [InlineData("[1, 1, 1]")]
    public void A_colour_that_is_not_an_object_makes_the_document_unreadable(string valueJson)
    {
        Assert.False(AvatarStateJsonReader.TryRead("{\"AvatarEyeColor\": " + valueJson + "}", out _, out var eyeError));
        Assert.NotEmpty(eyeError);
        Assert.False(AvatarStateJsonReader.TryRead("{\"AvatarAssetInfoList\": [{\"AssetColor\": " + valueJson + "}]}", out _, out var assetError));
        Assert.NotEmpty(assetError);
    }

    [Fact]
    public void A_written_alpha_is_ignored_and_unknown_colour_keys_too()
    {
        // The upper-case R carries 7, so a reader that ignored case would change the red channel
        // from 0.5, and the written alpha of 0.1 would show if it were used.
        var json = """{"AvatarEyeColor": {"r": 0.5, "g": 0.25, "b": 1, "a": 0.1, "R": 7, "x": [null]}}""";

        Assert.True(AvatarStateJsonReader.TryRead(json, out var state, out var error), error);

        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), state.EyeColor);
    }

    /// <summary>
    /// Missing keys are not filled from the default state. A document without an eye colour gives
    /// opaque black, whereas CreateDefaultState uses another colour, so replacing one source of
    /// defaults with the other would change what sparse documents mean.
    /// </summary>
    [Fact]
    public void The_empty_object_gives_black_eyes_unlike_the_default_state()
    {
        Assert.True(AvatarStateJsonReader.TryRead("{}", out var state, out var error), error);

        Assert.Equal(0, state.SkinColorIndex);
        Assert.Equal(new Color(0, 0, 0, 1), state.EyeColor);
        Assert.NotNull(state.AvatarAssetInfoList);
        Assert.Empty(state.AvatarAssetInfoList);
        Assert.Equal(0, state.AvatarBodyMeshesBitmask);
        Assert.Equal(Guid.Empty, state.BackgroundAssetMetadataGuid);
        Assert.NotEqual(AvatarStateSerializer.CreateDefaultState().EyeColor, state.EyeColor);
    }

    /// <summary>
    /// Accepted are 32 digits alone, the hyphenated form, and the hyphenated form in braces or
    /// parentheses, in either letter case. Braces around unhyphenated digits and the nested hex
    /// form are refused. A number is judged by its digits as written, so the 32-digit number
    /// becomes a Guid while 12 does not.
    /// </summary>
    [Theory]
    [InlineData("\"" + BackgroundText + "\"", BackgroundText)]
    [InlineData("\"C0FFEE00-1234-5678-9ABC-DEF012345678\"", BackgroundText)]
    [InlineData("\"C0ffee00-1234-5678-9Abc-deF012345678\"", BackgroundText)]
    [InlineData("\"c0ffee00123456789abcdef012345678\"", BackgroundText)]
    [InlineData("\"{c0ffee00-1234-5678-9abc-def012345678}\"", BackgroundText)]
    [InlineData("\"{C0FFEE00-1234-5678-9ABC-DEF012345678}\"", BackgroundText)]
    [InlineData("\"(c0ffee00-1234-5678-9abc-def012345678)\"", BackgroundText)]
    [InlineData("\"c0ffee00-1234-5678-9abc-def01234567\"", null)]
    [InlineData("\"c0ffee00-1234-5678-9abc-def0123456789\"", null)]
    [InlineData("\"{c0ffee00123456789abcdef012345678}\"", null)]
    [InlineData("\"{0xc0ffee00,0x1234,0x5678,{0x9a,0xbc,0xde,0xf0,0x12,0x34,0x56,0x78}}\"", null)]
    [InlineData("\"c0ffee00-1234-5678-9abc-def01234567g\"", null)]
    [InlineData("\"not a guid\"", null)]
    [InlineData("\"\"", null)]
    [InlineData("null", null)]
    [InlineData("12", null)]
    [InlineData("12345678901234567890123456789012", "12345678-9012-3456-7890-123456789012")]
    [InlineData("true", null)]
    [InlineData("{}", null)]
    [InlineData("[\"" + BackgroundText + "\"]", null)]
    public void The_background_reads_the_usual_guid_forms_and_anything_else_as_no_background(string valueJson, string? expected)
    {
        var ok = AvatarStateJsonReader.TryRead("{\"BackgroundAssetMetadataGuid\": " + valueJson + "}", out var state, out var error);

        // The read has to succeed even when no Guid was recognised, for objects, arrays and null
        // too; a bad background must not cost the user the rest of the document.
        Assert.True(ok, error);
        Assert.Equal(expected is null ? Guid.Empty : new Guid(expected), state.BackgroundAssetMetadataGuid);
    }

    /// <summary>
    /// One wrong element is enough to refuse the document: the last case has a valid empty object
    /// first and still fails. The string holding brackets shows that text is not parsed a second
    /// time as JSON.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("\"[]\"")]
    [InlineData("0")]
    [InlineData("[1]")]
    [InlineData("[null]")]
    [InlineData("[[]]")]
    [InlineData("[{}, \"entry\"]")]
    public void A_list_that_is_not_an_array_of_objects_makes_the_document_unreadable(string valueJson)
    {
        Assert.False(AvatarStateJsonReader.TryRead("{\"AvatarAssetInfoList\": " + valueJson + "}", out _, out var error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// The empty entry sits between two filled ones, so skipping it or reordering the list would
    /// shift the third. It also shows the defaults of an entry: null ids, no colour change and
    /// opaque black.
    /// </summary>
    [Fact]
    public void List_entries_keep_the_array_order_and_an_empty_entry_reads_with_defaults()
    {
        var json = """
            {"AvatarAssetInfoList": [
              {"AssetId": "first", "AssetTypeId": "t1", "CanChangeColor": true, "AssetColor": {"r": 0.5, "g": 0.5, "b": 0.5}},
              {},
              {"AssetId": "third", "Unknown": {"deep": [1, 2, {}]}}
            ]}
            """;

        Assert.True(AvatarStateJsonReader.TryRead(json, out var state, out var error), error);

        // The lists are compared element by element and in order, with the value equality of the
        // entries deciding each pair.
        Assert.Equal(
            [
                new AvatarAssetInfo("first", "t1", true, new Color(0.5f, 0.5f, 0.5f, 1f)),
                new AvatarAssetInfo(null, null, false, new Color(0, 0, 0, 1)),
                new AvatarAssetInfo("third", null, false, new Color(0, 0, 0, 1)),
            ],
            state.AvatarAssetInfoList);
    }

    /// <summary>
    /// A missing id stays null, but JSON null becomes the empty string, so callers can tell the two
    /// apart. Numbers, objects and arrays keep the text they have in the document: 1.50 stays
    /// "1.50" and is not shortened to 1.5. Strings are unescaped first.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("\"abc\"", "abc")]
    [InlineData("\"\"", "")]
    [InlineData("\"a\\u0041\\\"\"", "aA\"")]
    [InlineData("null", "")]
    [InlineData("12", "12")]
    [InlineData("1.50", "1.50")]
    [InlineData("-1e5", "-1e5")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData("[1,2]", "[1,2]")]
    public void Asset_ids_take_the_text_of_their_value(string? valueJson, string? expected)
    {
        foreach (var key in new[] { "AssetId", "AssetTypeId" })
        {
            var entry = valueJson is null ? "{}" : "{\"" + key + "\": " + valueJson + "}";

            Assert.True(AvatarStateJsonReader.TryRead("{\"AvatarAssetInfoList\": [" + entry + "]}", out var state, out var error), error);

            var info = Assert.Single(state.AvatarAssetInfoList);
            Assert.Equal(expected, key == "AssetId" ? info.AssetId : info.AssetTypeId);
            // The id that was not written has to remain null, so a value that lands in both ids or
            // in the wrong one is caught.
            Assert.Null(key == "AssetId" ? info.AssetTypeId : info.AssetId);
        }
    }

    /// <summary>
    /// A number counts as true unless it is zero in some spelling, such as -0, 0.0 or 0e5. The case
    /// 1e-400 must be true even though it would underflow to 0 as a double, so the test for zero
    /// cannot rest on such a conversion. Strings have to be exactly true or false in any letter
    /// case; surrounding spaces, "1" and the empty string are refused.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("null", false)]
    [InlineData("1", true)]
    [InlineData("-1", true)]
    [InlineData("0", false)]
    [InlineData("-0", false)]
    [InlineData("0.0", false)]
    [InlineData("0e5", false)]
    [InlineData("2.5", true)]
    [InlineData("0.001", true)]
    [InlineData("1e-400", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"tRuE\"", true)]
    [InlineData("\"false\"", false)]
    [InlineData("\"False\"", false)]
    [InlineData("\"yes\"", null)]
    [InlineData("\"1\"", null)]
    [InlineData("\"\"", null)]
    [InlineData("\" true\"", null)]
    [InlineData("{}", null)]
    [InlineData("[]", null)]
    [InlineData("[true]", null)]
    public void CanChangeColor_takes_booleans_numbers_and_boolean_strings(string? valueJson, bool? expected)
    {
        var entry = valueJson is null ? "{}" : "{\"CanChangeColor\": " + valueJson + "}";

        var ok = AvatarStateJsonReader.TryRead("{\"AvatarAssetInfoList\": [" + entry + "]}", out var state, out var error);

        if (expected is null)
        {
            Assert.False(ok);
            Assert.NotEmpty(error);
            return;
        }

        Assert.True(ok, error);
        Assert.Equal(expected.Value, Assert.Single(state.AvatarAssetInfoList).CanChangeColor);
    }

    /// <summary>
    /// Exactly one object is allowed, so a second value or stray character after the closing brace
    /// fails even when the object itself is fine. Trailing commas, single quotes, bare keys,
    /// leading zeros, an unclosed comment and a leading byte order mark are refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("[{}]")]
    [InlineData("42")]
    [InlineData("true")]
    [InlineData("\"{}\"")]
    [InlineData("{")]
    [InlineData("}")]
    [InlineData("{}}")]
    [InlineData("{} x")]
    [InlineData("{} {}")]
    [InlineData("{},")]
    [InlineData("{}\n[]")]
    [InlineData("{\"AvatarSkinColorIndex\": 1,}")]
    [InlineData("{\"AvatarAssetInfoList\": [{},]}")]
    [InlineData("{'AvatarSkinColorIndex': 1}")]
    [InlineData("{AvatarSkinColorIndex: 1}")]
    [InlineData("{\"AvatarSkinColorIndex\": 01}")]
    [InlineData("{\"AvatarSkinColorIndex\": NaN}")]
    [InlineData("{\"AvatarSkinColorIndex\": 1 /* open comment}")]
    [InlineData("\ufeff{}")]
    public void Text_that_is_not_one_json_object_is_unreadable(string json)
    {
        Assert.False(AvatarStateJsonReader.TryRead(json, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Text_with_a_broken_surrogate_pair_is_unreadable()
    {
        // A lone surrogate is not text at all; an escaped one cannot become a .NET string of valid UTF-16.
        Assert.False(AvatarStateJsonReader.TryRead("{\"AvatarAssetInfoList\": [{\"AssetId\": \"\ud800\"}]}", out _, out var rawError));
        Assert.NotEmpty(rawError);
        Assert.False(AvatarStateJsonReader.TryRead("{\"AvatarAssetInfoList\": [{\"AssetId\": \"\\ud800\"}]}", out _, out var escapedError));
        Assert.NotEmpty(escapedError);
        // The same escape under an unknown key does no harm, since skipped values are not turned
        // into .NET strings. The index after it must still be read.
        Assert.True(AvatarStateJsonReader.TryRead("{\"Other\": \"\\ud800\", \"AvatarSkinColorIndex\": 1}", out var ignored, out var error), error);
        Assert.Equal(1, ignored.SkinColorIndex);
    }

    /// <summary>
    /// A null argument has to come back as false with an error, like any other unreadable text, and
    /// not as an exception.
    /// </summary>
    [Fact]
    public void No_text_at_all_is_unreadable()
    {
        Assert.False(AvatarStateJsonReader.TryRead(null, out _, out var error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Line comments and block comments may stand before, inside and after the object. The last
    /// line comment case has no newline, so the end of the text must also be able to end a comment.
    /// </summary>
    [Theory]
    [InlineData("// leading\n{\"AvatarSkinColorIndex\": 3}")]
    [InlineData("/* leading */ {\"AvatarSkinColorIndex\": 3}")]
    [InlineData("{\"AvatarSkinColorIndex\": /* inside */ 3 // trailing on the line\n}")]
    [InlineData("{\"AvatarSkinColorIndex\": 3} // after the brace")]
    [InlineData("{\"AvatarSkinColorIndex\": 3} /* after the brace */ \n")]
    [InlineData("{\"AvatarSkinColorIndex\": 3}\n\t ")]
    public void Comments_and_white_space_around_the_object_are_tolerated(string json)
    {
        Assert.True(AvatarStateJsonReader.TryRead(json, out var state, out var error), error);
        Assert.Equal(3, state.SkinColorIndex);
    }

    /// <summary>
    /// The near misses differ by letter case, by a trailing space or by spelling. The null case has
    /// a second use: under the exact key null would make the document unreadable, so success proves
    /// that the key was not matched.
    /// </summary>
    [Theory]
    [InlineData("{\"avatarskincolorindex\": 5}")]
    [InlineData("{\"AVATARSKINCOLORINDEX\": 5}")]
    [InlineData("{\"AvatarSkinColorIndex \": 5}")]
    [InlineData("{\"avatarSkinColorIndex\": null}")]
    [InlineData("{\"Other\": null, \"list\": [1, {}], \"AvatarEyeColour\": 3}")]
    public void Keys_match_exactly_and_other_keys_are_ignored(string json)
    {
        Assert.True(AvatarStateJsonReader.TryRead(json, out var state, out var error), error);
        Assert.Equal(0, state.SkinColorIndex);
        Assert.Equal(Color.Black, state.EyeColor);
    }

    [Fact]
    public void An_escaped_key_matches_the_key_it_spells()
    {
        Assert.True(AvatarStateJsonReader.TryRead("{\"Avatar\\u0053kinColorIndex\": 5}", out var state, out var error), error);
        Assert.Equal(5, state.SkinColorIndex);
    }

    /// <summary>
    /// An earlier value is dropped before it is converted: null or {} would fail on its own, yet a
    /// following 2 rescues the document. In the other order the final null decides and the read
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("{\"AvatarSkinColorIndex\": 1, \"AvatarSkinColorIndex\": 2}", 2)]
    [InlineData("{\"AvatarSkinColorIndex\": null, \"AvatarSkinColorIndex\": 2}", 2)]
    [InlineData("{\"AvatarSkinColorIndex\": {}, \"AvatarSkinColorIndex\": 2}", 2)]
    [InlineData("{\"AvatarSkinColorIndex\": 2, \"AvatarSkinColorIndex\": null}", null)]
    public void A_repeated_key_counts_with_its_later_value_only(string json, int? expected)
    {
        var ok = AvatarStateJsonReader.TryRead(json, out var state, out _);

        // The error text is left out of this check; what matters is which of the two values
        // decides.
        Assert.Equal(expected is not null, ok);
        if (expected is not null)
        {
            Assert.Equal(expected.Value, state.SkinColorIndex);
        }
    }

    /// <summary>
    /// The rule holds at each level. The first eye colour, null, and the first g, "x", would both
    /// be refused if they counted. The second list replaces the first instead of being joined to
    /// it, so "dropped" is gone. The later background is no Guid and still wins over the valid
    /// earlier one, which leaves Guid.Empty.
    /// </summary>
    [Fact]
    public void Repeated_keys_inside_colours_entries_and_lists_count_with_their_later_values()
    {
        var json = """
            {
              "AvatarEyeColor": null,
              "AvatarEyeColor": {"r": 1, "r": 0.5, "g": "x", "g": 0.25},
              "AvatarAssetInfoList": [{"AssetId": "dropped"}],
              "AvatarAssetInfoList": [{"AssetId": "a", "AssetId": "b", "CanChangeColor": "maybe", "CanChangeColor": true}],
              "BackgroundAssetMetadataGuid": "c0ffee00-1234-5678-9abc-def012345678",
              "BackgroundAssetMetadataGuid": "nothing"
            }
            """;

        Assert.True(AvatarStateJsonReader.TryRead(json, out var state, out var error), error);

        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), state.EyeColor);
        Assert.Equal([new AvatarAssetInfo("b", null, true, Color.Black)], state.AvatarAssetInfoList);
        Assert.Equal(Guid.Empty, state.BackgroundAssetMetadataGuid);
    }

    /// <summary>
    /// Each field gets a value that differs from its missing-key default, so a field that is
    /// skipped cannot pass unnoticed.
    /// </summary>
    [Fact]
    public void A_complete_document_reads_every_field()
    {
        var json = """
            {
              "AvatarSkinColorIndex": 3,
              "AvatarEyeColor": {"r": 0.1, "g": 0.2, "b": 0.3},
              "BackgroundAssetMetadataGuid": "C0FFEE00-1234-5678-9ABC-DEF012345678",
              "AvatarAssetInfoList": [
                {"AssetId": "a", "AssetTypeId": "b", "CanChangeColor": true, "AssetColor": {"r": 1, "g": 0, "b": 0.5}}
              ],
              "AvatarBodyMeshesBitmask": 73
            }
            """;

        Assert.True(AvatarStateJsonReader.TryRead(json, out var state, out var error), error);

        Assert.Equal(3, state.SkinColorIndex);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), state.EyeColor);
        Assert.Equal(Background, state.BackgroundAssetMetadataGuid);
        Assert.Equal([new AvatarAssetInfo("a", "b", true, new Color(1f, 0f, 0.5f, 1f))], state.AvatarAssetInfoList);
        Assert.Equal(73, state.AvatarBodyMeshesBitmask);
    }

    /// <summary>
    /// For channel "g" and value "3" the result is {"r": 0.75, "g": 3, "b": 0.25}; with an empty
    /// value the g member is left out.
    /// </summary>
    private static string ColorJson(string channel, string valueJson)
    {
        // The other two channels get values of their own, so a mix-up of channels shows.
        var members = new List<string>();
        // These three values are exact in binary, so AssertColor can compare them without a
        // tolerance. They are repeated there and have to change together.
        foreach (var (name, other) in new[] { ("r", "0.75"), ("g", "0.5"), ("b", "0.25") })
        {
            if (name != channel)
            {
                members.Add("\"" + name + "\": " + other);
            }
            else if (valueJson.Length > 0)
            {
                members.Add("\"" + name + "\": " + valueJson);
            }
        }

        return "{" + string.Join(", ", members) + "}";
    }

    /// <summary>
    /// Shared by the eye and asset colour tests. A null expectation ends the check after the
    /// failure is confirmed, so the colour passed in may then be a placeholder.
    /// </summary>
    private static void AssertColor(bool ok, string error, Color color, string channel, float? expected)
    {
        if (expected is null)
        {
            Assert.False(ok);
            Assert.NotEmpty(error);
            return;
        }

        Assert.True(ok, error);
        var read = channel switch { "r" => color.R, "g" => color.G, _ => color.B };
        // Comparing bits demands the exact float, lets NaN match NaN and tells 0 from -0, which
        // compare as equal with the == operator.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Value), BitConverter.SingleToInt32Bits(read));
        // For the channel under test this compares the value with itself and passes; the lines
        // have their effect on the other two, which must still hold what ColorJson wrote.
        Assert.Equal(channel == "r" ? read : 0.75f, color.R);
        Assert.Equal(channel == "g" ? read : 0.5f, color.G);
        Assert.Equal(channel == "b" ? read : 0.25f, color.B);
        Assert.Equal(1f, color.A);
    }
}
