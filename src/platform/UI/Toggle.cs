using MyApp.Platform.Core;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI;

/// <summary>A selectable with an on/off state that clicks flip; its graphic (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Raised with the new state whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected override void OnCloned(Component original) => OnValueChanged = new UIEvent<bool>();

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = isOn;
        }
    }
}
