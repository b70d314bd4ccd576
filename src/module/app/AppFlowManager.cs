using System.Text.Json;
using MyApp.Avatar;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Presentation;
using MyApp.UI;

namespace MyApp.App;

/// <summary>Drives the application: the demo start, the wait for the host's data, the online start, saving.</summary>
internal sealed partial class AppFlowManager : Component
{
    public const float SAVE_AND_EXPORT_DATA_DELAY = 1.0f;
    public const float SAVE_SCREENSHOT_AGAIN_DELAY = 1.0f;

    private static readonly JsonSerializerOptions ToastJsonOptions = new() { IncludeFields = true };

    /// <summary>The avatar manager; looked up at start-up when not set in the scene.</summary>
    public AvatarManager? avatarManager;

    public UIManager? uiManager;

    /// <summary>Text asset with the toast texts.</summary>
    public TextAsset? toastStringContainerJsonAsset;

    /// <summary>Renders the pictures of the save and the screenshot flows.</summary>
    public SnapshotCamera? snapshotCamera;

    private ToastStringContainer toastStringContainer;
    private bool onlineModeInitialized;
    private bool isOnlineModeLoading;

    public static AppFlowManager? Singleton => SingleInstance.Live<AppFlowManager>();

    public bool OnlineModeInitialized => onlineModeInitialized;

    /// <summary>The toast texts read at creation.</summary>
    public ToastStringContainer ToastStrings => toastStringContainer;

    public AvatarManager? GetAvatarManager() => avatarManager;

    public void StartApplication() => InitDemoScene();

    /// <summary>Builds the demo avatar from the built-in starting assets and the default state.</summary>
    public void InitDemoScene()
    {
        uiManager.Alive()?.SetOfflineIndicator(false);
        SetLoadingIndicatorState(true);
        uiManager.Alive()?.SetLoadingPanelState(true);

        if (!InitializePersistantManagers())
        {
            ErrorHandler.Singleton!.HandleInternalError(InternalError.PersistantManagersInitFail, "Error while initializing presistant managers!");
            return;
        }

        CompleteDemoScene();
    }

    /// <summary>Prepares the avatar manager and the UI; false when a required reference is missing.</summary>
    public bool InitializePersistantManagers()
    {
        var appData = AppDataManager.Singleton;
        appData?.InitAppData(toastStringContainer);

        if (avatarManager.Alive() is null)
        {
            avatarManager = FindObjectOfType<AvatarManager>();
            MyDebugLogger.Singleton?.Log("CANT FIND AVATAR MANAGER ON SCENE");
        }

        var avatar = avatarManager.Alive();
        if (avatar is null)
        {
            return false;
        }

        var bonesOrder = appData?.GetBonesOrderTextData();
        if (string.IsNullOrEmpty(bonesOrder))
        {
            return false;
        }

        avatar.InitializeAvatarManager(bonesOrder);
        var ui = uiManager.Alive();
        if (ui is null)
        {
            return false;
        }

        ui.InitializeUI();
        return true;
    }

    /// <summary>Shows the loading indicator in place of the avatar button while loading, when there is a UI.</summary>
    public void SetLoadingIndicatorState(bool isLoading)
    {
        var ui = uiManager.Alive();
        ui?.ChangeAvatarButtonState(ui.AvatarButtonIsInCartMode, isLoading);
    }

    /// <summary>Reads the toast texts from a text asset; all texts stay absent when it is missing or unreadable.</summary>
    public static ToastStringContainer LoadToastStringDataFromJson(TextAsset? jsonAsset)
    {
        if (jsonAsset is null)
        {
            return default;
        }

        try
        {
            return JsonSerializer.Deserialize<ToastStringContainer>(jsonAsset.Text, ToastJsonOptions);
        }
        catch (JsonException ex)
        {
            MyDebugLogger.Singleton?.LogError("[TOAST] Failed to parse JSON: " + ex.Message);
            return default;
        }
    }

    /// <summary>Reads an empty toast container once, on any thread: the serializer's first read of a type costs more than a frame.</summary>
    internal static void ReadyToastReader() => JsonSerializer.Deserialize<ToastStringContainer>("{}", ToastJsonOptions);

    public void InitializeToastContainerFromJson() => toastStringContainer = LoadToastStringDataFromJson(toastStringContainerJsonAsset);

    /// <summary>The module follows the device between the two portrait orientations only.</summary>
    public static void InitialzieScreenOriantations()
    {
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;
    }

    protected override void Awake()
    {
        if (!SingleInstance.TryRegister(this))
        {
            return;
        }

        InitialzieScreenOriantations();
        InitializeToastContainerFromJson();
    }

    protected override void OnDestroy() => SingleInstance.Clear(this);
}
