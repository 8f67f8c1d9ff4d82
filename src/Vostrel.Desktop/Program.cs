using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;
using Vostrel.Platform;

StartupPhases.Begin();
var options = LaunchOptions.Parse(args, Environment.GetEnvironmentVariable(GameApp.Names.DataDirVariable), out var error);
if (options == null)
{
    Console.Error.WriteLine($"Vostrel: {error}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
if (options.Version)
{
    Console.WriteLine($"{GameApp.Names.Title} {BuildInfo.Version}");
    return 0;
}

if (DisplayProbe.Problem() is string noDisplay)
{
    Console.Error.WriteLine($"Vostrel: {noDisplay}");
    return DisplayProbe.NoDisplayExitCode;
}

AppFiles.Names = GameApp.Names;
AppFiles.Configure(options.DataDir);
var crashReport = GameLog.Start(AppFiles.DataPath, GameApp.Names.Folder + ".log", GameApp.Names.Title);
// pictures and sounds are made (or loaded from the last run's cache) by workers while the window opens
AssetCache.Shared = new AssetCache(AppFiles.TemporaryCachePath, GameArt.GeneratorVersion);
MakeAhead.Enabled = true;
// statistics and other whole-file writes go to disk off the frame loop; they are finished before the process ends
FileWriter.Background = true;
GameApp.ResetStatics();
GameApp.DevMode = options.Dev;
Vostrel.Game.Language.LanguageChoice.SystemPreferred = SystemLanguages.Preferred;
Vostrel.Game.Language.LanguageChoice.Override = options.Language;
SaveNotice.crashReport = crashReport;
// from here on whatever is logged is also told on standard error: the font check comes next
StderrLog.Attach();
WindowHost.PrepareText(options.Font);
WindowHost opened;
try
{
    // a development build says which one it is where a tester sees it
    var title = BuildInfo.IsRelease ? GameApp.Names.Title : $"{GameApp.Names.Title} {BuildInfo.Label}";
    opened = new WindowHost(new WindowHostOptions { FontFile = options.Font, Title = title, AudioSampleRate = SoundSynth.SampleRate });
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"Vostrel: {e.Message}");
    return DisplayProbe.NoDisplayExitCode;
}
using var host = opened;
StartupPhases.Mark("window");
GameApp.Boot();
if (options.Scene != null && !Engine.HasScene(options.Scene))
{
    Console.Error.WriteLine($"Vostrel: no scene named \"{options.Scene}\"");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
GameApp.Start(options.Scene, options.Mode, options.ReplayFile, options.MoveFile);
StartupPhases.Mark("scene");
// once the first frame shows, in the order wanted: the board's pictures, then the sounds
var disk = AssetCache.Shared;
host.AfterFirstFrame = () =>
{
    StartupPhases.Mark("first frame");
    GameArt.Prepare();
    SoundLibrary.Prepare();
    MakeAhead.Queue(disk.DropOtherVersions);
};

var dialogOpen = options.Open == null;
var framesRun = 0;
// the frame's input is still polled: the hook only presses the dialog's button once the scene takes it
Func<InputFrame?> script = () =>
{
    dialogOpen = dialogOpen || GameApp.TryOpen(options.Open!);
    if (options.CrashTest && ++framesRun > LaunchOptions.CrashTestFrames) throw new InvalidOperationException("crash test: thrown on purpose");
    return null;
};
if (options.Frames is int frames)
{
    if (host.RunFrames(frames, script) && options.Screenshot != null)
    {
        try
        {
            host.Capture(options.Screenshot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a path the player gave: their mistake to be told, not a crash to report
            Console.Error.WriteLine($"Vostrel: the screenshot could not be written to {options.Screenshot}: {AppFiles.WhyNotWritten(e)}");
            Engine.PauseNow();
            FileWriter.Finish();
            return 1;
        }
    }
    // leaving after the frames is leaving as a closed window does: the pause hook keeps the game
    Engine.PauseNow();
}
else
{
    host.Run(script);
}
FileWriter.Finish();
return 0;
