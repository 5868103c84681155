using TetherMaze.Engine.Core;

namespace TetherMaze.Tests.Flow;

/// <summary>A behaviour with no behaviour of its own: the host of timed tasks in tests.</summary>
internal sealed class TaskHost : Behaviour
{
    public static TaskHost In(Scene scene, string name = "Host") => scene.CreateObject(name).AddComponent<TaskHost>();
}
