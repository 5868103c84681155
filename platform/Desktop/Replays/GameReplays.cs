using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts;

namespace TetherMaze.Desktop.Replays;

/// <summary>Every attempt of a game recorded as a replay in the data folder's "replays" folder.</summary>
internal static class GameReplays
{
    public static ReplayRecorder Attach(SceneServices services, string dataFolder, ILog log)
    {
        var recorder = ReplayNames.Recorder(Path.Combine(dataFolder, ReplayRecorder.FolderName), log);
        services.FrameInput = recorder;
        services.Attempts = recorder;
        return recorder;
    }

    public static ReplayRecorder Attach(Scene scene, string dataFolder, ILog log) => Attach(scene.Services, dataFolder, log);
}
