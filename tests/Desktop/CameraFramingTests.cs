using System.Numerics;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;

namespace TetherMaze.Tests.Desktop;

/// <summary>The main camera as the renderer sees it, in a window of the default size.</summary>
public class CameraFramingTests
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _viewProjection;

    public CameraFramingTests()
    {
        using var scene = new Scene();
        var camera = MainSceneFactory.Build(scene).Camera;
        _view = CameraMatrices.View(camera.Transform.Position, camera.Transform.Rotation);
        _viewProjection = _view * CameraMatrices.Projection(camera.FieldOfView, (float)Width / Height, camera.NearPlane, camera.FarPlane);
    }

    [Fact]
    public void WholeMazeIsOnScreenAndFillsMostOfItsHeight()
    {
        var top = float.MaxValue;
        var bottom = float.MinValue;
        foreach (var x in new[] { -5f, 5f })
        {
            foreach (var z in new[] { -10f, 10f })
            {
                foreach (var y in new[] { 0f, 0.75f })
                {
                    var p = CameraMatrices.ToScreen(new Vector3(x, y, z), _viewProjection, Width, Height);
                    Assert.InRange(p.X, 0.02f * Width, 0.98f * Width);
                    Assert.InRange(p.Y, 0.02f * Height, 0.98f * Height);
                    top = MathF.Min(top, p.Y);
                    bottom = MathF.Max(bottom, p.Y);
                }
            }
        }

        Assert.True(bottom - top > 0.75f * Height, $"the maze spans only {bottom - top} of {Height} pixels");
    }

    [Theory]
    [InlineData(0, 0, 19, 0)]
    [InlineData(0, 9, 19, 9)]
    [InlineData(5, 4, 6, 4)]
    public void EarlierRowsAreHigherOnScreen(int upperRow, int upperColumn, int lowerRow, int lowerColumn)
    {
        Assert.True(Cell(upperRow, upperColumn).Y < Cell(lowerRow, lowerColumn).Y);
    }

    [Theory]
    [InlineData(0, 0, 0, 9)]
    [InlineData(19, 0, 19, 9)]
    [InlineData(10, 4, 10, 5)]
    public void EarlierColumnsAreFurtherLeftOnScreen(int row, int leftColumn, int sameRow, int rightColumn)
    {
        Assert.True(Cell(row, leftColumn).X < Cell(sameRow, rightColumn).X);
    }

    /// <summary>
    /// The renderer culls by the view's handedness; the faces turned toward the camera must survive it and the
    /// ones turned away must not.
    /// </summary>
    [Fact]
    public void CullingKeepsTheFacesThatLookAtTheCamera()
    {
        var geometry = MeshGeometry.Generate(Mesh.Box("tile", new Vector3(1f, 0.2f, 1f)));
        bool cullsCounterClockwise = CameraMatrices.MirrorsWinding(_view);
        int checkedFaces = 0;

        for (var t = 0; t < geometry.TriangleCount; t++)
        {
            var normal = geometry.Normals[geometry.Indices[3 * t]];
            if (MathF.Abs(normal.Y) < 0.5f)
            {
                continue;
            }

            var a = ToNdc(geometry.Positions[geometry.Indices[3 * t]]);
            var b = ToNdc(geometry.Positions[geometry.Indices[3 * t + 1]]);
            var c = ToNdc(geometry.Positions[geometry.Indices[3 * t + 2]]);
            bool counterClockwise = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f;
            bool culled = counterClockwise == cullsCounterClockwise;
            bool facesCamera = normal.Y > 0f;
            Assert.Equal(!facesCamera, culled);
            checkedFaces++;
        }

        Assert.Equal(4, checkedFaces);
    }

    private Vector2 Cell(int row, int column) =>
        CameraMatrices.ToScreen(new Vector3(column - 4.5f, 0f, 9.5f - row), _viewProjection, Width, Height);

    private Vector3 ToNdc(Vector3 p) => CameraMatrices.ToNdc(p, _viewProjection);
}
