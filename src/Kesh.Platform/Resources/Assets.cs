namespace Kesh.Platform.Resources;

/// <summary>Pixels known by their resource path; the host keeps the pixels themselves.</summary>
public abstract class Picture
{
    protected Picture(string path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Width = width;
        Height = height;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The host's handle for the pixels (a texture); null when headless.</summary>
    public object? Native { get; set; }

    public override string ToString() => Path;
}

/// <summary>A picture drawn by an image element.</summary>
public sealed class Sprite : Picture
{
    public Sprite(string path, int width, int height)
        : base(path, width, height)
    {
    }
}

/// <summary>A whole texture for a raw image.</summary>
public sealed class Texture : Picture
{
    public Texture(string path, int width, int height)
        : base(path, width, height)
    {
    }
}

/// <summary>A sound, known by its resource path.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, float length)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Length = length;
    }

    public string Path { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public object? Native { get; set; }

    public override string ToString() => Path;
}

/// <summary>Pictures and sounds by path ("avatars/3", "BG2", "Sound_Off").</summary>
public interface IResources
{
    Sprite? LoadSprite(string path);

    Texture? LoadTexture(string path);

    AudioClip? LoadAudio(string path);
}

/// <summary>
/// Headless resources: every path answers with a placeholder of a known size, so layouts behave as with
/// real art. Paths can be given sizes, or be marked missing to test the game's handling of absent art.
/// </summary>
public sealed class PlaceholderResources : IResources
{
    private readonly Dictionary<string, (int W, int H)> _sizes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public (int Width, int Height) DefaultSize { get; set; } = (128, 128);

    public float DefaultClipLength { get; set; } = 1f;

    public void SetSize(string path, int width, int height) => _sizes[path] = (width, height);

    public void MarkMissing(string path) => _missing.Add(path);

    // One placeholder per path, so a sprite compares equal to itself wherever it is loaded. A path already
    // asked for is answered from the cache without making anything, as a scene asks for the same few often.
    public Sprite? LoadSprite(string path)
    {
        if (_missing.Contains(path))
        {
            return null;
        }

        if (!_sprites.TryGetValue(path, out var sprite))
        {
            var (w, h) = SizeOf(path);
            sprite = new Sprite(path, w, h);
            _sprites[path] = sprite;
        }

        return sprite;
    }

    public Texture? LoadTexture(string path)
    {
        if (_missing.Contains(path))
        {
            return null;
        }

        if (!_textures.TryGetValue(path, out var texture))
        {
            var (w, h) = SizeOf(path);
            texture = new Texture(path, w, h);
            _textures[path] = texture;
        }

        return texture;
    }

    public AudioClip? LoadAudio(string path)
    {
        if (_missing.Contains(path))
        {
            return null;
        }

        if (!_clips.TryGetValue(path, out var clip))
        {
            clip = new AudioClip(path, DefaultClipLength);
            _clips[path] = clip;
        }

        return clip;
    }

    private (int W, int H) SizeOf(string path) => _sizes.TryGetValue(path, out var size) ? size : DefaultSize;
}
