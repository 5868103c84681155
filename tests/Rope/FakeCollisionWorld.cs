using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

/// <summary>
/// Stands in for the rigid-body world, which is built on another branch and not available here: a list of static
/// boxes in the frame of an optional environment object, with a version that changes when the list does.
/// </summary>
internal sealed class FakeCollisionWorld : IFixedStepSimulation, IRopeCollisionWorld
{
    private readonly List<(Vector3 Center, Vector3 Half, Quaternion Rotation)> _boxes = [];

    public Transform? Frame { get; set; }

    public int Order => 0;

    public int StaticVersion { get; private set; }

    public int StaticBoxCount => _boxes.Count;

    public Matrix4x4 FrameToWorld => Frame?.WorldMatrix ?? Matrix4x4.Identity;

    public void AddBox(Vector3 center, Vector3 halfExtents, Quaternion? rotation = null)
    {
        _boxes.Add((center, halfExtents, rotation ?? Quaternion.Identity));
        StaticVersion++;
    }

    public void GetStaticBox(int index, out Vector3 center, out Vector3 halfExtents, out Quaternion rotation) =>
        (center, halfExtents, rotation) = _boxes[index];

    public void Step(float deltaTime)
    {
    }
}
