namespace Kesh.Rooms;

/// <summary>Who receives a remote call. Values are part of the wire contract.</summary>
public enum CallTarget
{
    /// <summary>Every member, the sender too; the sender's copy never leaves its client.</summary>
    All = 0,

    /// <summary>Every member but the sender.</summary>
    Others = 1,

    /// <summary>The room's master client, which may be the sender itself.</summary>
    MasterClient = 2,

    /// <summary>Every member but the sender, and kept for members who join later.</summary>
    OthersBuffered = 3,

    /// <summary>One member, named by actor number.</summary>
    Actor = 4,
}
