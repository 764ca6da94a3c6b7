namespace Kesh.Desktop.Social;

/// <summary>A social request that did not give what was asked; its message is safe to show and log.</summary>
#pragma warning disable CA1032 // only ever made with a reason
internal sealed class SocialFailure : Exception
#pragma warning restore CA1032
{
    public SocialFailure(string message)
        : base(message)
    {
    }

    public SocialFailure(string message, Exception inner)
        : base(message, inner)
    {
    }
}
