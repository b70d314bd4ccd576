namespace MyApp.State;

/// <summary>One saved avatar ready for upload: the three PNG snapshots, the state document, and when they were last replaced.</summary>
/// <remarks>The arrays and the text are held by reference, not copied.</remarks>
internal sealed class ExportAvatarData
{
    private byte[] currentPngSnapshotSmall;
    private byte[] currentPngSnapshotMedium;
    private byte[] currentPngSnapshotFull;
    private string currentAvatarStateJson;

    public ExportAvatarData(byte[] pngSnapshotSmall, byte[] pngSnapshotMedium, byte[] pngSnapshotFull, string avatarStateJson)
    {
        currentPngSnapshotSmall = pngSnapshotSmall;
        currentPngSnapshotMedium = pngSnapshotMedium;
        currentPngSnapshotFull = pngSnapshotFull;
        currentAvatarStateJson = avatarStateJson;
        LastUpdated = DateTime.Now;
    }

    /// <summary>When the content was last replaced, on the local clock.</summary>
    public DateTime LastUpdated { get; set; }

    public byte[] CurrentPngSnapshotSmall => currentPngSnapshotSmall;

    public byte[] CurrentPngSnapshotMedium => currentPngSnapshotMedium;

    public byte[] CurrentPngSnapshotFull => currentPngSnapshotFull;

    public string CurrentAvatarStateJson => currentAvatarStateJson;

    /// <summary>Replaces all four values and stamps the record with the current local time.</summary>
    public void UpdateAvatarData(byte[] pngSnapshotSmall, byte[] pngSnapshotMedium, byte[] pngSnapshotFull, string avatarStateJson)
    {
        currentPngSnapshotSmall = pngSnapshotSmall;
        currentPngSnapshotMedium = pngSnapshotMedium;
        currentPngSnapshotFull = pngSnapshotFull;
        currentAvatarStateJson = avatarStateJson;
        LastUpdated = DateTime.Now;
    }
}
