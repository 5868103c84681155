using TetherMaze.Autopilot;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Autopilot;

/// <summary>A headless run of the whole game played by the autopilot, over a real preferences file in a temporary folder.</summary>
internal sealed class AutopilotRun : IDisposable
{

    public AutopilotRun(int storedLevel = 0)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "tethermaze-autopilot-" + Guid.NewGuid().ToString("N"));
        var preferences = new JsonFilePreferenceStore(DataFolder, Log);
        if (storedLevel != 0)
        {
            preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, storedLevel);
        }

        var saves = new StoreWriter();
        saves.Add(preferences);
        Runner = new HeadlessRunner(preferences, log: Log, saves: saves);
    }

    public string DataFolder { get; }

    /// <summary>Warnings and errors only: a long run's ordinary lines would pile up in memory.</summary>
    public ProblemLog Log { get; } = new();

    public HeadlessRunner Runner { get; }

    /// <summary>The text of a label on one of the screens, e.g. ("InGame", "Level").</summary>
    public string Label(string screen, string path) => GameFixture.Label(Runner.Main, screen, path);

    /// <summary>Every error the scene caught and every warning or error logged: a clean run has none.</summary>
    public IEnumerable<string> Problems => Runner.Scene.Errors.Select(e => e.ToString()).Concat(Log.Lines);

    public void Dispose()
    {
        Runner.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}

/// <summary>Keeps the warnings and errors of a run, drops its ordinary lines.</summary>
internal sealed class ProblemLog : ILog
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Info(string message)
    {
    }

    public void Warning(string message) => _lines.Add("warning: " + message);

    public void Error(string message) => _lines.Add("error: " + message);
}
