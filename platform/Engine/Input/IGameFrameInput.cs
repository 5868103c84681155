namespace TetherMaze.Engine.Input;

/// <summary>
/// Sees (or replaces) the input just before each game frame runs, after the platform has filled it in: where a
/// replay is recorded and where one is played back.
/// </summary>
public interface IGameFrameInput
{
    void BeforeGameFrame(Core.Scene scene);
}
