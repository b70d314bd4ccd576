namespace MyApp.UI;

/// <summary>The colour panel the drawer opens for a colourable asset and closes again.</summary>
public interface IAssetColorPanel
{
    void Initialzie();

    /// <summary>Shows the panel for a runtime asset when that asset takes a colour; hides it otherwise.</summary>
    void ShowColorPanel(Guid runtimeAssetGuid);

    void HideColorPanel(bool animate);
}
