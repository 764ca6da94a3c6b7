namespace Kesh.Rooms.Fair;

/// <summary>The pace a fair table keeps (the server's "Rooms:Fair" section).</summary>
public sealed class FairSettings
{
    /// <summary>A turn's time; when it runs out the server acts for the seat.</summary>
    public double TurnSeconds { get; set; } = 15;

    /// <summary>From the deal to the first turn, while the clients deal the hands on screen.</summary>
    public double DealSeconds { get; set; } = 3;

    /// <summary>From the end of a turn to the next, while the clients show the act and its effect.</summary>
    public double GapSeconds { get; set; } = 1;

    /// <summary>Whether the random rooms the game finds are fair ones; clients learn it when they connect.</summary>
    public bool Random { get; set; } = true;
}
