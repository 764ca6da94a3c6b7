namespace Kesh.RoomServer.Ads;

/// <summary>The "HouseAds" section: where the house ads are (HouseAds__Folder, --HouseAds:Folder=...).</summary>
public sealed class HouseAdSettings
{
    public const string Section = "HouseAds";

    /// <summary>The folder holding ads.json and its pictures; a relative one is found under the content root, then beside the server.</summary>
    public string Folder { get; set; } = Path.Combine("Ads", "house");

    /// <summary>Pictures larger than this are refused when the folder is read.</summary>
    public int MaxPictureBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Ads one client address is handed in a minute; beyond it GET /ads/{kind} answers 429.</summary>
    public int ShowingsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Impressions counted for one address in an hour; a real player sees far fewer ads than this.</summary>
    public int ImpressionsPerAddressPerHour { get; set; } = 240;

    /// <summary>Clicks counted for one address in an hour.</summary>
    public int ClicksPerAddressPerHour { get; set; } = 30;

    /// <summary>How long a showing's token may still be counted after it was handed out.</summary>
    public double TokenMinutes { get; set; } = 60;

    /// <summary>Tokens held at once over all addresses; beyond it the oldest are forgotten.</summary>
    public int MaxTokens { get; set; } = 100_000;
}
