namespace Kesh.Rooms.Logic;

/// <summary>
/// The bytes of buffered calls all the rooms of one server may hold together, so that many rooms each
/// within their own limit still cannot fill the machine. Thread-safe: rooms on every thread share it.
/// </summary>
public sealed class BufferBudget(long maxBytes)
{
    private long _held;

    public long MaxBytes { get; } = maxBytes;

    public long Held => Interlocked.Read(ref _held);

    public bool TryTake(int bytes)
    {
        if (Interlocked.Add(ref _held, bytes) <= MaxBytes)
        {
            return true;
        }

        Interlocked.Add(ref _held, -bytes);
        return false;
    }

    public void Give(long bytes) => Interlocked.Add(ref _held, -bytes);
}
