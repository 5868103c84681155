/*
 * Checks, without drawing anything, where CameraRig puts the eye over a real level and what that
 * eye then sees. Each test sets up a rig, may turn the maze through Tilt, and calls Update with a
 * window size and a frame time. It then reads the rig's position, rotation and corners, and most
 * tests project points through CameraMatrices to compare them in normalized or pixel coordinates.
 * The session, poses and camera are shared by a test's rigs, so a Tilt reaches a rig only at its
 * next Update.
 */
using System.Numerics;
using TetherMaze.Desktop;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Window;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;

namespace TetherMaze.Tests.Desktop;

/// <summary>The camera rig over a real level, as the renderer places the eye, in windows of several shapes.</summary>
public sealed class CameraFramingTests : IDisposable
{
    private readonly GameSession _game = new(new SceneServices());
    /// <summary>
    /// Tilt refreshes these through Capture. Tests that stay at rest hand them to the rig as
    /// constructed.
    /// </summary>
    private readonly GameFramePoses _poses = new();
    private readonly Camera _camera;
    private readonly TetherMaze.Engine.Core.SceneObject _environment;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so a tilt or a rebuilt level in one case
    /// cannot leak into the next.
    /// </summary>
    public CameraFramingTests()
    {
        _camera = _game.Main.Camera;
        // The same level number goes to BuildLevel in the sweep test, which relies on the rebuilt
        // maze being the same one.
        DeveloperView.Prepare(_game.Scene, 3);
        _environment = _game.Scene.Find(MainSceneFactory.EnvironmentName)!;
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    public static TheoryData<int, int, float, float> WindowsAndTilts()
    {
        // Six window shapes times seven tilts give 42 cases: level, the four corner tilts, and one
        // tilt about each single axis.
        var data = new TheoryData<int, int, float, float>();
        foreach (var (width, height) in new[] { (1280, 720), (720, 1280), (360, 640), (300, 900), (2560, 1080), (800, 800) })
        {
            foreach (var (x, z) in new[] { (0f, 0f), (25f, 25f), (25f, -25f), (-25f, 25f), (-25f, -25f), (25f, 0f), (0f, -25f) })
            {
                data.Add(width, height, x, z);
            }
        }

        return data;
    }

    /// <summary>Every corner of the maze, pits and wall tops included, stays in the overview and in the close view's (untilted) map.</summary>
    [Theory]
    [MemberData(nameof(WindowsAndTilts))]
    public void TheWholeMazeIsInViewAtAnyTiltAndWindowShape(int width, int height, float tiltX, float tiltZ)
    {
        // The view is set outright because a rig left to choose would take the close view in a
        // 1280 by 720 window.
        var rig = new CameraRig { View = CameraView.Overview };
        Tilt(tiltX, tiltZ);
        rig.Update(_game.Scene, _camera, _poses, 1f, width, height, 1f / 60f);
        Assert.True(rig.HasMaze);
        AssertInside(rig.MazeCorners, ViewProjection(rig.Position, rig.Rotation, (float)width / height), "overview");

        // The map is projected with its own aspect, not the window's, and from the corners at
        // rest, so the tilt of the case must not matter to it. Its width limit is 12% of the
        // window: at most 153 pixels of 1280, or 36 of 300.
        var map = CameraRig.MapArea(width, height);
        float mapAspect = (float)map.Width / map.Height;
        AssertInside(rig.MazeCornersAtRest, ViewProjection(rig.MapPosition(_camera.FieldOfView, mapAspect), CameraRig.Overview, mapAspect), "map");
        Assert.InRange(map.X, 0, width - map.Width);
        Assert.True(map.Width <= 0.12f * width, $"the map takes {map.Width} of {width} pixels");
        Assert.InRange(map.Y + map.Height, 0, height);
    }

    /// <summary>An eye that eases after the tilt, even one that jumps, never lets a corner out of the overview.</summary>
    [Theory]
    [InlineData(0.8f, -25f, 25f)]
    [InlineData(0f, -25f, 25f)]
    [InlineData(0f, -25f, -25f)]
    [InlineData(0f, 25f, 25f)]
    public void EasingNeverLetsTheMazeOutOfTheOverview(float keptPerFrame, float tiltX, float tiltZ)
    {
        var rig = new CameraRig { View = CameraView.Overview };
        // This update at rest gives the rig an earlier eye to ease from; without it the first
        // tilted frame would be the rig's first placement.
        rig.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        // With 0.8 kept per frame, t runs 0.2, 0.36, 0.488 and is about 0.999 at the last frame.
        // With 0 kept it is 1 from frame 0, so the whole tilt lands in one step. The corners are
        // checked after every frame, not just at the end.
        for (var frame = 0; frame < 30; frame++)
        {
            // The game turns the maze a fifth of the way toward the stick each frame; a level's reset levels it at once.
            float t = 1f - MathF.Pow(keptPerFrame, frame + 1);
            Tilt(tiltX * t, tiltZ * t);
            rig.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
            AssertInside(rig.MazeCorners, ViewProjection(rig.Position, rig.Rotation, 1280f / 720f), $"frame {frame}");
        }
    }

    /// <summary>
    /// With reduced motion the eye stands where a new eye would in every frame; otherwise the close view eases there
    /// (the overview jumps too when easing would let a corner out, as here).
    /// </summary>
    [Theory]
    [InlineData(CameraView.Overview, false)]
    [InlineData(CameraView.Close, true)]
    public void WithoutEasingTheEyeIsAtItsTargetInTheFrameTheMazeTurns(CameraView view, bool easingLags)
    {
        // The opening sweep is no easing: off here, as reduced motion turns it off too.
        var easing = new CameraRig { View = view, IntroEnabled = false };
        var still = new CameraRig { View = view, Eases = false, IntroEnabled = false };
        easing.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        still.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);

        Tilt(-25f, 25f);
        easing.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        still.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        // A rig with no earlier frame has nothing to ease from, so its first placement serves as
        // the target the other two are measured against.
        var fresh = new CameraRig { View = view, IntroEnabled = false };
        fresh.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);

        Assert.True(Vector3.Distance(still.Position, fresh.Position) < 1e-4f, $"{still.Position} against {fresh.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows about half a degree between the two.
        Assert.True(MathF.Abs(Quaternion.Dot(still.Rotation, fresh.Rotation)) > 0.99999f);
        // Checks both ways: the close view must still be more than 0.01 from its target, and the
        // overview must not be.
        Assert.Equal(easingLags, Vector3.Distance(easing.Position, fresh.Position) > 0.01f);
    }

    [Fact]
    public void AtRestTheOverviewUsesMoreThanTwoFifthsOfALandscapeWindow()
    {
        var rig = new CameraRig { View = CameraView.Overview };
        rig.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        var viewProjection = ViewProjection(rig.Position, rig.Rotation, 1280f / 720f);
        // Seeded at the opposite extremes so that the first corner replaces both. The span must
        // reach 512 pixels.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var corner in rig.MazeCorners)
        {
            var p = CameraMatrices.ToScreen(corner, viewProjection, 1280, 720);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
        }

        Assert.True(right - left >= 0.4f * 1280, $"the maze spans {right - left} of 1280 pixels");
    }

    /// <summary>
    /// After the toggle the swapped window is asked too: at 1280 by 720 the view goes from close to
    /// overview, and must not be close at 720 by 1280 either. A toggle kept as "the opposite of
    /// what the shape suggests" would fail there.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, CameraView.Close)]
    [InlineData(720, 1280, CameraView.Overview)]
    [InlineData(800, 800, CameraView.Overview)]
    public void TheWindowsShapeChoosesTheViewUntilOneIsAskedFor(int width, int height, CameraView expected)
    {
        var rig = new CameraRig();
        Assert.Equal(expected, rig.EffectiveView(width, height));
        rig.Toggle(width, height);
        Assert.NotEqual(expected, rig.EffectiveView(width, height));
        Assert.NotEqual(expected, rig.EffectiveView(height, width));
    }

    /// <summary>
    /// Screen Y grows downward, so higher on screen means a smaller Y.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 19, 0)]
    [InlineData(0, 9, 19, 9)]
    [InlineData(5, 4, 6, 4)]
    public void EarlierRowsAreHigherOnScreen(int upperRow, int upperColumn, int lowerRow, int lowerColumn)
    {
        var viewProjection = RestingOverview();
        Assert.True(Cell(upperRow, upperColumn, viewProjection).Y < Cell(lowerRow, lowerColumn, viewProjection).Y);
    }

    [Theory]
    [InlineData(0, 0, 0, 9)]
    [InlineData(19, 0, 19, 9)]
    [InlineData(10, 4, 10, 5)]
    public void EarlierColumnsAreFurtherLeftOnScreen(int row, int leftColumn, int sameRow, int rightColumn)
    {
        var viewProjection = RestingOverview();
        Assert.True(Cell(row, leftColumn, viewProjection).X < Cell(sameRow, rightColumn, viewProjection).X);
    }

    /// <summary>
    /// The renderer culls by the view's handedness; the faces turned toward the camera must survive it and the
    /// ones turned away must not.
    /// </summary>
    [Theory]
    [InlineData(CameraView.Overview)]
    [InlineData(CameraView.Close)]
    public void CullingKeepsTheFacesThatLookAtTheCamera(CameraView mode)
    {
        var rig = new CameraRig { View = mode };
        rig.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        var view = CameraMatrices.View(rig.Position, rig.Rotation);
        var viewProjection = view * CameraMatrices.Projection(_camera.FieldOfView, 1280f / 720f, _camera.NearPlane, _camera.FarPlane);
        // The box is projected without a world transform, so it lies at the origin.
        var geometry = MeshGeometry.Generate(Mesh.Box("tile", new Vector3(1f, 0.2f, 1f)));
        bool cullsCounterClockwise = CameraMatrices.MirrorsWinding(view);
        int checkedFaces = 0;

        for (var t = 0; t < geometry.TriangleCount; t++)
        {
            var normal = geometry.Normals[geometry.Indices[3 * t]];
            // Side faces are skipped, since whether they face the eye depends on where it stands.
            // For top and bottom, the sign of the normal's Y settles it with the eye above.
            if (MathF.Abs(normal.Y) < 0.5f)
            {
                continue;
            }

            var a = CameraMatrices.ToNdc(geometry.Positions[geometry.Indices[3 * t]], viewProjection);
            var b = CameraMatrices.ToNdc(geometry.Positions[geometry.Indices[3 * t + 1]], viewProjection);
            var c = CameraMatrices.ToNdc(geometry.Positions[geometry.Indices[3 * t + 2]], viewProjection);
            // The sign of the cross product gives the winding: (0,0), (1,0), (0,1) yields 1,
            // counter-clockwise with Y up.
            bool counterClockwise = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f;
            bool culled = counterClockwise == cullsCounterClockwise;
            bool facesCamera = normal.Y > 0f;
            Assert.Equal(!facesCamera, culled);
            checkedFaces++;
        }

        // Two faces of two triangles each. Without this count, a loop that skipped everything
        // would pass.
        Assert.Equal(4, checkedFaces);
    }

    /// <summary>
    /// A new level opens at its finish and sweeps to the character within the intro's time; skipping it, turning it
    /// off, or building the same maze again (a retry) starts at the character at once.
    /// </summary>
    [Fact]
    public void TheCloseViewOpensWithASweepFromTheFinish()
    {
        var plain = new CameraRig { View = CameraView.Close, IntroEnabled = false };
        var swept = new CameraRig { View = CameraView.Close };
        plain.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        swept.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        Assert.True(swept.IntroPlaying);
        Assert.False(plain.IntroPlaying);
        float start = Vector3.Distance(plain.Position, swept.Position);
        Assert.True(start > 5f, $"the sweep starts {start} from the character's view");

        int frames = 0;
        // Each update advances a sixtieth of a second, so the sweep may take IntroSeconds times 60
        // calls, plus one for rounding. The limit also keeps a sweep that never ends from hanging
        // the test.
        while (swept.IntroPlaying)
        {
            Assert.True(++frames <= (int)(CameraRig.IntroSeconds * 60f) + 1, "the sweep outlasts its time");
            swept.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        }

        // One more second for both rigs, so that any easing left after the sweep dies out before
        // they are compared.
        for (int settle = 0; settle < 60; settle++)
        {
            swept.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
            plain.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        }

        Assert.True(Vector3.Distance(plain.Position, swept.Position) < 0.01f, "the sweep ends on the character");

        // The same maze built again: no second sweep.
        var firstBlocks = swept.Maze!;
        // The frame after BuildLevel runs before Capture, so the poses handed to the rig are those
        // of the rebuilt maze.
        _game.Scene.Destroy(firstBlocks);
        _game.Scene.RunFrame(LaunchOptions.FixedFrameTime);
        new LevelShowcase().BuildLevel(_game.Scene, 3);
        _game.Scene.RunFrame(LaunchOptions.FixedFrameTime);
        _poses.Capture(_game.Scene);
        swept.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        // Shows that the rig has taken up the new maze object; otherwise the missing sweep could
        // just mean it still followed the old one.
        Assert.NotSame(firstBlocks, swept.Maze);
        Assert.False(swept.IntroPlaying);

        var skipped = new CameraRig { View = CameraView.Close };
        skipped.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        skipped.SkipIntro();
        // The position is read only after another update, which places the eye once the skip is
        // asked for. The plain rig is updated as well, to follow the rebuilt maze.
        skipped.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        plain.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        Assert.False(skipped.IntroPlaying);
        Assert.True(Vector3.Distance(plain.Position, skipped.Position) < 0.01f, "a skipped sweep jumps to the character");
    }

    /// <summary>
    /// Turns the maze and captures the poses at once, so the next Update does not work from the old
    /// tilt.
    /// </summary>
    private void Tilt(float x, float z)
    {
        _environment.Transform.Rotation = Rotation.FromEuler(x, 0f, z);
        _poses.Capture(_game.Scene);
    }

    private Matrix4x4 RestingOverview()
    {
        var rig = new CameraRig { View = CameraView.Overview };
        rig.Update(_game.Scene, _camera, _poses, 1f, 1280, 720, 1f / 60f);
        return ViewProjection(rig.Position, rig.Rotation, 1280f / 720f);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view comes before the
    /// projection. Only eye, rotation and aspect vary; field of view and planes are the game
    /// camera's.
    /// </summary>
    private Matrix4x4 ViewProjection(Vector3 eye, Quaternion rotation, float aspect) =>
        CameraMatrices.View(eye, rotation) * CameraMatrices.Projection(_camera.FieldOfView, aspect, _camera.NearPlane, _camera.FarPlane);

    /// <summary>
    /// X and Y may touch the window's edge, but depth must lie strictly between the near and far
    /// planes.
    /// </summary>
    private static void AssertInside(ReadOnlySpan<Vector3> corners, Matrix4x4 viewProjection, string where)
    {
        foreach (var corner in corners)
        {
            var ndc = CameraMatrices.ToNdc(corner, viewProjection);
            Assert.True(MathF.Abs(ndc.X) <= 1f && MathF.Abs(ndc.Y) <= 1f && ndc.Z is > -1f and < 1f, $"{where}: corner {corner} lands at {ndc}");
        }
    }

    /// <summary>
    /// Centre of a cell on the ground of a maze 10 columns wide and 20 rows deep, centred on the
    /// origin: row 0, column 0 is at (-4.5, 0, 9.5) and row 19, column 9 at (4.5, 0, -9.5). The
    /// pixel size must match the window RestingOverview uses.
    /// </summary>
    private static Vector2 Cell(int row, int column, Matrix4x4 viewProjection) =>
        CameraMatrices.ToScreen(new Vector3(column - 4.5f, 0f, 9.5f - row), viewProjection, 1280, 720);
}
