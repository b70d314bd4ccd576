/*
 * Pins down how ExportAvatarData takes in three PNG snapshots and a state JSON, either through its
 * constructor or through UpdateAvatarData. Arrays are compared by reference, so a copying
 * implementation would fail.
 */
using MyApp.State;

namespace MyApp.Module.Tests.State.Storage;

public class ExportAvatarDataTests
{
    [Fact]
    public void The_record_holds_its_values_by_reference_and_is_stamped_when_made()
    {
        byte[] small = [1], medium = [2], full = [3];
        // Taken before the record is made; the range check includes both ends, so a clock that has
        // not ticked still passes.
        var before = DateTime.Now;

        var record = new ExportAvatarData(small, medium, full, "{\"a\":1}");

        Assert.Same(small, record.CurrentPngSnapshotSmall);
        Assert.Same(medium, record.CurrentPngSnapshotMedium);
        Assert.Same(full, record.CurrentPngSnapshotFull);
        Assert.Equal("{\"a\":1}", record.CurrentAvatarStateJson);
        Assert.InRange(record.LastUpdated, before, DateTime.Now);
    }

    [Fact]
    public void Updating_replaces_all_four_values_and_stamps_the_record_again()
    {
        // The initializer runs after the constructor and overwrites its stamp, so only a new stamp
        // from UpdateAvatarData can pass the range check.
        var record = new ExportAvatarData([1], [2], [3], "old") { LastUpdated = DateTime.MinValue };
        byte[] small = [4], medium = [5], full = [6];
        var before = DateTime.Now;

        record.UpdateAvatarData(small, medium, full, "new");

        Assert.Same(small, record.CurrentPngSnapshotSmall);
        Assert.Same(medium, record.CurrentPngSnapshotMedium);
        Assert.Same(full, record.CurrentPngSnapshotFull);
        Assert.Equal("new", record.CurrentAvatarStateJson);
        Assert.InRange(record.LastUpdated, before, DateTime.Now);
    }
}
