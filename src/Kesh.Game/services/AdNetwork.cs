using Kesh.Platform.Resources;

namespace Kesh.Game;

/// <summary>The three kinds of house ad, by the names the ad server uses.</summary>
public enum AdKind
{
    BANNER,
    INTERSTITIAL,
    REWARDED,
}

/// <summary>One creative as the ad server handed it out, with its picture ready to draw.</summary>
public sealed class AdCreative
{
    public AdCreative(string id, AdKind kind, Texture picture, string altText, string clickUrl, float length)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(altText);
        ArgumentNullException.ThrowIfNull(clickUrl);
        this.id = id;
        this.kind = kind;
        this.picture = picture;
        this.altText = altText;
        this.clickUrl = clickUrl;
        this.length = length;
    }

    public string id { get; }

    public AdKind kind { get; }

    public Texture picture { get; }

    /// <summary>What the picture says, in words.</summary>
    public string altText { get; }

    /// <summary>Where a click goes; opened only when it is an http or https address.</summary>
    public string clickUrl { get; }

    /// <summary>Seconds a rewarded creative runs before it earns its reward; 0 for the other kinds.</summary>
    public float length { get; }
}

/// <summary>
/// A load under way. The ad server's answer arrives off the frame loop; <see cref="poll"/>, called from it,
/// hands over the result once, so nothing a socket thread does touches the scene.
/// </summary>
public interface IAdLoad
{
    /// <summary>False while the load is under way; then true once, with the creative or the reason there is none.</summary>
    bool poll(out AdCreative? creative, out string failure);

    /// <summary>Gives up the load; a creative it may still bring is released, never handed over.</summary>
    void cancel();
}

/// <summary>The ad server as the game uses it: loads, and the reports of what the player saw and clicked.</summary>
public interface IAdNetwork
{
    IAdLoad load(AdKind kind, string unit);

    void reportImpression(AdCreative creative);

    void reportClick(AdCreative creative);

    /// <summary>Frees a creative's picture once nothing shows it any more.</summary>
    void release(AdCreative creative);
}
