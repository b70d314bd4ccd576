using MyApp.App;
using MyApp.Platform.Core;

namespace MyApp.Data;

/// <summary>The single entry point from the application flow to the data side.</summary>
internal sealed partial class AppDataManager : Component
{
    /// <summary>Text asset with the bone-order JSON.</summary>
    public TextAsset? bonesOrderJsonAsset;

    private ToastStringContainer toastContainer;

    public static AppDataManager? Singleton => SingleInstance.Live<AppDataManager>();

    /// <summary>The toast texts copied in at start-up, used by the purchase toasts.</summary>
    public ToastStringContainer ToastContainer => toastContainer;

    public void InitAppData(ToastStringContainer toastStringContainer) => toastContainer = toastStringContainer;

    /// <summary>The bone-order JSON, or an empty string when the asset is not set.</summary>
    public string GetBonesOrderTextData() => bonesOrderJsonAsset?.Text ?? string.Empty;

    protected override void Awake() => SingleInstance.TryRegister(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);
}
