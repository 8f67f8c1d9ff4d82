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
            Notice.Show("Nothing to share yet", "the game has no store page");
            return;
        }
        if (Clipboard.SetText(Data.LINK_RATE))
        {
            Notice.Show("Store address copied", Data.LINK_RATE);
            return;
        }
        Log.Warning("Could not put the store address on the clipboard.");
        Notice.Show("Could not copy the store address", Data.LINK_RATE);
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
            Notice.Show(NOT_SAVED, AppFiles.WhyNotWritten(e));
            return;
        }
        // the player's screen, not our advert
        AdController.BannerInPicture(false);
        ScreenCapture.SaveFrame([SharedFile, copy], error =>
        {
            AdController.BannerInPicture(true);
            if (error == null)
            {
                Notice.Show("Picture saved", copy);
                return;
            }
            Log.Warning($"Could not write the shared picture: {error}");
            Notice.Show(NOT_SAVED, error);
        });
    }

    public const string NOT_SAVED = "Picture not saved";

    internal static void ResetStatics() => instance = null;
}
