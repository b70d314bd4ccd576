/*
 * Checks the catalogue document as data, with no engine or network. One test writes a document to
 * JSON, parses it and writes it again, and two more pin how hash files and bundle names are
 * derived from bytes. The theory feeds broken JSON to Parse and expects a ContentFormatException
 * whose message names the rule that was broken. The tests share only two made-up hashes of 64
 * characters, which have the right shape for a bundle name without belonging to real content.
 */
using System.Text;
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>The catalogue file: what it holds survives a round trip, and unsafe or inconsistent files are refused.</summary>
public sealed class CatalogueDocumentTests
{
    private static readonly string HashA = new('a', 64);
    private static readonly string HashB = new('b', 64);

    [Fact]
    public void A_catalogue_reads_back_as_it_was_written_and_writes_the_same_bytes_again()
    {
        var texture = new CatalogueBundle(HashB + ".bundle", 20, HashB);
        // The name must be the hash followed by ".bundle", and the dependency must be a bundle the
        // document also lists. Parse refuses a file that breaks either rule, as the theory below
        // shows.
        var hat = new CatalogueBundle(HashA + ".bundle", 10, HashA, [texture.Name]);
        var written = new CatalogueDocument(
            "2024-05-01",
            [hat, texture],
            [
                new("hat", [new CatalogueKeyLocation(hat.Name, "AvatarAsset", "record.json")]),
                new("retired", []),
            ]).ToJson();

        var read = CatalogueDocument.Parse(written);

        Assert.Equal("2024-05-01", read.ContentVersion);
        Assert.Equal([hat, texture], read.Bundles);
        Assert.Equal(["hat", "retired"], read.Keys.Select(k => k.Key));
        Assert.True(read.TryGetLocations("hat", out var locations));
        Assert.Equal(new CatalogueKeyLocation(hat.Name, "AvatarAsset", "record.json"), Assert.Single(locations));
        // A key listed with no locations is found and gives an empty list, while a key that is not
        // listed gives false. Callers can tell a retired key from an unknown one.
        Assert.True(read.TryGetLocations("retired", out var none));
        Assert.Empty(none);
        Assert.False(read.TryGetLocations("scarf", out _));
        // The closure includes the bundle asked about, ahead of what it depends on.
        Assert.Equal([hat, texture], read.DependencyClosure(hat));
        // Equal bytes matter because the hash file is computed from them: the same content written
        // in another order or spacing would get another hash.
        Assert.Equal(written, read.ToJson());
    }

    [Fact]
    public void The_hash_file_holds_the_hash_of_the_catalogue_bytes()
    {
        var json = new CatalogueDocument("1", [], []).ToJson();

        var text = CatalogueDocument.HashFileText(json);

        Assert.Equal(ContentHash.Sha256Hex(json), CatalogueDocument.ParseHashFile(Encoding.UTF8.GetBytes(text)));
        Assert.Throws<ContentFormatException>(() => CatalogueDocument.ParseHashFile("not a hash"u8));
    }

    [Theory]
    [InlineData("""{"formatVersion":2,"bundles":[],"keys":[]}""", "format version 2")]
    [InlineData("""{"bundles":[],"keys":[]}""", "formatVersion")]
    [InlineData("""[]""", "the catalogue")]
    [InlineData("""{"formatVersion":1,"bundles":[{"name":"../../evil.bundle","size":1,"sha256":"HASH_A"}],"keys":[]}""", "not named by its hash")]
    [InlineData("""{"formatVersion":1,"bundles":[{"name":"HASH_B.bundle","size":1,"sha256":"HASH_A"}],"keys":[]}""", "not named by its hash")]
    [InlineData("""{"formatVersion":1,"bundles":[{"name":"x.bundle","size":1,"sha256":"../x"}],"keys":[]}""", "not lower-case SHA-256")]
    [InlineData("""{"formatVersion":1,"bundles":[{"name":"HASH_A.bundle","size":-1,"sha256":"HASH_A"}],"keys":[]}""", "negative size")]
    [InlineData("""{"formatVersion":1,"bundles":[{"name":"HASH_A.bundle","size":1,"sha256":"HASH_A","dependencies":["HASH_B.bundle"]}],"keys":[]}""", "does not list")]
    [InlineData("""{"formatVersion":1,"bundles":[{"name":"HASH_A.bundle","size":1,"sha256":"HASH_A","dependencies":["HASH_A.bundle"]}],"keys":[]}""", "depends on itself")]
    [InlineData("""{"formatVersion":1,"bundles":[],"keys":[{"key":"hat","locations":[{"bundle":"HASH_A.bundle","kind":"x","primary":"record.json"}]}]}""", "does not list")]
    [InlineData("""{"formatVersion":1,"bundles":[{"name":"HASH_A.bundle","size":1,"sha256":"HASH_A"}],"keys":[{"key":"hat","locations":[{"bundle":"HASH_A.bundle","kind":"x","primary":"../record.json"}]}]}""", "primary entry")]
    [InlineData("""{"formatVersion":1,"bundles":[],"keys":[{"key":"hat","locations":[]},{"key":"hat","locations":[]}]}""", "twice")]
    [InlineData("""{"formatVersion":1,"bundles":[],"keys":[{"key":"","locations":[]}]}""", "empty key")]
    [InlineData("""{"formatVersion":1,"bundles":[],"keys":[""", "not valid")]
    public void A_malformed_or_unsafe_catalogue_is_refused(string json, string reason)
    {
        // Attribute arguments must be constants, so the cases carry the marks HASH_A and HASH_B
        // and the real hashes go in here. "HASH_A.bundle" becomes 64 times "a" and then ".bundle".
        var text = json.Replace("HASH_A", HashA, StringComparison.Ordinal).Replace("HASH_B", HashB, StringComparison.Ordinal);

        var error = Assert.Throws<ContentFormatException>(() => CatalogueDocument.Parse(Encoding.UTF8.GetBytes(text)));

        // The exception type is the same for each case, so the message is what proves that the
        // intended rule refused the file and not an earlier one.
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bundle_is_named_and_sized_by_its_bytes()
    {
        byte[] bytes = [1, 2, 3];

        var bundle = CatalogueBundle.For(bytes);

        Assert.Equal(ContentHash.Sha256Hex(bytes) + ".bundle", bundle.Name);
        Assert.Equal(3, bundle.Size);
        // A literal digest for the bytes 1, 2, 3. The name check above uses ContentHash on both
        // sides and would still pass if the hash function itself changed.
        Assert.Equal("039058c6f2c0cb492c533b0a4d14ef77cc0f78abccced5287d84a1a2011cfb81", bundle.Sha256);
    }
}
