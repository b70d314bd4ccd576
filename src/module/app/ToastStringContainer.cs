/*
 * Holds toast titles and subtitles for purchase, avatar-save and gallery-snapshot outcomes as
 * plain mutable fields; as a struct it is copied on assignment, and its default value has null in
 * every field, so readers must handle null.
 */
namespace MyApp.App;

/// <summary>The fifteen toast texts; a member missing from the toast JSON stays absent.</summary>
internal struct ToastStringContainer
{
    public string? PURCHASE_SUCCESS_TOAST_TITLE;
    public string? PURCHASE_SUCCESS_ASSET_ALLREADY_BOUGHT_TOAST_SUBTITLE;
    public string? PURCHASE_SUCCESS_TOAST_SUBTITLE;
    public string? PURCHASE_FAIL_TOAST_TITLE;
    public string? PURCHASE_FAIL_NOT_ENOUGH_POINTS_TOAST_TITLE;
    public string? PURCHASE_FAIL_NOT_ENOUGH_POINTS_TOAST_SUBTITLE;
    /// <summary>
    /// Has no matching server-error title here, unlike the not-enough-points case, which declares
    /// its own title and subtitle.
    /// </summary>
    public string? PURCHASE_FAIL_SERVER_ERROR_TOAST_SUBTITLE;
    public string? AVATAR_SAVE_SUCCESS_TOAST_TITLE;
    public string? AVATAR_SAVE_SUCCESS_TOAST_SUBTITLE;
    public string? AVATAR_SAVE_FAIL_TOAST_TITLE;
    public string? AVATAR_SAVE_FAIL_TOAST_SUBTITLE;
    public string? SNAPSHOT_SAVE_TO_DEVICE_GALLERY_SUCCESS_TITLE;
    public string? SNAPSHOT_SAVE_TO_DEVICE_GALLERY_SUCCESS_SUBTITLE;
    public string? SNAPSHOT_SAVE_TO_DEVICE_GALLERY_FAIL_TITLE;
    public string? SNAPSHOT_SAVE_TO_DEVICE_GALLERY_FAIL_SUBTITLE;
}
