using MyApp.Platform.Core;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on every click.</summary>
    public UIEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected override void OnCloned(Component original) => OnClick = new UIEvent();
}
