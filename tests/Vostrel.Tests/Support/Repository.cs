namespace Vostrel.Tests.Support;

/// <summary>The checkout the tests were built from: found upwards from the test assembly by its solution file.</summary>
static class Repository
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vostrel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Vostrel.slnx not found above " + AppContext.BaseDirectory);
    }
}
