/*
 * Feeds generated bytes to the three readers of downloaded files: the catalogue parser, the hash
 * file parser and the bundle unpacker. Each test mixes altered copies of a valid file, which get
 * deep into the reader, with arbitrary bytes, which mostly test its first checks. A sample passes
 * if the reader returns something whole or throws ContentFormatException. Any other exception
 * escapes the catch and fails the test.
 */
using System.Text;
using CsCheck;
using MyApp.Fuzzing;
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Catalogue, hash and bundle files from a server that cannot be trusted: read, or refused as content errors, nothing else.</summary>
[Trait("Category", FuzzInputs.Category)]
public sealed class CatalogueFuzzTests
{
    private static readonly string HashA = new('a', 64);
    private static readonly string HashB = new('b', 64);

    /// <summary>
    /// The seed for the generator. It has a dependency, a key with a location and a key without, so
    /// that changes to it can reach the checks for each of these.
    /// </summary>
    private static string ValidCatalogue()
    {
        var texture = new CatalogueBundle(HashB + ".bundle", 20, HashB);
        var hat = new CatalogueBundle(HashA + ".bundle", 10, HashA, [texture.Name]);
        return Encoding.UTF8.GetString(new CatalogueDocument(
            "2024-05-01",
            [hat, texture],
            [new("hat", [new CatalogueKeyLocation(hat.Name, "AvatarAsset", "record.json")]), new("retired", [])]).ToJson());
    }

    [Fact]
    public void Any_catalogue_file_is_read_or_refused_as_a_content_error()
    {
        // The weights are 4 to 1, so about four samples in five start from the valid catalogue.
        Gen.Frequency((4, FuzzInputs.JsonLike(ValidCatalogue()).Select(t => Encoding.UTF8.GetBytes(t))), (1, FuzzInputs.AnyBytes)).Sample(
            bytes =>
            {
                try
                {
                    var document = CatalogueDocument.Parse(bytes);
                    // What was read is whole: every bundle's dependencies resolve and every key can be looked up.
                    foreach (var bundle in document.Bundles)
                    {
                        // The closure includes the bundle itself and so is never empty. The call
                        // matters as much as the result: a dependency that did not resolve would
                        // throw something other than a content error.
                        Assert.NotEmpty(document.DependencyClosure(bundle));
                    }
                    foreach (var key in document.Keys)
                    {
                        Assert.True(document.TryGetLocations(key.Key, out _));
                    }
                }
                catch (ContentFormatException)
                {
                }
            },
            iter: FuzzInputs.Iterations());
    }

    [Fact]
    public void Any_hash_file_is_read_as_a_hash_or_refused()
    {
        Gen.Frequency((2, FuzzInputs.Mutated(HashA + "\n").Select(t => Encoding.UTF8.GetBytes(t))), (1, FuzzInputs.AnyBytes)).Sample(
            bytes =>
            {
                try
                {
                    // Whatever the input looked like, an accepted hash must have the 64 characters
                    // of a SHA-256 in hex.
                    Assert.Equal(64, CatalogueDocument.ParseHashFile(bytes).Length);
                }
                catch (ContentFormatException)
                {
                }
            },
            iter: FuzzInputs.Iterations());
    }

    [Fact]
    public void Any_bundle_bytes_are_unpacked_or_refused()
    {
        var valid = BundleArchive.Write([new("record.json", Encoding.UTF8.GetBytes("""{"a":1}""")), new("model.glb", new byte[64])]);
        // Picks 1 to 8 positions and always 8 values, so values[i] stays in range. The bounds of
        // Gen.Int are inclusive, hence Length - 1. Positions can repeat, and a value can equal the
        // byte it replaces, so a copy may come out unchanged.
        var flips = Gen.Select(Gen.Int[0, valid.Length - 1].Array[1, 8], Gen.Byte.Array[8], (at, values) =>
        {
            // The valid array is shared by the samples, so each one must change a copy.
            var copy = (byte[])valid.Clone();
            for (var i = 0; i < at.Length; i++)
            {
                copy[at[i]] = values[i];
            }
            return copy;
        });
        // Runs from 0, an empty file, up to the full length, which is the valid bundle itself.
        var truncated = Gen.Int[0, valid.Length].Select(n => valid[..n]);
        Gen.Frequency((4, flips), (1, truncated), (1, FuzzInputs.AnyBytes)).Sample(
            bytes =>
            {
                // Name, size and hash are taken from the altered bytes, so they always agree.
                // Otherwise a mismatch could be refused before the unpacking code saw the damage.
                var bundle = new CatalogueBundle(ContentHash.Sha256Hex(bytes) + ".bundle", bytes.Length, ContentHash.Sha256Hex(bytes));
                try
                {
                    var entries = BundleArchive.Read(bundle, bytes, 1 << 20);
                    Assert.NotNull(entries);
                }
                catch (ContentFormatException)
                {
                }
            },
            iter: FuzzInputs.Iterations());
    }
}
