using MyApp.Content.Models;

namespace MyApp.Content.Import;

/// <summary>What reading an artist's file found: one line per problem (the import stops) and per note (it goes on).</summary>
internal sealed class ImportReport(string fileName)
{
    private readonly List<string> problems = [];
    private readonly List<string> notes = [];

    public string FileName { get; } = fileName;
    public IReadOnlyList<string> Problems => problems;
    public IReadOnlyList<string> Notes => notes;
    public ModelFile Model { get; set; } = ModelFile.Empty;
    public bool Succeeded => problems.Count == 0;

    public void Problem(string what) => problems.Add(Line(what));

    public void Note(string what) => notes.Add(Line(what));

    // A line starting with "is"/"has" reads on from the file name; others name a mesh, bone or texture after it.
    private string Line(string what) => what.StartsWith("is ", StringComparison.Ordinal) || what.StartsWith("has ", StringComparison.Ordinal)
        || what.StartsWith("holds ", StringComparison.Ordinal) || what.StartsWith("uses ", StringComparison.Ordinal)
        || what.StartsWith("its ", StringComparison.Ordinal)
        ? $"{FileName} {what}"
        : $"{FileName}: {what}";
}
