namespace MyApp.Platform.Catalogue;

/// <summary>A catalogue file or bundle is malformed or unsafe (an archive entry that would leave the bundle, say).</summary>
public sealed class ContentFormatException : Exception
{
    public ContentFormatException()
    {
    }

    public ContentFormatException(string message)
        : base(message)
    {
    }

    public ContentFormatException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
