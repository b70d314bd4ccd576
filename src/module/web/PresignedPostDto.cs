namespace MyApp.Web;

/// <summary>One storage upload grant: where the form goes and the fields it must carry.</summary>
internal sealed class PresignedPostDto
{
    public string? url;
    public PresignedPostDtoFields? fields;
}
