using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Desktop;

/// <summary>
/// --bench: what a frame costs, measured by the program while it plays, printed as one JSON line at the end.
/// <para>
/// A frame's simulation runs from the reading of its input (the devices, or the autopilot's decision) to the end
/// of the game frames run for it (one, with the fixed 1/60 s of a bench): physics, the chain, the game's callbacks
/// and tasks. Its time and its bytes are counted over frames of play (the tilt control on);
/// a level's build, from the frame of the press that starts it to the frame its chain is ready, is counted apart
/// as one figure, and the frames in between stay out of the play figures. Bytes are this thread's allocations,
/// which is where the whole game runs. The longest frame of play in which a coin was taken is set against the
/// longest without one: a coin's save, handed to the stores' writer with the frame, must not show.
/// </para>
/// <para>
/// In the window, a frame's drawing runs from BeginDrawing to the end of EndDrawing with the frame-rate cap lifted
/// (so nothing in it waits), and an empty frame is one that only clears the screen, drawn a few hundred times in
/// the same window before the game starts, as the yardstick the drawing is compared with.
/// </para>
/// <para>
/// Wall time swings with how many cores a software renderer finds free, so the window also reports the process's
/// CPU time (all threads) per drawn frame after the first, and the longest frame: the wall time between two shown
/// frames, the first frame left out (its time is the start's).
/// </para>
/// </summary>
internal sealed class FrameBench : IDisposable
{
    /// <summary>Empty frames drawn before the game's first frame.</summary>
    public const int EmptyFrames = 300;

    private readonly GameController? _tilt;
    private readonly Samples _simulation = new();
    private readonly Samples _allocation = new();
    private readonly Samples _builds = new();
    private readonly Samples _render = new();
    private readonly Samples _empty = new();
    private double _longest = double.NaN;
    private double _longestWithCoin = double.NaN;
    private bool _coinTaken;
    private long _frames;
    private long _started;
    private long _allocatedAtStart;
    private long _pausedAt;
    private long _pausedTicks;
    private long _allocatedAtPause;
    private long _pausedBytes;
    private bool _playing;
    private bool _levelStarted;
    private readonly IDisposable _levelStarts;
    private readonly IDisposable _coins;
    private double _building = double.NaN;
    private double _firstFrameSeconds = double.NaN;
    private TimeSpan _emptyFramesTook;
    private long _shownAt;
    private TimeSpan _cpuAtFirstShown;
    private TimeSpan _cpuAtLastShown;
    private double _longestFrameMs = double.NaN;
    private long _longestFrameAt;

    public FrameBench(Scene scene)
    {
        _tilt = scene.FindObjectOfType<GameController>(includeInactive: true);

        // The bench is no component: it hears every start and coin of the run until it is disposed.
        var events = EventDispatcher.Of(scene);
        _levelStarts = events.Subscribe(Constants.EventKeys.LEVEL_START, () => _levelStarted = true);
        _coins = events.Subscribe(Constants.EventKeys.ADD_COIN, (int _) => _coinTaken = true);
    }

    public void Dispose()
    {
        _levelStarts.Dispose();
        _coins.Dispose();
    }

    /// <summary>Called just before the frame's input is read.</summary>
    public void BeginSimulation()
    {
        _playing = _tilt?.IsListeningMove == true;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _started = Stopwatch.GetTimestamp();
    }

    /// <summary>Leaves what follows out of the frame's simulation (the renderer's record of the poses), until <see cref="ResumeSimulation"/>.</summary>
    public void PauseSimulation()
    {
        _pausedAt = Stopwatch.GetTimestamp();
        _allocatedAtPause = GC.GetAllocatedBytesForCurrentThread();
    }

    public void ResumeSimulation()
    {
        _pausedTicks += Stopwatch.GetTimestamp() - _pausedAt;
        _pausedBytes += GC.GetAllocatedBytesForCurrentThread() - _allocatedAtPause;
    }

    /// <summary>Called as soon as the frame has run.</summary>
    public void EndSimulation()
    {
        long ended = Stopwatch.GetTimestamp() - _pausedTicks;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart - _pausedBytes;
        double ms = Stopwatch.GetElapsedTime(_started, ended).TotalMilliseconds;
        _pausedTicks = 0;
        _pausedBytes = 0;
        _frames++;
        bool coin = _coinTaken;
        _coinTaken = false;

        if (_levelStarted)
        {
            _levelStarted = false;
            _building = 0d;
        }

        if (!double.IsNaN(_building))
        {
            _building += ms;
            if (_tilt?.IsListeningMove == true)
            {
                _builds.Add(_building);
                _building = double.NaN;
            }

            return;
        }

        if (_playing)
        {
            _simulation.Add(ms);
            _allocation.Add(allocated);
            if (coin)
            {
                _longestWithCoin = double.IsNaN(_longestWithCoin) ? ms : Math.Max(_longestWithCoin, ms);
            }
            else
            {
                _longest = double.IsNaN(_longest) ? ms : Math.Max(_longest, ms);
            }
        }
    }

    /// <summary>Called just before BeginDrawing.</summary>
    public void BeginRender() => _started = Stopwatch.GetTimestamp();

    /// <summary>Called just after EndDrawing: the frame is shown.</summary>
    public void EndRender()
    {
        long now = Stopwatch.GetTimestamp();
        _render.Add(Stopwatch.GetElapsedTime(_started, now).TotalMilliseconds);
        if (double.IsNaN(_firstFrameSeconds))
        {
            // As a run without --bench would show it: the empty frames drawn before are left out.
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _firstFrameSeconds = (sinceStart - _emptyFramesTook).TotalSeconds;
            _cpuAtFirstShown = Environment.CpuUsage.TotalTime;
        }
        else
        {
            _cpuAtLastShown = Environment.CpuUsage.TotalTime;
            double frameMs = Stopwatch.GetElapsedTime(_shownAt, now).TotalMilliseconds;
            if (!(frameMs <= _longestFrameMs))
            {
                _longestFrameMs = frameMs;
                _longestFrameAt = _render.Count;
            }
        }

        _shownAt = now;
    }

    /// <summary>The yardstick: frames that only clear the screen, in the window the game is about to use.</summary>
    public void DrawEmptyFrames()
    {
        long began = Stopwatch.GetTimestamp();
        for (var i = 0; i < EmptyFrames && !Raylib.WindowShouldClose(); i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            _empty.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        _emptyFramesTook = Stopwatch.GetElapsedTime(began);
    }

    /// <summary>The result line; the drawing's figures only when frames were drawn.</summary>
    public string Line()
    {
        var line = new StringBuilder("{");
        Field(line, "simMsMedian", _simulation.Median());
        Field(line, "simMsP99", _simulation.Percentile(0.99));
        Field(line, "simMsMaxWithoutCoin", _longest);
        Field(line, "simMsMaxWithCoin", _longestWithCoin);
        Field(line, "allocBytesPerFrame", _allocation.Median());
        Field(line, "buildMsMedian", _builds.Median());
        Field(line, "framesSimulated", _frames);
        if (_render.Count > 0)
        {
            Field(line, "renderMsMedian", _render.Median());
            Field(line, "renderMsP99", _render.Percentile(0.99));
            Field(line, "emptyFrameMsMedian", _empty.Median());
            Field(line, "firstFrameSeconds", _firstFrameSeconds);
            Field(line, "cpuMsPerFrame", _render.Count > 1 ? (_cpuAtLastShown - _cpuAtFirstShown).TotalMilliseconds / (_render.Count - 1) : double.NaN);
            Field(line, "longestFrameMs", _longestFrameMs);
            Field(line, "longestFrameAt", _longestFrameAt);
        }

        line.Length -= 2;
        return line.Append('}').ToString();
    }

    private static void Field(StringBuilder line, string name, double value)
    {
        // JSON has no NaN: a figure that was never measured is null.
        string text = double.IsFinite(value) ? Math.Round(value, 4).ToString("R", CultureInfo.InvariantCulture) : "null";
        line.Append('"').Append(name).Append("\": ").Append(text).Append(", ");
    }

    /// <summary>A growing list of figures; growing happens outside the measured spans, so it is never counted.</summary>
    private sealed class Samples
    {
        private double[] _values = new double[4096];

        public int Count { get; private set; }

        public void Add(double value)
        {
            if (Count == _values.Length)
            {
                Array.Resize(ref _values, _values.Length * 2);
            }

            _values[Count++] = value;
        }

        public double Median() => Percentile(0.5);

        /// <summary>Nearest rank; NaN when empty.</summary>
        public double Percentile(double fraction)
        {
            if (Count == 0)
            {
                return double.NaN;
            }

            var sorted = _values.AsSpan(0, Count).ToArray();
            Array.Sort(sorted);
            if (fraction == 0.5 && Count % 2 == 0)
            {
                return 0.5 * (sorted[Count / 2 - 1] + sorted[Count / 2]);
            }

            int rank = (int)Math.Ceiling(fraction * Count);
            return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
        }
    }
}
