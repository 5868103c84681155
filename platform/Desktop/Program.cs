using TetherMaze.Desktop;
using TetherMaze.Desktop.Levels;

QuietConsole.Install();

// The display probe is this program started again by the display check; it does nothing else.
if (args is [GlxProbe.Flag])
{
    return OperatingSystem.IsWindows() ? WindowProbe.Run() : GlxProbe.Run();
}

return GameCommandLine.Run(args, options => options switch
{
    { CheckLevelPath: { } level } => LevelChecking.CheckLevel(level, Console.Out, Console.Error),
    { CheckPackFolder: { } pack } => LevelChecking.CheckPack(pack, Console.Out, Console.Error),
    { Headless: true, ReplayPath: { } replay } => ReplayCheck.Run(replay),
    { Headless: true, RecordReplaysFolder: { } folder } => ReplayRecording.Run(folder),
    { Headless: true } => HeadlessPlay.Run(options),
    { ReplayPath: { } replay } => ReplayWindow.Run(options, replay),
    _ => GameWindow.Run(options),
});
