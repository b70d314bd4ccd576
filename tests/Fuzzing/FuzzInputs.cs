using System.Text;
using CsCheck;

namespace MyApp.Fuzzing;

/// <summary>
/// Generators shared by the fuzz properties of every test project: outside input as raw bytes and texts, and
/// mutations of valid samples (the inputs that get furthest into a reader). The test command runs each property
/// briefly; scripts/fuzz.sh runs them long by setting AVATAR_FUZZ_ITERATIONS.
/// </summary>
internal static class FuzzInputs
{
    public const string Category = "Fuzz";

    private const string IterationsVariable = "AVATAR_FUZZ_ITERATIONS";

    // Characters that break readers: quotes, escapes, brackets, separators, control characters, lone surrogates.
    private static readonly Gen<char> Nasty = Gen.OneOf(
        '"', '\\', '{', '}', '[', ']', ',', ':', '.', '-', '0', '9', 'e', 'E', 'u', '/', '\n', '\r', '\t', '\0', ' ',
        '\ud800', '\udfff', '\ufffd', '\u00e9', '\u2028', '\ufeff', 't', 'n', 'f');

    private static readonly Gen<string> Fragment = Gen.OneOf(
        "\\ud800", "\\udc00", "\\u0000", "\\\"", "null", "true", "1e999", "-0", "18446744073709551616", "[]", "{}", "\"\"",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "{\"a\":", "\"id\"", "\"key\"", "\"cost\"", "00000000-0000-0000-0000-000000000000", ",,", "//", "/*");

    /// <summary>How many cases each property runs: a short run unless the environment asks for more.</summary>
    public static long Iterations(long shortRun = 2_000) =>
        long.TryParse(Environment.GetEnvironmentVariable(IterationsVariable), out var asked) && asked > 0 ? asked : shortRun;

    /// <summary>Any text: mostly the characters that matter to JSON, now and then anything at all.</summary>
    public static Gen<string> AnyText { get; } = Gen.Frequency(
        (3, Nasty.Array[0, 64].Select(chars => new string(chars))),
        (1, Gen.Char.Array[0, 64].Select(chars => new string(chars))),
        (1, Gen.String));

    /// <summary>Any bytes: random runs, and UTF-8 of nasty texts with stray bytes.</summary>
    public static Gen<byte[]> AnyBytes { get; } = Gen.Frequency(
        (2, Gen.Byte.Array[0, 256]),
        (2, AnyText.Select(text => Encoding.UTF8.GetBytes(text))),
        (1, Gen.OneOf<byte>(0xff, 0xfe, 0xc0, 0xc3, 0xed, 0xa0, 0x80, 0xf8, (byte)'"', (byte)'{', (byte)'\\').Array[0, 32]));

    /// <summary>The sample with a few edits: characters and JSON fragments inserted, runs deleted or repeated.</summary>
    public static Gen<string> Mutated(string sample) =>
        Gen.Select(Gen.Int[0, 1_000_000].Array[1, 6], Nasty, Fragment, (positions, c, fragment) =>
        {
            var text = new StringBuilder(sample);
            foreach (var position in positions)
            {
                var at = text.Length == 0 ? 0 : position % (text.Length + 1);
                switch (position % 5)
                {
                    case 0:
                        text.Insert(at, c);
                        break;
                    case 1:
                        text.Insert(at, fragment);
                        break;
                    case 2 when at < text.Length:
                        text.Remove(at, Math.Min(1 + (position % 7), text.Length - at));
                        break;
                    case 3 when at < text.Length:
                        text[at] = c;
                        break;
                    default:
                        var length = Math.Min(1 + (position % 11), text.Length - Math.Min(at, text.Length));
                        text.Insert(at, text.ToString(Math.Min(at, text.Length), length));
                        break;
                }
            }
            return text.ToString();
        });

    /// <summary>Mutated samples, random texts and, in between, the samples themselves.</summary>
    public static Gen<string> JsonLike(params string[] samples) => Gen.Frequency(
        (6, Gen.OneOf(samples).SelectMany(Mutated)),
        (2, AnyText),
        (1, Gen.OneOf(samples)));
}
