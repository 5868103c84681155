using TetherMaze.Desktop;
using TetherMaze.Desktop.Editor;
using TetherMaze.Desktop.Headless;
using TetherMaze.Desktop.Levels;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Replays;
using TetherMaze.Desktop.Window;

QuietConsole.Install();

// The display probe is this program started again by the display check; it does nothing else.
if (args is [GlxProbe.Flag])
{
    return OperatingSystem.IsWindows() ? WindowProbe.Run() : GlxProbe.Run();
}

// Before any window loads OpenGL, and before any thread of ours reads the environment.
RasterizerThreads.Choose();

return GameCommandLine.Run(args, options =>
{
    try
    {
        return options switch
        {
            { CheckLevelPath: { } level } => LevelChecking.CheckLevel(level, Console.Out, Console.Error),
            { CheckPackFolder: { } pack } => LevelChecking.CheckPack(pack, Console.Out, Console.Error),
            { EditPath: { } edit } => LevelEditorWindow.Run(options, edit),
            { Headless: true, ReplayPath: { } replay } => ReplayCheck.Run(replay),
            { Headless: true, RecordReplaysFolder: { } folder } => ReplayRecording.Run(folder),
            { Headless: true } => HeadlessPlay.Run(options),
            { ReplayPath: { } replay } => ReplayWindow.Run(options, replay),
            _ => GameWindow.Run(options),
        };
    }
    catch (DllNotFoundException failure) when (failure.Message.Contains("raylib", StringComparison.Ordinal))
    {
        // A game folder copied without the library beside the program: say so instead of a crash's pages.
        Console.Error.WriteLine("The window library (raylib) is missing from the game's folder or cannot be loaded; copy the whole folder again.");
        return ExitCodes.Failure;
    }
});
