using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>
/// Hands a link or a picture to the system's share choice. With the share plug-in (Android) the
/// call goes to it; on the desktop the invitation is copied to the clipboard instead and a short
/// confirmation is shown.
/// </summary>
public sealed class ShareManager : Behaviour
{
    public static readonly string libClassName = BuildSettings.ShareManagerClass;

    /// <summary>The bridge that reaches the plug-in class, or null where there is none.</summary>
    private static IAndroidBridge _plugin => AndroidBridge.Current;

    public static void ShareImage(string fileName) => _shareImage(fileName);

    public static void ShareLink(string title, string text, string link) => _shareLink(title, text, link);

    private static void _shareImage(string fileName)
    {
        var plugin = _plugin;
        if (plugin != null)
        {
            plugin.CallStatic(libClassName, "ShareImage", fileName);
            return;
        }
        // no picture sharing on the desktop: the file's name goes to the clipboard
        Application.CopyToClipboard(fileName ?? "");
        ShareToast.Show(Localization.Get("menu_toast_image_copied"));
    }

    private static void _shareLink(string title, string text, string link)
    {
        var plugin = _plugin;
        if (plugin != null)
        {
            plugin.CallStatic(libClassName, "ShareLink", title, text, link);
            return;
        }
        Application.CopyToClipboard(ClipboardText(title, text, link));
        ShareToast.Show(Localization.Get("menu_toast_invite_copied"));
    }

    /// <summary>The invitation as it is put on the clipboard: title, text and link, one a line.</summary>
    public static string ClipboardText(string title, string text, string link) =>
        string.Join("\n", new[] { title, text, link }.Where(s => !string.IsNullOrEmpty(s)));
}
