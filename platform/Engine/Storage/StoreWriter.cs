namespace TetherMaze.Engine.Storage;

/// <summary>
/// Writes a run's stores off the game thread, so that no save lands in a frame: a file's flush and rename can take
/// longer than a frame. After each drawn frame the stores changed in it hand their content over
/// (<see cref="WriteChanges"/>), and one thread writes them straight away, a level's end as any other frame; a
/// store changed again before its last content was written has only its newest written (a file appended to has
/// both, joined). A kill then loses at most
/// the changes still being written. Quitting waits until everything is on disk (<see cref="Flush"/>,
/// <see cref="Dispose"/>); no frame ever waits.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    private readonly List<IWrittenBehindStore> _stores = [];
    private readonly Dictionary<IWrittenBehindStore, byte[]> _pending = [];
    private readonly object _gate = new();
    private Thread? _thread;
    private bool _writing;
    private bool _stopping;

    /// <summary>Writes <paramref name="store"/>'s changes from now on.</summary>
    public void Add(IWrittenBehindStore store) => _stores.Add(store);

    /// <summary>After each drawn frame: hands the changed stores' content to the writer, without waiting for it.</summary>
    public void WriteChanges() => HandOver();

    /// <summary>Writes every change and returns once it is on disk (or its failure told).</summary>
    public void Flush()
    {
        HandOver();
        lock (_gate)
        {
            while (_pending.Count > 0 || _writing)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Flushes, then ends the writer's thread.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _thread?.Join();
    }

    private void HandOver()
    {
        foreach (var store in _stores)
        {
            if (store.TakeChanges() is not { } content)
            {
                continue;
            }

            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_stopping, this);
                _pending[store] = _pending.TryGetValue(store, out var unwritten) ? store.Join(unwritten, content) : content;
                Monitor.PulseAll(_gate);
            }

            if (_thread is null)
            {
                _thread = new Thread(WriteAll) { IsBackground = true, Name = "Store writer" };
                _thread.Start();
            }
        }
    }

    private void WriteAll()
    {
        while (true)
        {
            IWrittenBehindStore store;
            byte[] content;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_pending.Count == 0)
                {
                    return;
                }

                (store, content) = _pending.First();
                _pending.Remove(store);
                _writing = true;
            }

            try
            {
                store.Write(content);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
