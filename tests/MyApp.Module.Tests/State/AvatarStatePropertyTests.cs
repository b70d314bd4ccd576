/*
 * Tests the avatar state JSON writer and reader with random input from CsCheck. Small generators
 * for floats, colours, text and ids build up AnyState, which feeds the round-trip tests: write,
 * read back, compare, and write again. The remaining tests aim at the reader with random
 * characters, written documents damaged by edits, and JSON with unfitting values under known keys.
 * They share AssertReadsOrReports, which accepts either a usable state or a non-empty error, so an
 * exception from TryRead fails the sample.
 */
using CsCheck;
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.State;

public class AvatarStatePropertyTests
{
    // Every bit pattern (subnormals, huge values, negative zero, NaN payloads, infinities), ordinary colours, edge values.
    private static readonly Gen<float> AnyFloat = Gen.Frequency(
        (4, Gen.Int.Select(BitConverter.Int32BitsToSingle)),
        (3, Gen.Float.Unit),
        (1, Gen.OneOf(0f, -0f, 1f, 0.1f, 1f / 3f, 0.0001f, 0.00001f, 1e7f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1.17549435E-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity)));

    /// <summary>
    /// The channels are drawn independently, so one colour can mix ordinary values with NaN or
    /// infinity. Alpha is drawn as freely as the rest although it is not expected back.
    /// </summary>
    private static readonly Gen<Color> AnyColor = Gen.Select(AnyFloat, AnyFloat, AnyFloat, AnyFloat, (r, g, b, a) => new Color(r, g, b, a));

    // Valid UTF-16 only: the text must survive the trip to UTF-8 and back. Escaped and separator characters are frequent.
    private static readonly Gen<string> TextPiece = Gen.Frequency(
        (4, Gen.Char['a', 'z'].Select(c => c.ToString())),
        (3, Gen.Char["\"\\/\b\t\n\f\r\u0000\u0001\u001f\u007f\u0085\u2028\u2029{}[]:, \u00e9"].Select(c => c.ToString())),
        (2, Gen.Char['\u0000', '\ud7ff'].Select(c => c.ToString())),
        (1, Gen.Char['\ue000', '\uffff'].Select(c => c.ToString())),
        (1, Gen.Int[0x10000, 0x10FFFF].Select(char.ConvertFromUtf32)));

    /// <summary>
    /// Weights of 3, 2 and 1 make half the ids GUIDs, a third free text and a sixth null. An empty
    /// list of pieces gives the empty text, so both null and empty ids occur.
    /// </summary>
    private static readonly Gen<string?> AnyId = Gen.Frequency(
        (3, Gen.Guid.Select(g => (string?)g.ToString("D"))),
        (2, TextPiece.List[0, 12].Select(pieces => (string?)string.Concat(pieces))),
        (1, Gen.Const((string?)null)));

    private static readonly Gen<AvatarAssetInfo> AnyInfo =
        Gen.Select(AnyId, AnyId, Gen.Bool, AnyColor, (id, type, canChange, color) => new AvatarAssetInfo(id, type, canChange, color));

    /// <summary>
    /// The integers are not limited to real skin indices or mesh bits, because the round trip has
    /// to keep any value. The asset list may be empty.
    /// </summary>
    private static readonly Gen<AvatarState> AnyState = Gen.Select(
        Gen.Int,
        AnyColor,
        AnyInfo.List[0, 6],
        Gen.Int,
        Gen.Guid,
        (skin, eyes, list, bitmask, background) => new AvatarState(skin, eyes, list, bitmask, background));

    /// <summary>
    /// Fragments chosen to upset a parser: unbalanced brackets, comment marks, numbers too large or
    /// too small such as 1e999 and 9999999999, and lone surrogates both raw and as escapes. The
    /// known keys with their colon can produce duplicate or misplaced members.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "", "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-", "0", "1e999", "-1e-999", "2.5", "0.5",
        "\"x\"", "\"\"", "/*", "*/", "//", "\n", "\\", "\\u", "\\ud800", "\ud800", "\udc00", "\u2028", "NaN", "\"NaN\"",
        "\"Infinity\"", "{}", "[]", "\"AvatarSkinColorIndex\": ", "\"AvatarEyeColor\": ", "\"AvatarAssetInfoList\": ",
        "\"AvatarBodyMeshesBitmask\": ", "\"BackgroundAssetMetadataGuid\": ", "\"AssetId\": ", "\"CanChangeColor\": ",
        "\"AssetColor\": ", "\"r\": ", "9999999999", "\"TRUE\"", "\ufeff", "\0", "'", "[[[[[[[[", "]]]]]]]]",
    ];

    /// <summary>
    /// Kind runs from 0 to 5 to match the six cases in Apply. Position is drawn without knowing the
    /// text and is brought into range there.
    /// </summary>
    private static readonly Gen<(int Kind, int Position, int Length, string Token)> AnyEdit =
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Int[1, 12], Gen.OneOf(Tokens));

    [Fact]
    public void Any_state_written_and_read_back_is_unchanged_except_alpha()
    {
        AnyState.Sample(
            state =>
            {
                var text = AvatarStateJsonWriter.Write(state);

                // The reader's own error becomes the assertion message, so a failing sample tells
                // why the text was refused.
                Assert.True(AvatarStateJsonReader.TryRead(text, out var read, out var error), error);

                Assert.Equal(state.SkinColorIndex, read.SkinColorIndex);
                Assert.Equal(state.AvatarBodyMeshesBitmask, read.AvatarBodyMeshesBitmask);
                Assert.Equal(state.BackgroundAssetMetadataGuid, read.BackgroundAssetMetadataGuid);
                AssertSameColourOpaque(state.EyeColor, read.EyeColor);
                // The counts are compared first; a shorter list read back would otherwise end the
                // loop with an index exception.
                Assert.Equal(state.AvatarAssetInfoList.Count, read.AvatarAssetInfoList.Count);
                for (var i = 0; i < state.AvatarAssetInfoList.Count; i++)
                {
                    var written = state.AvatarAssetInfoList[i];
                    var back = read.AvatarAssetInfoList[i];

                    // An absent id is written as null, and null reads as the empty text.
                    Assert.Equal(written.AssetId ?? string.Empty, back.AssetId);
                    Assert.Equal(written.AssetTypeId ?? string.Empty, back.AssetTypeId);
                    Assert.Equal(written.CanChangeColor, back.CanChangeColor);
                    AssertSameColourOpaque(written.AssetColor, back.AssetColor);
                }
            },
            iter: 20_000);
    }

    [Fact]
    public void Writing_what_was_read_gives_the_same_text()
    {
        AnyState.Sample(
            state =>
            {
                var text = AvatarStateJsonWriter.Write(state);
                Assert.True(AvatarStateJsonReader.TryRead(text, out var read, out var error), error);
                var again = AvatarStateJsonWriter.Write(read);

                // Null ids read back as empty text, so the plain first text would hold null where
                // the second holds "". The expected text is therefore written from a copy with
                // that replacement made.
                var expected = AvatarStateJsonWriter.Write(state with
                {
                    AvatarAssetInfoList = state.AvatarAssetInfoList
                        .Select(info => info with { AssetId = info.AssetId ?? string.Empty, AssetTypeId = info.AssetTypeId ?? string.Empty })
                        .ToList(),
                });
                // The expected state keeps its random alpha while the one read back has 1, so
                // equal texts also require that alpha does not influence what is written.
                Assert.Equal(expected, again);
            },
            iter: 10_000);
    }

    [Fact]
    public void Random_text_never_makes_the_reader_throw()
    {
        Gen.String.Sample(AssertReadsOrReports, iter: 20_000);
        // Arbitrary strings are mostly refused early. Drawing up to 64 characters from JSON
        // punctuation, digits and the letters of its literals gets further into the parser.
        Gen.Char["{}[]\":,. 0123456789-+eE\\/*nultrfasNIy\n\t"].Array[0, 64].Select(chars => new string(chars)).Sample(AssertReadsOrReports, iter: 20_000);
    }

    [Fact]
    public void Mutated_documents_never_make_the_reader_throw()
    {
        Gen.Select(AnyState, AnyEdit.Array[1, 5])
            .Sample(
                (state, edits) =>
                {
                    var text = AvatarStateJsonWriter.Write(state);
                    foreach (var edit in edits)
                    {
                        // Edits build on one another: each works on the text left by the one
                        // before, so up to five kinds of damage can combine.
                        text = Apply(text, edit);
                    }

                    AssertReadsOrReports(text);
                },
                iter: 20_000);
    }

    [Fact]
    public void Documents_of_random_json_values_under_the_known_keys_never_make_the_reader_throw()
    {
        // The leaves are valid JSON but often wrong for their key: 2147483648 is one more than an
        // int holds, and "12" is a number given as text. FormatFloat adds the spellings that the
        // writer itself produces.
        var leaf = Gen.OneOf(
            Gen.OneOf("null", "true", "false", "0", "-0", "2.5", "1e999", "-1e-999", "2147483648", "\"\"", "\"12\"", "\"NaN\"", "\"TRUE\"", "\"c0ffee00-1234-5678-9abc-def012345678\""),
            Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            AnyFloat.Select(AvatarStateJsonWriter.FormatFloat));
        var key = Gen.OneOf(
            "AvatarSkinColorIndex", "AvatarEyeColor", "AvatarAssetInfoList", "AvatarBodyMeshesBitmask", "BackgroundAssetMetadataGuid",
            "AssetId", "AssetTypeId", "CanChangeColor", "AssetColor", "r", "g", "b", "a", "other");
        // Depth 4 allows up to four nested arrays or objects below a document member, so five
        // levels with the outer braces.
        var value = JsonValue(leaf, key, depth: 4);
        // Keys are drawn independently and not made unique, so a document can repeat a key or put
        // one at the wrong level. With no members it is "{}".
        var document = Gen.Select(key, value).Array[0, 8].Select(members => "{" + string.Join(",", members.Select(m => "\"" + m.Item1 + "\":" + m.Item2)) + "}");

        document.Sample(AssertReadsOrReports, iter: 20_000);
    }

    /// <summary>
    /// Builds a generator, not a value, by calling itself with one level less until only leaves
    /// remain at depth 0. Of six parts, three give a leaf, one an array and two an object, so half
    /// the values stop early and documents stay small.
    /// </summary>
    private static Gen<string> JsonValue(Gen<string> leaf, Gen<string> key, int depth)
    {
        if (depth == 0)
        {
            return leaf;
        }

        var inner = JsonValue(leaf, key, depth - 1);
        return Gen.Frequency(
            (3, leaf),
            (1, inner.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (2, Gen.Select(key, inner).Array[0, 6].Select(members => "{" + string.Join(",", members.Select(m => "\"" + m.Item1 + "\":" + m.Item2)) + "}")));
    }

    /// <summary>
    /// Passes in both outcomes but holds each to its promise: an accepted text gives a list that is
    /// not null and opaque colours, even if the document left them out or gave another alpha, and a
    /// refused one gives a reason.
    /// </summary>
    private static void AssertReadsOrReports(string text)
    {
        if (AvatarStateJsonReader.TryRead(text, out var state, out var error))
        {
            Assert.NotNull(state.AvatarAssetInfoList);
            Assert.Equal(1f, state.EyeColor.A);
            Assert.All(state.AvatarAssetInfoList, info => Assert.Equal(1f, info.AssetColor.A));
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(error));
        }
    }

    private static string Apply(string text, (int Kind, int Position, int Length, string Token) edit)
    {
        // Taking the remainder by length + 1 allows the position just past the end and avoids
        // dividing by zero on empty text. With 10 characters, position 25 becomes 25 % 11 = 3.
        var at = edit.Position % (text.Length + 1);
        // Keeps the span inside the text: at 8 of 10 characters a length of 12 shrinks to 2, and
        // at the very end it becomes 0.
        var length = Math.Min(edit.Length, text.Length - at);
        // For "abcd" at 1 with length 2 and token "X", the kinds in order give "aXbcd" (insert),
        // "ad" (remove), "aXd" (replace), "a" (cut off), "abcbcd" (repeat) and "acbd" (swap
        // neighbours). A swap needs a following character, so at the last one the text stays as it
        // is.
        return edit.Kind switch
        {
            0 => text.Insert(at, edit.Token),
            1 => text.Remove(at, length),
            2 => text.Remove(at, length).Insert(at, edit.Token),
            3 => text[..at],
            4 => text.Insert(at, text.Substring(at, length)),
            _ => at + 1 < text.Length ? string.Concat(text.AsSpan(0, at), text.AsSpan(at + 1, 1), text.AsSpan(at, 1), text.AsSpan(at + 2)) : text,
        };
    }

    /// <summary>
    /// The written alpha is deliberately not compared: whatever it was, the colour must come back
    /// opaque.
    /// </summary>
    private static void AssertSameColourOpaque(Color written, Color read)
    {
        AssertSameFloat(written.R, read.R);
        AssertSameFloat(written.G, read.G);
        AssertSameFloat(written.B, read.B);
        Assert.Equal(1f, read.A);
    }

    private static void AssertSameFloat(float written, float read)
    {
        // NaN is written as the string "NaN", which reads back as a NaN (its payload bits are not kept).
        if (float.IsNaN(written))
        {
            Assert.True(float.IsNaN(read), $"expected NaN, read {read}");
            return;
        }

        // Compares bits because == treats 0 and -0 as equal. A value such as 0.1f must return as
        // the very same float, with no tolerance for rounding.
        Assert.Equal(BitConverter.SingleToInt32Bits(written), BitConverter.SingleToInt32Bits(read));
    }
}
