namespace MyApp.Platform.Core;

/// <summary>A named text resource shipped with the application.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }

    /// <summary>Reads a UTF-8 text file as an asset named after the file without its extension; null when missing.</summary>
    public static TextAsset? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
    }

    public override string ToString() => Name;
}
