namespace Stackora.Engine;

/// <summary>
/// Replaces files whole (see <see cref="AtomicFile"/>), on a worker thread so a frame never waits for the disk.
/// Writes of one file are coalesced: a write asked for while an earlier one of the same file has not begun takes
/// its place (the producer runs when the write begins, so it writes what is newest then). Writes run one at a
/// time, each file's in the order asked. The worker is a foreground thread that lives while there is work, so
/// the process does not end before what was asked for is written; <see cref="Flush"/> waits for it on purpose
/// (at exit, before a round). Made with <c>background: false</c> every write runs at once on the caller's thread.
/// </summary>
public sealed class FileWriter
{
    private readonly object _gate = new();
    private readonly Queue<Job> _queue = new();
    private readonly Dictionary<string, Job> _waiting = new(StringComparer.Ordinal);
    private Thread? _worker;
    private int _running;

    public FileWriter(bool background = true) => InBackground = background;

    /// <summary>False when every write runs on the caller's thread before <see cref="Replace"/> returns.</summary>
    public bool InBackground { get; }

    /// <summary>True while a write is waiting or under way.</summary>
    public bool Busy
    {
        get { lock (_gate) return _queue.Count > 0 || _running > 0; }
    }

    /// <summary>
    /// Asks for <paramref name="path"/> to be replaced by what <paramref name="produce"/> writes into the stream it is
    /// given. <paramref name="durable"/> flushes the new contents to the disk before they take the old ones' place
    /// (for what the player would miss after a power cut); without it a crash may leave the old file or none, never a
    /// torn one. <paramref name="finished"/> hears how the write went (null: written), on the worker thread; a write
    /// that a newer one of the same file replaced before it began is not made and its callback is not called.
    /// </summary>
    public void Replace(string path, Action<Stream> produce, bool durable, Action<Exception?>? finished = null)
    {
        ArgumentNullException.ThrowIfNull(produce);
        string full = Path.GetFullPath(path);
        var job = new Job(full, produce, durable, finished);
        if (!InBackground)
        {
            Run(job);
            return;
        }
        lock (_gate)
        {
            if (_waiting.TryGetValue(full, out Job? earlier))
            {
                // Keeps its place in the queue, with the newer producer.
                earlier.Take(job);
                return;
            }
            _waiting.Add(full, job);
            _queue.Enqueue(job);
            if (_worker is not null) return;
            _worker = new Thread(Work) { IsBackground = false, Name = "file writer" };
            _worker.Start();
        }
    }

    /// <summary>Waits until every write asked for so far is done (written, or failed and reported).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            // A callback that flushes must not wait for itself.
            if (ReferenceEquals(Thread.CurrentThread, _worker)) return;
            while (_queue.Count > 0 || _running > 0) Monitor.Wait(_gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _worker = null;
                    Monitor.PulseAll(_gate);
                    return;
                }
                job = _queue.Dequeue();
                _waiting.Remove(job.Path);
                _running++;
            }
            try
            {
                Run(job);
            }
            finally
            {
                lock (_gate)
                {
                    _running--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private static void Run(Job job)
    {
        Exception? failure = null;
        try
        {
            AtomicFile.Write(job.Path, job.Produce, job.Durable);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e;
        }
        try
        {
            job.Finished?.Invoke(failure);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A callback's own fault must not stop the writes after it.
        }
    }

    private sealed class Job(string path, Action<Stream> produce, bool durable, Action<Exception?>? finished)
    {
        public string Path { get; } = path;
        public Action<Stream> Produce { get; private set; } = produce;
        public bool Durable { get; private set; } = durable;
        public Action<Exception?>? Finished { get; private set; } = finished;

        public void Take(Job newer)
        {
            Produce = newer.Produce;
            Durable |= newer.Durable;
            Finished = newer.Finished;
        }
    }
}
