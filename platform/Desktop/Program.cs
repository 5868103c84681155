using TetherMaze.Desktop;

return GameCommandLine.Run(args, options => options.Headless ? HeadlessPlay.Run(options) : GameWindow.Run(options));
