namespace Kesh.Rooms.Logic;

public enum GuardVerdict
{
    Admit,

    /// <summary>Refused, and the sender is told: the first refusal since its last admitted request.</summary>
    Reject,

    /// <summary>Refused in silence, so a flood earns no stream of replies.</summary>
    Drop,

    /// <summary>The flood has lasted too long: end the connection. Given once; later requests are dropped.</summary>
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
    private readonly List<TimeSpan> _failedJoins = [];
    private double _tokens;
    private TimeSpan _lastRefill;
    private TimeSpan? _floodStart;
    private TimeSpan _lastReject;
    private bool _told;
    private bool _cutOff;

    public ConnectionGuard(RoomLimits limits, TimeSpan now)
    {
        _limits = limits ?? throw new ArgumentNullException(nameof(limits));
        _tokens = limits.CallBurst;
        _lastRefill = now;
    }

    public GuardVerdict Admit(TimeSpan now)
    {
        if (_cutOff)
        {
            return GuardVerdict.Drop;
        }

        var elapsed = (now - _lastRefill).TotalSeconds;
        if (elapsed > 0)
        {
            _tokens = Math.Min(_limits.CallBurst, _tokens + (elapsed * _limits.CallsPerSecond));
            _lastRefill = now;
        }

        if (_tokens >= 1)
        {
            _tokens -= 1;
            _told = false;
            return GuardVerdict.Admit;
        }

        // A flood is refusals with no pause of a second or more between them.
        if (_floodStart is null || now - _lastReject > FloodGap)
        {
            _floodStart = now;
        }

        _lastReject = now;
        if ((now - _floodStart.Value).TotalSeconds >= _limits.FloodDisconnectSeconds)
        {
            _cutOff = true;
            return GuardVerdict.Disconnect;
        }

        if (_told)
        {
            return GuardVerdict.Drop;
        }

        _told = true;
        return GuardVerdict.Reject;
    }

    /// <summary>Whether this connection may try another join by name now.</summary>
    public bool MayTryJoinByName(TimeSpan now)
    {
        var aged = 0;
        while (aged < _failedJoins.Count && now - _failedJoins[aged] >= JoinWindow)
        {
            aged++;
        }

        _failedJoins.RemoveRange(0, aged);

        return _failedJoins.Count < _limits.FailedJoinsPerMinute;
    }

    public void RecordFailedJoin(TimeSpan now) => _failedJoins.Add(now);

    /// <summary>Takes one guess before the lookup it pays for; false when this minute's are spent.</summary>
    public bool TryReserveJoin(TimeSpan now)
    {
        if (!MayTryJoinByName(now))
        {
            return false;
        }

        _failedJoins.Add(now);
        return true;
    }

    /// <summary>Gives back the newest guess taken, for a lookup that told the asker nothing new.</summary>
    public void RefundJoin()
    {
        if (_failedJoins.Count > 0)
        {
            _failedJoins.RemoveAt(_failedJoins.Count - 1);
        }
    }
}
