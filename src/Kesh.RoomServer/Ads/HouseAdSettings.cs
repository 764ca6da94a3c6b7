namespace Kesh.RoomServer.Ads;

/// <summary>The "HouseAds" section: where the house ads are (HouseAds__Folder, --HouseAds:Folder=...).</summary>
public sealed class HouseAdSettings
{
    public const string Section = "HouseAds";

    /// <summary>The folder holding ads.json and its pictures; a relative one is found under the content root, then beside the server.</summary>
    public string Folder { get; set; } = Path.Combine("Ads", "house");

    /// <summary>Pictures larger than this are refused when the folder is read.</summary>
    public int MaxPictureBytes { get; set; } = 2 * 1024 * 1024;
}
