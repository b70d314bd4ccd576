using MyApp.Avatar;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;

namespace MyApp.UI.ColorPanel;

/// <summary>
/// The colour panel of the customisation drawer: opened for one colourable asset on the avatar (clothes or the
/// eyes), it applies every colour the user picks to that asset live, either through the current preset or
/// straight from the widget. At most one colour handler is attached to the widget at any time. Colours are not
/// part of the undo history; nothing here records a state.
/// </summary>
internal sealed class UI_ColorPicker : Component
{
    public Button? extendButton;
    public SceneObject? pickerExtendedPanel;
    public ColorPicker? colorWidget;
    public List<UI_ColorPresetButton> colorPresetButtonsList = [];
    public SceneObject? hPicker;
    public SceneObject? sPicker;
    public SceneObject? vPicker;
    public bool usePresetButtons = true;
    public bool useHPicker = true;
    public bool useSPicker = true;
    public bool useVPicker = true;

    private readonly HashSet<UI_ColorPresetButton> wiredPresets = [];
    private UI_ColorPresetButton? currentPresetButton;
    private bool tapsWired;
    private Guid currentAssetGuid;
    private Action<Color>? colorHandler;

    /// <summary>The preset in use, or null.</summary>
    public UI_ColorPresetButton? CurrentPresetButton => currentPresetButton;

    /// <summary>The runtime asset being coloured; all zero until the panel is first shown.</summary>
    public Guid CurrentAssetGuid => currentAssetGuid;

    /// <summary>One-time set-up (the panels manager calls it once, then hides the panel).</summary>
    public void Initialzie()
    {
        // A second set-up applies the settings again without wiring the taps twice (a doubled toggle cancels itself).
        var firstSetUp = !tapsWired;
        tapsWired = true;
        if (firstSetUp)
        {
            extendButton.Alive()?.OnClick.AddListener(ToggleExtendedPanel);
        }

        if (colorPresetButtonsList.Count == 0)
        {
            // Without presets the controls keep their scene state; the operations still work when called.
            Enabled = false;
            currentPresetButton = null;
            return;
        }

        foreach (var preset in colorPresetButtonsList)
        {
            if (preset.Alive() is not { } alive)
            {
                continue;
            }

            if (usePresetButtons && !wiredPresets.Contains(alive))
            {
                wiredPresets.Add(alive);
                alive.SetUpButton(this);
            }

            alive.SceneObject.SetActive(usePresetButtons);
        }

        if (usePresetButtons)
        {
            SetActivePresetButton(colorPresetButtonsList[0]);
        }

        hPicker.Alive()?.SetActive(useHPicker);
        sPicker.Alive()?.SetActive(useSPicker);
        vPicker.Alive()?.SetActive(useVPicker);
    }

    /// <summary>Opens the panel for a runtime asset; an unknown asset or one that cannot take a colour leaves it as it was.</summary>
    public void ShowColorPanel(Guid assetGuid)
    {
        var runtimeAsset = RuntimeAssetsManager.Singleton?.GetRuntimeAssetByGuid(assetGuid);
        if (runtimeAsset is null || runtimeAsset.CannotChangeColor || runtimeAsset.GetAssetSO() is not { } asset || !asset.CanChangeColor())
        {
            return;
        }

        currentAssetGuid = assetGuid;
        SetWidgetColor(runtimeAsset);
        if (colorWidget.Alive() is { } widget)
        {
            widget.OnColorChanged.RemoveAllListeners();
            colorHandler ??= OnWidgetColorChanged;
            widget.OnColorChanged.AddListener(colorHandler);
        }
    }

    /// <summary>Closes the panel and detaches the colour handler; colours already applied stay on the avatar.</summary>
    public void HideColorPanel(bool resetColor = false)
    {
        colorWidget.Alive()?.OnColorChanged.RemoveAllListeners();
        SceneObject.SetActive(false);
    }

    /// <summary>Makes a preset current; with an asset open, shows the preset's colour and recolours the asset with it.</summary>
    public void SetActivePresetButton(UI_ColorPresetButton? presetButton)
    {
        currentPresetButton = presetButton;
        MarkCurrentPreset();
        if (CurrentRuntimeAsset() is not { } runtimeAsset)
        {
            return;
        }

        SetWidgetColor(runtimeAsset);
        if (presetButton.Alive() is { } preset)
        {
            runtimeAsset.SetColor(preset.GetColor());
        }
    }

    /// <summary>Loads the starting colour into the widget (without recolouring the asset) and shows the panel.</summary>
    public void SetWidgetColor(RuntimeAsset runtimeAsset)
    {
        ArgumentNullException.ThrowIfNull(runtimeAsset);
        Color color;
        if (usePresetButtons)
        {
            if (currentPresetButton.Alive() is not { } preset)
            {
                return;
            }

            color = preset.GetColor();
        }
        else
        {
            color = runtimeAsset.GetCurrentColor();
        }

        if (colorWidget.Alive() is { } widget)
        {
            widget.Color = color;
        }

        SceneObject.SetActive(true);
    }

    private void ToggleExtendedPanel()
    {
        if (pickerExtendedPanel.Alive() is { } panel)
        {
            panel.SetActive(!panel.ActiveSelf);
        }
    }

    private void OnWidgetColorChanged(Color color)
    {
        if (CurrentRuntimeAsset() is not { } runtimeAsset)
        {
            return;
        }

        if (usePresetButtons)
        {
            if (currentPresetButton.Alive() is not { } preset)
            {
                return;
            }

            preset.SetColor(color);
            runtimeAsset.SetColor(preset.GetColor());
        }
        else
        {
            runtimeAsset.SetColor(colorWidget.Alive()?.Color ?? color);
        }
    }

    private RuntimeAsset? CurrentRuntimeAsset() => RuntimeAssetsManager.Singleton?.GetRuntimeAssetByGuid(currentAssetGuid);

    // The current swatch stands out a little from the others.
    private void MarkCurrentPreset()
    {
        foreach (var preset in colorPresetButtonsList)
        {
            if (preset.Alive() is { } alive)
            {
                alive.Transform.LocalScale = ReferenceEquals(alive, currentPresetButton) ? new System.Numerics.Vector3(1.15f) : System.Numerics.Vector3.One;
            }
        }
    }
}
