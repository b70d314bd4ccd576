using System.Globalization;
using MyApp.Bridge;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Gallery;
using MyApp.Platform.Threading;
using MyApp.Platform.Tweening;

namespace MyApp.App;

/// <summary>Saving and exporting the avatar, and saving a screenshot into the gallery.</summary>
internal sealed partial class AppFlowManager
{
    public const string GALLERY_ALBUM_NAME = "VeldtornAvatar";
    public const string GALLERY_FILE_NAME = "Avatar.png";
    private const float SAVE_ROTATION_DURATION = 1.0f;

    /// <summary>Where screenshots go; the scene sets the device gallery.</summary>
    public DeviceGallery? galleryService;

    private bool isSavingScreenshot;

    /// <summary>Whether a screenshot is being saved (or its re-arm delay runs).</summary>
    public bool IsSavingScreenshot => isSavingScreenshot;

    /// <summary>Starts the save-and-export flow and returns at once.</summary>
    public void SaveAndExportAvatarData() => SaveAndExportAvatarDataAsync().Forget();

    /// <summary>
    /// Locks the editing UI, turns the avatar back, saves and exports, and tells the host. After a success the module
    /// stays finished; after a failed save (10013) or export (10014), or a step that throws, it returns to editing so
    /// the user can try again. The flow ends with this component: after a scene reload it stops at its next step.
    /// </summary>
    public async Task SaveAndExportAvatarDataAsync()
    {
        try
        {
            await SaveAndExportLockedAsync();
        }
        catch (Exception) when (!IsDestroyed)
        {
            // A step that throws must not leave the edits behind a locked screen either; the error still reaches the log.
            ReturnToEditing();
            throw;
        }
    }

    private async Task SaveAndExportLockedAsync()
    {
        var lifetime = DestroyCancellationToken;
        var avatar = avatarManager.Alive();
        SetAvatarPanelsShown(false);
        SetLoadingIndicatorState(true);
        avatar?.SetDragRotatorState(false);
        if (avatar is not null)
        {
            await avatar.RotateToStartingRotationAsync(SAVE_ROTATION_DURATION, Ease.OutQuad).BoundTo(lifetime);
        }

        await Frames.Delay(SAVE_AND_EXPORT_DATA_DELAY, cancellationToken: lifetime);
        var appData = AppDataManager.Singleton;
        if (appData is null)
        {
            return;
        }

        if (!await appData.SaveAvatar().BoundTo(lifetime))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AvatarDataSavingFail);
            ReturnToEditing();
            return;
        }

        var exported = await appData.ExportSavedAvatarData().BoundTo(lifetime);

        var bridge = NativeBridge.Singleton;
        if (exported)
        {
            bridge?.SendInfo("StyleSaved", "Done");
            bridge?.SendToast(NativeToastType.SUCCESS, toastStringContainer.AVATAR_SAVE_SUCCESS_TOAST_TITLE, toastStringContainer.AVATAR_SAVE_SUCCESS_TOAST_SUBTITLE);
            return;
        }

        ErrorHandler.Singleton?.HandleInternalError(InternalError.AvatarDataExportFail);
        bridge?.SendToast(NativeToastType.ERROR, toastStringContainer.AVATAR_SAVE_FAIL_TOAST_TITLE, toastStringContainer.AVATAR_SAVE_FAIL_TOAST_SUBTITLE);
        ReturnToEditing();
    }

    /// <summary>
    /// Renders the whole avatar and saves it into the gallery; a request while one is saving (or within a second
    /// after) is ignored. A step that throws still re-arms the screenshot.
    /// </summary>
    public async Task SaveScreenshot()
    {
        if (isSavingScreenshot)
        {
            return;
        }

        isSavingScreenshot = true;
        var lifetime = DestroyCancellationToken;
        try
        {
            await Frames.EndOfFrame(lifetime);
            var camera = snapshotCamera.Alive() ?? throw new InvalidOperationException("The screenshot needs a snapshot camera.");
            var gallery = galleryService ?? throw new InvalidOperationException("The screenshot needs a gallery service.");
            // Not bound to the lifetime: a picture that was rendered is always released below.
            var picture = await camera.GetFullAvatarSnapshot();
            try
            {
                gallery.SaveImageToGallery(picture, GALLERY_ALBUM_NAME, GALLERY_FILE_NAME, OnSaveToGalleryCallback);
            }
            finally
            {
                Destroy(picture);
            }

            await Frames.Delay(SAVE_SCREENSHOT_AGAIN_DELAY, cancellationToken: lifetime);
        }
        finally
        {
            isSavingScreenshot = false;
        }
    }

    /// <summary>The gallery's answer: a toast for the outcome; no error code for a failed save.</summary>
    public void OnSaveToGalleryCallback(bool success, string path)
    {
        if (IsDestroyed)
        {
            return;
        }

        var logger = MyDebugLogger.Singleton;
        logger?.Log(string.Format(CultureInfo.InvariantCulture, "Saving image to device gallery = {0}", success));
        var bridge = NativeBridge.Singleton;
        if (success)
        {
            logger?.Log("Saving to the device gallery was permitted and done: " + path);
            bridge?.SendToast(NativeToastType.SUCCESS, toastStringContainer.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_SUCCESS_TITLE,
                toastStringContainer.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_SUCCESS_SUBTITLE);
        }
        else
        {
            logger?.LogWarning("Saving to the device gallery was not permitted or failed: " + path);
            bridge?.SendToast(NativeToastType.ERROR, toastStringContainer.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_FAIL_TITLE,
                toastStringContainer.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_FAIL_SUBTITLE);
        }
    }

    // Closing every main panel and taking the drawer out of input locks editing; the collapsed drawer stays in view.
    private void SetAvatarPanelsShown(bool shown)
    {
        if (uiManager.Alive() is not { } ui)
        {
            return;
        }

        if (!shown)
        {
            ui.CollapseAvatarMainPanels();
        }

        ui.SetUiInteractivityState(shown);
    }

    // A failed save must not strand the user's unsaved edits behind a locked screen.
    private void ReturnToEditing()
    {
        SetAvatarPanelsShown(true);
        SetLoadingIndicatorState(false);
        avatarManager.Alive()?.SetDragRotatorState(true);
    }
}
