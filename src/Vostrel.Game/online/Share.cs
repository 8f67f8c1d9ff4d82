using System.Globalization;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Online;

/// <summary>
/// Sharing. With a picture: the frame as rendered goes to "shared img.png" in the cache folder, and a dated copy to
/// the player's pictures folder. Without one: the store address goes on the clipboard.
/// </summary>
public class Share : Component
{
    public const string FILE_NAME = "shared img.png";

    public static Share? instance;

    static Share() => Statics.OnReset(ResetStatics);

    protected override void OnCreate() => Claim(ref instance, this);

    protected override void OnDestroy() => Release(ref instance, this);

    public static string SharedFile => Path.Combine(AppFiles.TemporaryCachePath, FILE_NAME);

    public static void ShareClick(bool isShareImage)
    {
        // with no store page an address has nothing to point at: the picture of the screen is shared instead
        if (isShareImage || !Links.HasStore) ShareImage();
        else ShareAddress();
    }

    static void ShareAddress()
    {
        if (!Links.HasStore)
        {
            Notice.Show(T("notice.nothing_to_share"), T("notice.no_store_page"));
            return;
        }
        if (Clipboard.SetText(Data.LINK_RATE))
        {
            Notice.Show(T("notice.address_copied"), Data.LINK_RATE);
            return;
        }
        Log.Warning("Could not put the store address on the clipboard.");
        Notice.Show(T("notice.address_not_copied"), Data.LINK_RATE);
    }

    static void ShareImage()
    {
        var copy = Path.Combine(AppFiles.PicturesPath,
            "Vostrel " + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + ".png");
        try
        {
            Directory.CreateDirectory(AppFiles.TemporaryCachePath);
            Directory.CreateDirectory(AppFiles.PicturesPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Could not make the folders for the shared picture: {e.Message}");
            Notice.Show(T(NOT_SAVED), Reason(AppFiles.WhyNotWritten(e)));
            return;
        }
        // the player's screen, not our advert
        AdController.BannerInPicture(false);
        ScreenCapture.SaveFrame([SharedFile, copy], error =>
        {
            AdController.BannerInPicture(true);
            if (error == null)
            {
                Notice.Show(T("notice.picture_saved"), copy);
                return;
            }
            Log.Warning($"Could not write the shared picture: {error}");
            Notice.Show(T(NOT_SAVED), Reason(error));
        });
    }

    public const string NOT_SAVED = "notice.picture_not_saved";

    /// <summary>The system's reason for a failed write, in the player's language where it is one the game knows.</summary>
    public static string Reason(string english) => english switch
    {
        "the disk is full" => T("notice.disk_full"),
        "the folder does not take files" => T("notice.folder_read_only"),
        "a file stands where its folder should be" => T("notice.file_in_the_way"),
        "the folder is not there" => T("notice.no_folder"),
        _ => english,
    };

    internal static void ResetStatics() => instance = null;
}
