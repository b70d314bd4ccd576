namespace MyApp.Platform.Catalogue;

/// <summary>A registered decoder of bundles into objects of one type, with the way to free what it made.</summary>
internal sealed class LoaderRegistration(Func<BundleContents, object?> load, Action<object>? release, bool offMainThread = false,
    bool keepsNoEntries = false)
{
    /// <summary>True when the decoder touches no engine state and may run on a worker thread.</summary>
    public bool OffMainThread => offMainThread;

    /// <summary>True when what the decoder makes holds nothing of the bundle's entries, so they may go once it is done.</summary>
    public bool KeepsNoEntries => keepsNoEntries;

    public object? Load(BundleContents contents) => load(contents);

    /// <summary>Runs the release hook, or disposes the object when no hook was given.</summary>
    public void Free(object? loaded)
    {
        if (loaded is null)
        {
            return;
        }

        if (release is not null)
        {
            release(loaded);
        }
        else if (loaded is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }
}
