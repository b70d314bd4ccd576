namespace MyApp.Desktop.Tests;

public sealed class DesktopOptionsTests
{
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
}
