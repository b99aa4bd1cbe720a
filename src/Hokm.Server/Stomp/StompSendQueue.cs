namespace Hokm.Server.Stomp;

/// <summary>
/// The frames waiting for one session's writer, bounded in frames and in bytes. Frames marked sheddable (a busy public
/// topic's messages) are the first to go: once the queue is half full, each new frame pushes out the oldest sheddable
/// ones still waiting. Every other frame is kept until it is written or the queue is full, and a full queue refuses
/// the frame so that the session can be dropped. Every member is safe from any thread; the lock guards only O(1) work.
/// </summary>
internal sealed class StompSendQueue(int maxFrames, long maxBytes)
{
    private readonly Lock gate = new();
    private readonly Queue<Entry> frames = new();
    private readonly Queue<Entry> sheddable = new();
    private TaskCompletionSource<bool>? reader;
    private long bytes;
    private int count;
    private long shed;
    private bool completed;

    /// <summary>Frames waiting, the ones already shed not counted.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return count;
        }
    }

    public long Bytes
    {
        get
        {
            lock (gate)
                return bytes;
        }
    }

    public bool IsCompleted
    {
        get
        {
            lock (gate)
                return completed;
        }
    }

    /// <summary>How many sheddable frames were given up so far.</summary>
    public long Shed => Interlocked.Read(ref shed);

    /// <summary>False when the queue is completed, or full even after shedding.</summary>
    public bool TryAdd(byte[] frame, long queuedAt, bool canShed)
    {
        TaskCompletionSource<bool>? wake;
        lock (gate)
        {
            if (completed)
                return false;
            ShedFor(frame.Length);
            if (count + 1 > maxFrames || bytes + frame.Length > maxBytes)
            {
                if (canShed)
                {
                    Interlocked.Increment(ref shed);
                    return true;
                }
                return false;
            }
            var entry = new Entry(frame, queuedAt, canShed);
            frames.Enqueue(entry);
            if (canShed)
                sheddable.Enqueue(entry);
            count++;
            bytes += frame.Length;
            wake = reader;
            reader = null;
        }
        wake?.TrySetResult(true);
        return true;
    }

    /// <summary>Adds the frame even past the bounds: the session's last word (an ERROR) before it closes.</summary>
    public void AddLast(byte[] frame, long queuedAt)
    {
        TaskCompletionSource<bool>? wake;
        lock (gate)
        {
            if (completed)
                return;
            frames.Enqueue(new Entry(frame, queuedAt, canShed: false));
            count++;
            bytes += frame.Length;
            wake = reader;
            reader = null;
        }
        wake?.TrySetResult(true);
    }

    /// <summary>No more frames are taken; the writer still gets the ones waiting.</summary>
    public void Complete()
    {
        TaskCompletionSource<bool>? wake;
        lock (gate)
        {
            completed = true;
            wake = reader;
            reader = null;
        }
        wake?.TrySetResult(false);
    }

    /// <summary>The next frame to write, or null once the queue is completed and empty; for one reader at a time.</summary>
    public async ValueTask<(byte[] Bytes, long QueuedAt)?> TakeAsync()
    {
        while (true)
        {
            Task<bool> wait;
            lock (gate)
            {
                while (frames.TryDequeue(out var entry))
                {
                    if (entry.IsShed)
                        continue;
                    // Both queues keep arrival order, so a sheddable frame being taken is the oldest one still held.
                    if (entry.CanShed)
                        sheddable.Dequeue();
                    count--;
                    bytes -= entry.Frame.Length;
                    return (entry.Frame, entry.QueuedAt);
                }
                if (completed)
                    return null;
                reader ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                wait = reader.Task;
            }
            await wait.ConfigureAwait(false);
        }
    }

    // Past half of either bound, the oldest sheddable frames still waiting make room for the new one.
    private void ShedFor(int incoming)
    {
        while ((count + 1 > maxFrames / 2 || bytes + incoming > maxBytes / 2) && sheddable.TryDequeue(out var old))
        {
            old.IsShed = true;
            count--;
            bytes -= old.Frame.Length;
            Interlocked.Increment(ref shed);
        }
    }

    private sealed class Entry(byte[] frame, long queuedAt, bool canShed)
    {
        public byte[] Frame { get; } = frame;

        public long QueuedAt { get; } = queuedAt;

        public bool CanShed { get; } = canShed;

        public bool IsShed { get; set; }
    }
}
