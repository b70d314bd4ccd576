using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.State.Undo;

/// <summary>An asset button that lives on a scene object, so it can be destroyed like the real one.</summary>
internal sealed class ButtonComponent : Component, IStateRecorderButton
{
    public int Activations { get; private set; }

    public void ActivateThisButtonInPanel() => Activations++;
}
