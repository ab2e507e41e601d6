namespace Dipole.Core.Logging;

/// <summary>
/// One destination of the log (standard error, or the log file) written by a thread of its own, so that a slow or
/// stopped reader (a full pipe, a stalled disk) never holds up the caller. The queue is bounded: lines that do not
/// fit are dropped and counted, and the count is written as soon as the writer catches up. A sink with a byte cap
/// stops writing at the cap, with one line that says so.
/// </summary>
internal sealed class LogSink
{
    public const int DefaultCapacity = 2048;

    private readonly object gate = new();
    private readonly Queue<string> queue = new();
    private readonly TextWriter writer;
    private readonly int capacity;
    private readonly long maxBytes;
    private readonly bool ownsWriter;
    private readonly Thread thread;
    private long dropped;
    private long bytesWritten;
    private bool capReached;
    private bool busy;
    private bool closing;
    private bool failed;

    /// <summary>Raised once, on the sink's thread, when the destination cannot be written any more (with the reason).</summary>
    public event Action<string>? Failed;

    /// <param name="name">What the destination is, for the thread's name.</param>
    /// <param name="writer">Where the lines go; written only by the sink's thread.</param>
    /// <param name="ownsWriter">Whether closing the sink closes the writer.</param>
    /// <param name="capacity">Lines the queue holds before it drops.</param>
    /// <param name="maxBytes">Cap on the bytes written (roughly: one per character); 0 for none.</param>
    public LogSink(string name, TextWriter writer, bool ownsWriter, int capacity = DefaultCapacity, long maxBytes = 0)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        this.capacity = Math.Max(1, capacity);
        this.maxBytes = maxBytes;
        thread = new Thread(Pump) { IsBackground = true, Name = "log: " + name };
        thread.Start();
    }

    /// <summary>Lines dropped so far because the queue was full.</summary>
    public long Dropped
    {
        get
        {
            lock (gate) return dropped;
        }
    }

    /// <summary>Queues a line; never blocks. False when it was dropped.</summary>
    public bool Enqueue(string line)
    {
        lock (gate)
        {
            if (closing || failed) return false;
            if (queue.Count >= capacity)
            {
                dropped++;
                return false;
            }
            queue.Enqueue(line);
            if (queue.Count == 1) Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Waits until every queued line is written, at most <paramref name="timeout"/>; false when time ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (queue.Count > 0 || busy)
            {
                if (failed) return true;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (waiting at most <paramref name="timeout"/>), then stops the thread and, when owned, closes the writer.</summary>
    public void Close(TimeSpan timeout)
    {
        Flush(timeout);
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        if (thread.Join(timeout) && ownsWriter)
        {
            try
            {
                writer.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // the disk went away; nothing more can be written anyway
            }
        }
    }

    private void Pump()
    {
        var batch = new List<string>(64);
        while (true)
        {
            long lost;
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
                while (queue.Count == 0 && dropped == 0 && !closing) Monitor.Wait(gate);
                if (queue.Count == 0 && dropped == 0 && closing) return;
                while (queue.Count > 0) batch.Add(queue.Dequeue());
                lost = dropped;
                dropped = 0;
                busy = true;
            }
            try
            {
                foreach (string line in batch) WriteLine(line);
                if (lost > 0)
                    WriteLine($"{DateTime.Now:HH:mm:ss.fff} WARN  {lost} log lines were dropped because the log could not keep up");
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk or a closed pipe must not stop the game: this destination is given up.
                lock (gate)
                {
                    failed = true;
                    queue.Clear();
                    busy = false;
                    Monitor.PulseAll(gate);
                }
                Failed?.Invoke(e.Message);
                return;
            }
            batch.Clear();
        }
    }

    private void WriteLine(string line)
    {
        if (capReached) return;
        if (maxBytes > 0 && bytesWritten + line.Length + 1 > maxBytes)
        {
            capReached = true;
            writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} WARN  The log has reached its size limit of {maxBytes / (1024 * 1024)} MB; later lines are not written to this file");
            return;
        }
        writer.WriteLine(line);
        bytesWritten += line.Length + 1;
    }
}
