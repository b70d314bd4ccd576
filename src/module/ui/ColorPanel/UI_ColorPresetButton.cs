using MyApp.Platform.Core;
using MyApp.Platform.UI;

namespace MyApp.UI.ColorPanel;

/// <summary>
/// One preset of the colour panel: a swatch that remembers a colour. It starts with its scene colour and keeps the
/// last colour picked while it was the current preset, for as long as the screen lives.
/// </summary>
internal sealed class UI_ColorPresetButton : Component
{
    public Button? button;
    public Image? image;
    public Color startingColor = Color.White;

    private Color currentColor;
    private bool created;

    /// <summary>Makes a tap on the swatch make this preset the picker's current one and apply it.</summary>
    public void SetUpButton(UI_ColorPicker colorPicker)
    {
        ArgumentNullException.ThrowIfNull(colorPicker);
        EnsureCreated();
        button.Alive()?.OnClick.AddListener(() => colorPicker.SetActivePresetButton(this));
    }

    public void SetColor(Color color)
    {
        EnsureCreated();
        currentColor = color;
        SetCurrentColorToImage();
    }

    public Color GetColor()
    {
        EnsureCreated();
        return currentColor;
    }

    public void SetCurrentColorToImage()
    {
        EnsureCreated();
        if (image.Alive() is { } swatch)
        {
            swatch.Color = currentColor;
        }
    }

    /// <summary>Paints the scene colour (for editing the scene); the remembered colour stays.</summary>
    public void SetStartingColorToImage()
    {
        if (image.Alive() is { } swatch)
        {
            swatch.Color = startingColor;
        }
    }

    protected override void Awake() => EnsureCreated();

    // The panel may set a preset up before the preset's object was ever active; it starts from its scene colour either way.
    private void EnsureCreated()
    {
        if (created)
        {
            return;
        }

        created = true;
        currentColor = startingColor;
        if (image.Alive() is { } swatch)
        {
            swatch.Color = currentColor;
        }
    }
}
