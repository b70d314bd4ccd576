/*
 * Checks which entry names a bundle archive accepts, how it packs and unpacks, and how relative
 * paths inside it resolve. One list of bad names is run against the name check, the writer and a
 * full catalogue load, so the three must agree. RawZip builds archives without the writer, which
 * is how a bad name gets as far as the loading side.
 */
using System.IO.Compression;
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Bundle archives: deterministic packing, and entries read only inside the bundle.</summary>
public sealed class BundleArchiveTests
{
    /// <summary>
    /// Covers parent segments, rooted and drive paths, backslashes, empty and single-dot segments,
    /// and a control character. Some, such as "./record.json", would resolve inside the bundle but
    /// are still refused, because only plain names count.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "../outside.txt",
        "textures/../../outside.txt",
        "/etc/passwd",
        "C:/Windows/win.ini",
        "C:outside.txt",
        "textures\\skin.png",
        "..\\outside.txt",
        "textures//skin.png",
        "./record.json",
        "textures/./skin.png",
        "..",
        "bad\u0001name",
    };

    /// <summary>
    /// The last name begins with two dots but is not a ".." segment, so the check must compare
    /// whole segments and not just look for the dots.
    /// </summary>
    [Theory]
    [InlineData("record.json")]
    [InlineData("textures/skin.png")]
    [InlineData("a/b/c/model.glb")]
    [InlineData("name with spaces.png")]
    [InlineData("..hidden-but-inside")]
    public void Plain_relative_names_are_safe(string name) => Assert.True(BundleArchive.IsSafeEntryName(name));

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void Names_that_could_leave_the_bundle_are_unsafe_and_the_writer_refuses_them(string name)
    {
        Assert.False(BundleArchive.IsSafeEntryName(name));
        Assert.Throws<ArgumentException>(() => BundleArchive.Write([new(name, [1])]));
    }

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_served_bundle_with_an_escaping_entry_is_refused_as_a_whole(string name)
    {
        using var bed = new CatalogueTestBed();
        // BundleArchive.Write would throw on this name, so the archive is zipped by hand. The
        // ordinary record.json beside it shows that one bad entry refuses the whole bundle.
        var evil = bed.Content.AddRawBundle(RawZip(("record.json", "{}"u8.ToArray()), (name, "gotcha"u8.ToArray())));
        bed.Content.AddKey("evil", evil);
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var load = bed.Load<BundleContents>("evil");

        Assert.Equal(CatalogueStatus.Failed, load.Status);
        Assert.Contains("would leave the bundle", Assert.IsType<ContentFormatException>(load.OperationException).Message, StringComparison.Ordinal);
        Assert.Equal(0, bed.Catalogue.LoadedBundleCount);
        // Looks in both the content root and the cache, two places where an unpacked "outside.txt"
        // could have landed.
        Assert.False(File.Exists(Path.Combine(bed.Content.Root, "outside.txt")));
        Assert.False(File.Exists(Path.Combine(bed.Content.Cache, "outside.txt")));
    }

    [Fact]
    public void The_same_entries_pack_to_the_same_bytes_whatever_their_order()
    {
        var first = BundleArchive.Write([new("b.png", [1, 2]), new("a/record.json", "{}"u8.ToArray())]);
        var second = BundleArchive.Write([new("a/record.json", "{}"u8.ToArray()), new("b.png", [1, 2])]);

        Assert.Equal(first, second);
        var read = BundleArchive.Read(CatalogueBundle.For(first), first, 1 << 20);
        // The names come back sorted although the first call passed "b.png" first. A fixed entry
        // order is one thing equal bytes depend on.
        Assert.Equal(["a/record.json", "b.png"], read.Names);
        Assert.Equal(new byte[] { 1, 2 }, read.ReadBytes("b.png").ToArray());
    }

    [Fact]
    public void An_archive_that_unpacks_past_the_limit_is_refused()
    {
        var bytes = BundleArchive.Write([new("big.bin", new byte[1 << 20])]);

        // The entry unpacks to 1,048,576 bytes against a limit of 65,536. The limit applies to
        // unpacked size, whatever the archive's own size is.
        var error = Assert.Throws<ContentFormatException>(() => BundleArchive.Read(CatalogueBundle.For(bytes), bytes, 1 << 16));

        Assert.Contains("unpacks to more than", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_that_are_not_an_archive_are_a_format_failure()
    {
        byte[] bytes = [1, 2, 3, 4, 5];

        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(CatalogueBundle.For(bytes), bytes, 1 << 20));
    }

    [Fact]
    public void Reading_an_entry_by_an_escaping_or_missing_name_throws()
    {
        var bytes = BundleArchive.Write([new("record.json", "{}"u8.ToArray())]);
        var entries = BundleArchive.Read(CatalogueBundle.For(bytes), bytes, 1 << 20);

        // A malformed name and a merely absent one fail with different exceptions, while
        // TryGetEntry answers false for the malformed name instead of throwing.
        Assert.Throws<ArgumentException>(() => entries.ReadBytes("../record.json"));
        Assert.Throws<KeyNotFoundException>(() => entries.ReadBytes("model.glb"));
        Assert.False(entries.TryGetEntry("../record.json", out _));
        Assert.Equal("{}", entries.ReadText("record.json"));
    }

    /// <summary>
    /// Paths resolve from the folder of the first argument. From "assets/hat/record.json",
    /// "../shared/skin.png" drops "hat" and gives "assets/shared/skin.png". From
    /// "assets/record.json", "../../x.png" climbs past the root and gives null, as do rooted,
    /// drive, backslash and empty paths.
    /// </summary>
    [Theory]
    [InlineData("record.json", "model.glb", "model.glb")]
    [InlineData("assets/hat/record.json", "model.glb", "assets/hat/model.glb")]
    [InlineData("assets/hat/record.json", "../shared/skin.png", "assets/shared/skin.png")]
    [InlineData("assets/hat/record.json", "./icon.png", "assets/hat/icon.png")]
    [InlineData("record.json", "../../types/hair.json", null)]
    [InlineData("assets/record.json", "../../x.png", null)]
    [InlineData("record.json", "/etc/passwd", null)]
    [InlineData("record.json", "C:/x.png", null)]
    [InlineData("record.json", "sub\\x.png", null)]
    [InlineData("record.json", "", null)]
    public void Relative_paths_resolve_inside_the_bundle_or_not_at_all(string from, string relative, string? expected) =>
        Assert.Equal(expected, BundleEntries.ResolveRelative(from, relative));

    private static byte[] RawZip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        // The inner block matters: ZipArchive writes its directory when disposed, so it must close
        // before the bytes are taken, or the archive would be incomplete.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // A zip being created allows one open entry at a time, so each stream is disposed
                // before the next entry starts.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }
}
