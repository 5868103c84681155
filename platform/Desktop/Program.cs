using TetherMaze.Desktop;

// The display probe is this program started again by the display check; it does nothing else.
if (args is [GlxProbe.Flag])
{
    return GlxProbe.Run();
}

return GameCommandLine.Run(args, options => options.Headless ? HeadlessPlay.Run(options) : GameWindow.Run(options));
