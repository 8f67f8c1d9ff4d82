namespace Vostrel.Server.Storage;

/// <summary>The names of the boards a game has.</summary>
public static class Boards
{
    /// <summary>Members that are installs start with a character no unsigned request can send (control characters are refused).</summary>
    public const char InstallMark = '\u0001';

    public static string Verified(string game) => "v:" + game;

    public static string Daily(string day, string game) => "d:" + day + ":" + game;

    public static string Member(string install) => InstallMark + install;

    public static bool IsInstall(string member) => member.Length > 0 && member[0] == InstallMark;
}
