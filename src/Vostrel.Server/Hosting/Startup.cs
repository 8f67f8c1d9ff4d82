using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace Vostrel.Server.Hosting;

/// <summary>A start that cannot go on, with the line an operator reads and the exit code a service manager sees.</summary>
public sealed class StartupFailure(string message, int exitCode, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The settings are not usable (EX_CONFIG): restarting changes nothing.</summary>
    public const int Configuration = 78;
    /// <summary>The data folder or the database cannot be made, opened or written (EX_IOERR).</summary>
    public const int Storage = 74;
    /// <summary>The address to listen on is taken or not ours (EX_UNAVAILABLE).</summary>
    public const int Listen = 69;
    /// <summary>Anything else (EX_SOFTWARE).</summary>
    public const int Other = 70;

    public int ExitCode { get; } = exitCode;

    /// <summary>What to tell about an exception that stopped the start.</summary>
    public static StartupFailure From(Exception e) => e switch
    {
        StartupFailure failure => failure,
        OptionsValidationException invalid => new StartupFailure("the configuration is not usable: " + string.Join("; ", invalid.Failures), Configuration, e),
        IOException bind when bind.Message.StartsWith("Failed to bind", StringComparison.Ordinal) => new StartupFailure(bind.Message, Listen, e),
        _ => new StartupFailure("could not start: " + e, Other, e),
    };
}

/// <summary>Where the service keeps its files: decided by its settings, never by the folder it was started from.</summary>
public static class DataFolder
{
    public static string Resolve(StorageOptions options)
    {
        string folder = options.DataFolder;
        // systemd's StateDirectory= can name several folders, colon-separated: the first is ours
        if (folder == "" && Environment.GetEnvironmentVariable("STATE_DIRECTORY") is { Length: > 0 } state) folder = state.Split(':')[0];
        if (folder == "") folder = "data";
        return Path.GetFullPath(folder, AppContext.BaseDirectory);
    }

    /// <summary>The SQLite connection string with its file placed in the data folder, which is made if missing.</summary>
    public static string Sqlite(StorageOptions options, out string file)
    {
        var builder = new SqliteConnectionStringBuilder(options.Sqlite);
        string folder = Resolve(options);
        if (builder.DataSource is not ("" or ":memory:") && builder.Mode != SqliteOpenMode.Memory && !Path.IsPathFullyQualified(builder.DataSource))
            builder.DataSource = Path.Combine(folder, builder.DataSource);
        file = builder.DataSource;
        string? parent = Path.GetDirectoryName(Path.GetFullPath(file));
        try
        {
            if (parent != null) Directory.CreateDirectory(parent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure("cannot make the data folder " + parent + ": " + e.Message, StartupFailure.Storage, e);
        }
        return builder.ToString();
    }

    public static StartupFailure OpenFailed(string file, SqliteException e) => e.SqliteErrorCode switch
    {
        13 => new StartupFailure("no room for the score database " + file + ": the disk is full (" + e.Message + ")", StartupFailure.Storage, e),
        _ => new StartupFailure("cannot open the score database " + file + ": " + e.Message, StartupFailure.Storage, e),
    };
}
