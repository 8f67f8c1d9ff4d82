using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;

var options = LaunchOptions.Parse(args, Environment.GetEnvironmentVariable("VOSTREL_DATA_DIR"), out var error);
if (options == null)
{
    Console.Error.WriteLine($"Vostrel: {error}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

if (DisplayProbe.Problem() is string noDisplay)
{
    Console.Error.WriteLine($"Vostrel: {noDisplay}");
    return DisplayProbe.NoDisplayExitCode;
}

AppFiles.Configure(options.DataDir);
GameApp.ResetStatics();
GameApp.DevMode = options.Dev;
WindowHost opened;
try
{
    opened = new WindowHost(new WindowHostOptions { FontFile = options.Font });
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"Vostrel: {e.Message}");
    return DisplayProbe.NoDisplayExitCode;
}
using var host = opened;
GameApp.Boot();
if (options.Scene != null && !Engine.HasScene(options.Scene))
{
    Console.Error.WriteLine($"Vostrel: no scene named \"{options.Scene}\"");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
GameApp.Start(options.Scene, options.Mode);

if (options.Frames is int frames)
{
    if (host.RunFrames(frames) && options.Screenshot != null) host.Capture(options.Screenshot);
}
else
{
    host.Run();
}
return 0;
