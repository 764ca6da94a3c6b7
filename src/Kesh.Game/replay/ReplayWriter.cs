namespace Kesh.Game;

/// <summary>
/// Writes kept rounds on a thread of its own, in the order they were handed over, so that the frame that
/// ends a round neither encodes nor waits for the disk. The program starts it before the first table and
/// calls <see cref="flush"/> before it exits; a process that exits on its own (a signal, Environment.Exit)
/// still waits a few seconds for what is queued, so a game closed right after a round loses nothing.
/// </summary>
public static class ReplayWriter
{
    /// <summary>How long an exiting process waits for rounds still being written.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    private static readonly object gate = new();

    // Made with room for a few rounds, so that handing one over does not allocate.
    private static readonly Queue<ReplayRecorder> queue = new(8);
    private static Thread? thread;
    private static bool stopping;
    private static bool exitHooked;

    /// <summary>Runs on the writer's thread before each round is written; tests hold the writer with it.</summary>
    internal static Action? beforeWrite;

    /// <summary>Whether the writer's thread runs: rounds are then written there instead of in the frame that ends them.</summary>
    public static bool isRunning
    {
        get
        {
            lock (gate)
            {
                return thread is not null;
            }
        }
    }

    /// <summary>Starts the writer's thread, once; later calls do nothing.</summary>
    public static void start()
    {
        lock (gate)
        {
            if (thread is not null)
            {
                return;
            }

            stopping = false;
            thread = new Thread(run) { IsBackground = true, Name = "replay writer" };
            thread.Start();
            if (exitHooked)
            {
                return;
            }

            exitHooked = true;
        }

        AppDomain.CurrentDomain.ProcessExit += static (_, _) => flush(ExitWait);
    }

    /// <summary>Writes what was handed over and ends the thread; rounds finished later are written in their own frame again.</summary>
    public static void stop()
    {
        Thread? ending;
        lock (gate)
        {
            ending = thread;
            stopping = true;
            Monitor.PulseAll(gate);
        }

        ending?.Join();
    }

    /// <summary>Hands a finished round over; false when the writer is not running (the caller writes it itself).</summary>
    internal static bool enqueue(ReplayRecorder round)
    {
        lock (gate)
        {
            if (thread is null)
            {
                return false;
            }

            queue.Enqueue(round);
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Waits until every round handed over is on disk (or was found not to fit there); false if the wait ran out first.</summary>
    public static bool flush(TimeSpan? timeout = null)
    {
        var deadline = timeout is { } t ? Environment.TickCount64 + (long)t.TotalMilliseconds : long.MaxValue;
        lock (gate)
        {
            while (queue.Count > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue)))
                {
                    return queue.Count == 0;
                }
            }

            return true;
        }
    }

    /// <summary>Waits until this round has been written (or failed to be).</summary>
    internal static void waitFor(ReplayRecorder round)
    {
        lock (gate)
        {
            while (!round.isWritten)
            {
                Monitor.Wait(gate);
            }
        }
    }

    private static void run()
    {
        while (true)
        {
            ReplayRecorder round;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (queue.Count == 0)
                {
                    thread = null;
                    Monitor.PulseAll(gate);
                    return;
                }

                round = queue.Peek();
            }

            // The round leaves the queue only once written, so that a flush waits for the one being written too.
            beforeWrite?.Invoke();
            round.writeNow();
            lock (gate)
            {
                queue.Dequeue();
                Monitor.PulseAll(gate);
            }
        }
    }
}
