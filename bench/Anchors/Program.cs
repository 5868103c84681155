/*
 * Times a drawing loop and prints what it cost as one line on standard output. Main checks the
 * arguments, opens the window, then wraps each frame in BeginFrame and EndFrame of a single
 * Figures, which gathers timestamps and CPU readings until Line turns them into the result.
 * ReferenceScene reads the level into lists of cubes and coins once, in its constructor, so Draw
 * only walks those lists. The scene must be built after the window opens and before the loop,
 * which keeps its construction out of the frame times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Anchors;

/// <summary>
/// <c>bare</c>: a window that clears, lays a gradient and writes one line. <c>reference</c>: level 1 drawn with
/// raylib's own calls and default shader (a cube a cell, a sphere for the figure and each of 40 chain links, a
/// cylinder a coin, a camera following the figure, a text HUD, no post pass). Both draw uncapped at 1280 x 720
/// and end with one JSON line of the figures the game's --bench prints for its window.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1 || args[0] is not ("bare" or "reference"))
        {
            Console.Error.WriteLine("usage: TetherMaze.Anchors bare|reference [frames]");
            return 2;
        }

        // Without a count 900 frames are drawn; text that is not an integer throws here, before a
        // window exists.
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 900;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "anchor");
        Raylib.SetTargetFPS(0);
        var figures = new Figures();
        var scene = args[0] == "reference" ? new ReferenceScene() : null;
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            // The measured span runs from before BeginDrawing to after EndDrawing, so it includes
            // the buffer swap.
            figures.BeginFrame();
            Raylib.BeginDrawing();
            if (scene is null)
            {
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawRectangleGradientV(0, 0, 1280, 720, Color.DarkBlue, Color.Black);
                Raylib.DrawText("bare window", 20, 20, 20, Color.RayWhite);
            }
            else
            {
                // Time comes from the frame number, not the clock: frame 90 is drawn at 1.5 s
                // however fast the machine runs, so runs of equal length draw the same pictures.
                scene.Draw(frame / 60f);
            }

            Raylib.EndDrawing();
            figures.EndFrame();
        }

        Raylib.CloseWindow();
        Console.WriteLine(figures.Line());
        return 0;
    }

    private sealed class ReferenceScene
    {
        private readonly List<(Vector3 At, Vector3 Size, Color Colour)> _cubes = [];
        private readonly List<Vector3> _coins = [];
        private Camera3D _camera = new() { Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };

        public ReferenceScene()
        {
            var level = GameLevels.LEVEL1;
            for (int row = 0; row < level.rows!.Count; row++)
            {
                for (int column = 0; column < level.rows[row].blockTypes.Count; column++)
                {
                    var kind = level.rows[row].blockTypes[column];
                    // The offsets centre a grid of 10 columns by 20 rows on the origin: column 0
                    // lies at x = -4.5, column 9 at 4.5, row 19 at z = 9.5.
                    var at = new Vector3(column - 4.5f, 0f, row - 9.5f);
                    // A wall fills y from 0 to 1; any other kind becomes a slab 0.1 thick whose
                    // top lies at y = 0.
                    _cubes.Add(kind == BlockType.WALL
                        ? (at with { Y = 0.5f }, new Vector3(1f, 1f, 1f), Color.SkyBlue)
                        : (at with { Y = -0.05f }, new Vector3(1f, 0.1f, 1f), kind == BlockType.FINISH ? Color.White : Color.Blue));
                }
            }

            foreach (var (row, column) in level.moneys!)
            {
                _coins.Add(new Vector3(column - 4.5f, 0.3f, row - 9.5f));
            }
        }

        public void Draw(float time)
        {
            // The figure walks up and down the maze's middle, the camera behind and above it.
            var figure = new Vector3(MathF.Sin(time * 0.7f) * 2f, 0.3f, MathF.Sin(time * 0.3f) * 7f);
            _camera.Target = figure;
            // Position and target move together, so the viewing angle stays constant.
            _camera.Position = figure + new Vector3(0f, 9f, 6f);
            Raylib.ClearBackground(new Color(20, 24, 40, 255));
            Raylib.BeginMode3D(_camera);
            foreach (var (at, size, colour) in _cubes)
            {
                Raylib.DrawCube(at, size.X, size.Y, size.Z, colour);
            }

            Raylib.DrawSphere(figure, 0.3f, Color.Orange);
            var anchor = new Vector3(-1.5f, 0.3f, 9.5f);
            for (int link = 1; link <= 40; link++)
            {
                // Dividing by 41 spaces the 40 links evenly and leaves both ends free: the first
                // sits at 1/41 of the way from the figure, the last at 40/41.
                Raylib.DrawSphere(Vector3.Lerp(figure, anchor, link / 41f), 0.06f, Color.Gray);
            }

            foreach (var coin in _coins)
            {
                Raylib.DrawCylinder(coin, 0.25f, 0.25f, 0.06f, 16, Color.Gold);
            }

            // The texts below use screen pixels, so they must come after the 3D mode ends.
            Raylib.EndMode3D();
            Raylib.DrawText("LEVEL 1", 20, 20, 30, Color.RayWhite);
            Raylib.DrawText("0", 1220, 20, 30, Color.Gold);
            Raylib.DrawText("00:12", 600, 20, 30, Color.RayWhite);
        }
    }

    /// <summary>The same figures as the game's frame bench: drawing and CPU per frame, the longest frame, the start.</summary>
    private sealed class Figures
    {
        private readonly List<double> _render = [];
        private long _began;
        private long _shownAt;
        private double _longest;
        private double _firstFrameSeconds = double.NaN;
        private TimeSpan _cpuAtFirst;
        private TimeSpan _cpuAtLast;

        public void BeginFrame() => _began = Stopwatch.GetTimestamp();

        public void EndFrame()
        {
            long now = Stopwatch.GetTimestamp();
            _render.Add(Stopwatch.GetElapsedTime(_began, now).TotalMilliseconds);
            // NaN marks that no frame has ended yet. The first one only sets the baselines: its
            // start-up time counts from the process's start, and it has no earlier frame to
            // measure an interval from.
            if (double.IsNaN(_firstFrameSeconds))
            {
                _firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                _cpuAtFirst = Environment.CpuUsage.TotalTime;
            }
            else
            {
                _cpuAtLast = Environment.CpuUsage.TotalTime;
                // Measured from one frame's end to the next, so work between frames counts too,
                // unlike in the render times.
                _longest = Math.Max(_longest, Stopwatch.GetElapsedTime(_shownAt, now).TotalMilliseconds);
            }

            _shownAt = now;
        }

        public string Line()
        {
            var sorted = _render.Order().ToList();
            // With an even count this takes the upper of the two middle values: index 450 of 900.
            double median = sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
            // The CPU baseline is read at the end of the first frame, so 900 frames span 899
            // intervals; a single frame gives NaN.
            double cpu = _render.Count > 1 ? (_cpuAtLast - _cpuAtFirst).TotalMilliseconds / (_render.Count - 1) : double.NaN;
            return string.Create(
                CultureInfo.InvariantCulture,
                $"{{\"renderMsMedian\": {median:0.####}, \"cpuMsPerFrame\": {cpu:0.####}, \"longestFrameMs\": {_longest:0.####}, \"firstFrameSeconds\": {_firstFrameSeconds:0.####}}}");
        }
    }
}
