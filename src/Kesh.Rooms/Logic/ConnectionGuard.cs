namespace Kesh.Rooms.Logic;

public enum GuardVerdict
{
    Admit,
    Reject,
    Disconnect,
}

/// <summary>
/// One connection's request budget: a token bucket, the flood clock that ends a connection whose requests
/// keep being refused, and the failed-join window that stops room names being found by guessing.
/// Time comes in as a monotonic reading so that tests can drive it.
/// </summary>
public sealed class ConnectionGuard
{
    private static readonly TimeSpan FloodGap = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan JoinWindow = TimeSpan.FromMinutes(1);

    private readonly RoomLimits _limits;
    private readonly Queue<TimeSpan> _failedJoins = new();
    private double _tokens;
    private TimeSpan _lastRefill;
    private TimeSpan? _floodStart;
    private TimeSpan _lastReject;

    public ConnectionGuard(RoomLimits limits, TimeSpan now)
    {
        _limits = limits ?? throw new ArgumentNullException(nameof(limits));
        _tokens = limits.CallBurst;
        _lastRefill = now;
    }

    public GuardVerdict Admit(TimeSpan now)
    {
        var elapsed = (now - _lastRefill).TotalSeconds;
        if (elapsed > 0)
        {
            _tokens = Math.Min(_limits.CallBurst, _tokens + (elapsed * _limits.CallsPerSecond));
            _lastRefill = now;
        }

        if (_tokens >= 1)
        {
            _tokens -= 1;
            return GuardVerdict.Admit;
        }

        // A flood is refusals with no pause of a second or more between them.
        if (_floodStart is null || now - _lastReject > FloodGap)
        {
            _floodStart = now;
        }

        _lastReject = now;
        return (now - _floodStart.Value).TotalSeconds >= _limits.FloodDisconnectSeconds
            ? GuardVerdict.Disconnect
            : GuardVerdict.Reject;
    }

    /// <summary>Whether this connection may try another join by name now.</summary>
    public bool MayTryJoinByName(TimeSpan now)
    {
        while (_failedJoins.Count > 0 && now - _failedJoins.Peek() >= JoinWindow)
        {
            _failedJoins.Dequeue();
        }

        return _failedJoins.Count < _limits.FailedJoinsPerMinute;
    }

    public void RecordFailedJoin(TimeSpan now) => _failedJoins.Enqueue(now);
}
