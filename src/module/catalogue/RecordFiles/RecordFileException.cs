namespace MyApp.Catalogue.RecordFiles;

/// <summary>A record file that is missing, is not the expected record, or refers to something that cannot be read.</summary>
internal sealed class RecordFileException : Exception
{
    public RecordFileException()
    {
    }

    public RecordFileException(string message)
        : base(message)
    {
    }

    public RecordFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public RecordFileException(string path, string message, Exception? innerException = null)
        : base(message, innerException) => RecordFile = path;

    /// <summary>The record file (as named by its source) the failure was found in.</summary>
    public string? RecordFile { get; }
}
