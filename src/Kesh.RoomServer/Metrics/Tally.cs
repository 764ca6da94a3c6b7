namespace Kesh.RoomServer.Metrics;

/// <summary>A running sum that many threads add to.</summary>
public sealed class Tally
{
    private long _value;

    public long Value => Interlocked.Read(ref _value);

    public void Add(long delta) => Interlocked.Add(ref _value, delta);
}
