/*
 * Captures a scene twice, as two successive game frames, then asks GameFramePoses for a world
 * matrix at a fraction between them. A small tilt must come back blended, while a large jump, or
 * an object present only in the second capture, must come back at its current place. Expected
 * values are read from the live transforms.
 */
using System.Numerics;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Builders;

namespace TetherMaze.Tests.Desktop;

/// <summary>Drawing between the last two game frames: a tilting maze's wall, a jump, a newcomer.</summary>
public sealed class GameFramePosesTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly GameFramePoses _poses = new();
    private readonly SceneObject _maze;
    private readonly SceneObject _wall;

    public GameFramePosesTests()
    {
        TemplateCatalog.RegisterAll(_scene.Templates);
        _maze = _scene.CreateObject("Maze");
        _wall = _scene.Instantiate(_scene.Templates.Load(TemplateKeys.Wall));
        _wall.Transform.SetParent(_maze.Transform);
        // This lies on the X axis, about which Tilt turns the maze, so a tilt changes the wall's
        // world rotation but not its position.
        _wall.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void ATiltingMazeIsDrawnThatFarBetweenItsLastTwoFrames(float between)
    {
        Tilt(0f);
        _poses.Capture(_scene);
        // With captures at 0 and 6 degrees, a fraction of 0.25 should give 1.5 degrees.
        Tilt(6f);
        _poses.Capture(_scene);

        Matrix4x4.Decompose(_poses.WorldMatrix(_wall.Transform, between), out _, out var rotation, out var position);

        // The wall is where it stood with the maze tilted the same part of the way, to well under a millimetre.
        Tilt(6f * between);
        Assert.InRange(Vector3.Distance(_wall.Transform.Position, position), 0f, 1e-3f);
        Assert.InRange(Angle(_wall.Transform.Rotation, rotation), 0f, 0.01f);
    }

    [Fact]
    public void AJumpIsDrawnAtOnceAndANewcomerWhereItStands()
    {
        _poses.Capture(_scene);
        _wall.Transform.LocalPosition += new Vector3(0f, 0f, 10f);
        var coin = _scene.Instantiate(_scene.Templates.Load(TemplateKeys.Money));
        coin.Transform.Position = new Vector3(1f, 2f, 3f);
        var face = coin.GetComponentsInChildren<MeshRenderer>()[0].Transform;
        _poses.Capture(_scene);

        // Equality is exact at 0.5: a blend would leave the wall 5 units short along Z.
        Assert.Equal(_wall.Transform.WorldMatrix, _poses.WorldMatrix(_wall.Transform, 0.5f));
        Assert.Equal(face.WorldMatrix, _poses.WorldMatrix(face, 0.5f));
    }

    private void Tilt(float degrees) =>
        _maze.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Gives degrees. The dot product is the cosine of half the angle, so a dot of 0.5 gives 120.
    /// Abs is needed because q and -q are the same rotation, and Clamp because a rounded value
    /// above 1 would make Acos return NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
}
