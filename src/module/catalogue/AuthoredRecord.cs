namespace MyApp.Catalogue;

/// <summary>Base of the editor-authored data records: they carry the name they were authored under.</summary>
internal abstract class AuthoredRecord
{
    /// <summary>The record name (the name it was authored under), quoted by messages.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The record name followed by its class name in parentheses, as log lines quote records.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
