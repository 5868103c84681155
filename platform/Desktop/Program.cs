using TetherMaze.Desktop;

return GameCommandLine.Run(args, GameWindow.Run);
