namespace MyApp.Catalogue;

/// <summary>A GUID kept as text so authored data can carry it; an empty text reads as the all-zero GUID.</summary>
internal sealed class SerializableGuid
{
    /// <summary>The authored text of the GUID.</summary>
    public string? guidString = Guid.Empty.ToString("D");

    public SerializableGuid()
    {
    }

    public SerializableGuid(Guid value) => GuidValue = value;

    /// <summary>The GUID; reading a missing or empty text first stores the all-zero text. Text that is no GUID throws a format error.</summary>
    public Guid GuidValue
    {
        get
        {
            if (string.IsNullOrEmpty(guidString))
            {
                guidString = Guid.Empty.ToString("D");
            }

            return Guid.Parse(guidString);
        }

        set => guidString = value.ToString("D");
    }

    public override string ToString() => guidString ?? string.Empty;
}
