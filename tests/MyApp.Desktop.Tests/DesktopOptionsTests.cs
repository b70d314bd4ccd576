/*
 * Checks in process how command-line arguments become options, without starting the app. Each case
 * passes arguments that must be accepted, so the error has to be null before the parsed options
 * are read.
 */
namespace MyApp.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// The nullable value keeps three states apart: null when the option is absent, false for form,
    /// true for storage.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--upload-path", "form" }, false)]
    [InlineData(new[] { "--upload-path", "storage" }, true)]
    public void The_upload_path_option_chooses_storage_or_the_server_form_and_is_unset_without_it(string[] args, bool? storage)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Null(error);
        Assert.Equal(storage, options!.StorageUpload);
    }

    /// <summary>
    /// One closing slash is dropped from the address, and without the option the value is an empty
    /// string, not null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "--mock-content-url", "http://127.0.0.1:47800/cdn/" }, "http://127.0.0.1:47800/cdn")]
    public void The_mock_content_option_sets_the_remote_content_address_of_mock(string[] args, string url)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Null(error);
        Assert.Equal(url, options!.MockContentUrl);
    }

    /// <summary>
    /// The embedded server starts only when neither Mock nor a server address is chosen; port 0
    /// still counts as embedded.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--env", "Mock" }, null, false)]
    [InlineData(new[] { "--server-port", "0" }, null, true)]
    [InlineData(new string[0], null, true)]
    [InlineData(new[] { "--server-url", "http://127.0.0.1:5000/" }, "http://127.0.0.1:5000", false)]
    [InlineData(new[] { "--env", "Dev", "--server-url", "https://localhost:5001" }, "https://localhost:5001", false)]
    public void A_server_url_replaces_the_embedded_server(string[] args, string? url, bool embedded)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Null(error);
        Assert.Equal(url, options!.ServerUrl);
        Assert.Equal(embedded, options.StartsEmbeddedServer);
    }
}
