namespace MyApp.Platform.Catalogue;

/// <summary>The key is not in the catalogue, or has no location there; asking again will not help.</summary>
public sealed class InvalidKeyException : Exception
{
    public InvalidKeyException()
        : this("", requestedType: null)
    {
    }

    public InvalidKeyException(string key, Type? requestedType)
        : base($"No location in the content catalogue for key '{key}'" + (requestedType is null ? "." : $" (type {requestedType.Name})."))
    {
        Key = key;
        RequestedType = requestedType;
    }

    public string Key { get; }

    public Type? RequestedType { get; }
}
