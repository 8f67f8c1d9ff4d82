namespace Vostrel.Platform;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string GetText();
    /// <summary>Puts the text on the clipboard; false when the system refused it.</summary>
    bool SetText(string text);
}

/// <summary>The clipboard a host provides; without one nothing is copied.</summary>
public static class Clipboard
{
    static IClipboard? service;

    public static void Use(IClipboard? clipboard) => service = clipboard;

    public static string GetText() => service?.GetText() ?? "";

    public static bool SetText(string text) => service != null && service.SetText(text);
}
