using MyApp.State;

namespace MyApp.Module.Tests.State.Undo;

/// <summary>An asset button as the undo history sees it: it remembers each time the history brings the UI back to it.</summary>
internal sealed class RecordedButton(string name, List<string> activations) : IStateRecorderButton
{
    public string Name { get; } = name;

    public void ActivateThisButtonInPanel() => activations.Add(Name);

    public override string ToString() => Name;
}
