namespace MyApp.Web;

/// <summary>The form fields of one storage upload grant; each is absent when the grant leaves it out.</summary>
internal sealed class PresignedPostDtoFields
{
    public string? bucket;
    public string? XAmzAlgorithm;
    public string? XAmzCredential;
    public string? XAmzDate;

    /// <summary>The granted prefix of every object key stored with this grant.</summary>
    public string? key;
    public string? Policy;
    public string? XAmzSignature;
}
