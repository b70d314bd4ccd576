using System.Text.Json;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>A headless engine with a content catalogue over a test content folder, a counting HTTP client and frame-stepping waits.</summary>
internal sealed class CatalogueTestBed : IDisposable
{
    private static readonly TimeSpan IoLimit = TimeSpan.FromSeconds(30);
    private readonly List<ContentCatalogue> catalogues = [];

    public CatalogueTestBed()
    {
        Content = new ContentFolder();
        Requests = new CountingHandler();
        Http = new HttpClient(Requests);
        Driver = new FrameDriver();
        Catalogue = NewCatalogue();
    }

    public ContentFolder Content { get; }

    public CountingHandler Requests { get; }

    public HttpClient Http { get; }

    public FrameDriver Driver { get; }

    public ContentCatalogue Catalogue { get; }

    /// <summary>Another catalogue on the same cache folder, as a later run of the program would have.</summary>
    public ContentCatalogue NewCatalogue()
    {
        var catalogue = new ContentCatalogue(Driver.Engine, new CatalogueSettings { CacheFolder = Content.Cache, HttpClient = Http });
        catalogue.RegisterLoader(DecodeAsset);
        catalogues.Add(catalogue);
        return catalogue;
    }

    public static TestAsset DecodeAsset(BundleContents contents)
    {
        using var record = JsonDocument.Parse(contents.ReadPrimaryText());
        var model = contents.ResolveFromPrimary(record.RootElement.GetProperty("model").GetString()!)!;
        return new TestAsset
        {
            Key = contents.Key,
            Name = record.RootElement.GetProperty("name").GetString()!,
            Model = contents.ReadBytes(model).ToArray(),
            LoadedOnThread = Environment.CurrentManagedThreadId,
        };
    }

    /// <summary>Steps frames until the task completes (outside I/O finishing on other threads) and returns it.</summary>
    public Task Run(Task task)
    {
        Driver.StepUntilWithIo(() => task.IsCompleted, IoLimit);
        return task;
    }

    public T Await<T>(Task<T> task) => ((Task<T>)Run(task)).GetAwaiter().GetResult();

    public void Await(Task task) => Run(task).GetAwaiter().GetResult();

    public void Initialize(string baseUrl, ContentCatalogue? catalogue = null) => Await((catalogue ?? Catalogue).InitializeAsync(baseUrl));

    /// <summary>Starts a load and steps frames until its handle is done.</summary>
    public CatalogueHandle<T> Load<T>(string key, ContentCatalogue? catalogue = null)
    {
        var handle = (catalogue ?? Catalogue).LoadAsset<T>(key);
        WaitUntilDone(handle);
        return handle;
    }

    public void WaitUntilDone<T>(CatalogueHandle<T> handle) => Driver.StepUntilWithIo(() => handle.IsDone, IoLimit);

    public void Dispose()
    {
        foreach (var catalogue in catalogues)
        {
            catalogue.Dispose();
        }

        Driver.Dispose();
        Http.Dispose();
        Content.Dispose();
    }
}
