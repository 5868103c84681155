namespace TetherMaze.Engine.Platform;

/// <summary>The platform log: ordinary lines, warnings, and errors the engine caught.</summary>
public interface ILog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}
