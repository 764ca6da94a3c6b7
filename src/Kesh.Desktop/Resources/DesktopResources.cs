using System.Numerics;
using Kesh.Platform.Resources;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Kesh.Desktop.Resources;

/// <summary>
/// Pictures and sounds by path, made by generators registered per path. Each picture becomes one texture
/// the first time it is asked for and is shared by every sprite and texture of that path. A path with no
/// generator gets a loud placeholder (and one log line), so missing art shows instead of vanishing.
/// Needs the window's graphics context for pictures.
/// </summary>
internal sealed partial class DesktopResources : IResources, IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Texture pixels per canvas unit: pictures are painted at twice their size so they stay sharp on big windows.</summary>
    public const int Supersample = 2;

    private const int PrepaintBatch = 12;

    private static readonly Vector2 PlaceholderSize = new(128, 128);

    private readonly Dictionary<string, GeneratedArt> _art = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<float[]>> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NativePicture> _pictures = new(StringComparer.Ordinal);

    // One texture per picture even where several paths name the same one.
    private readonly Dictionary<GeneratedArt, NativePicture> _painted = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<float[]>> _synthesizing = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private bool _silent;

    public DesktopResources(ILogger log)
    {
        _log = log;
    }

    /// <summary>Textures made so far; paths that share a picture share its texture.</summary>
    public int TextureCount => Distinct().Count;

    /// <summary>Bytes of the textures made so far (grey pictures take two a pixel, the rest four).</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var picture in Distinct())
            {
                var t = picture.Texture;
                bytes += (long)t.Width * t.Height * (t.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4);
            }

            return bytes;
        }
    }

    public void AddArt(string path, GeneratedArt art)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(art);
        _art[path] = art;
    }

    /// <summary>Registers a sound: a function that returns mono samples at <see cref="SampleRate"/>, from -1 to 1.</summary>
    public void AddSound(string path, Func<float[]> samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(samples);
        _sounds[path] = samples;
    }

    public bool HasArt(string path) => _art.ContainsKey(path);

    /// <summary>
    /// Starts making every registered sound on the thread pool, so that they are ready by the time a scene
    /// asks for them instead of holding up its first frame (the music loop alone takes a good half second).
    /// </summary>
    public void StartSounds()
    {
        foreach (var (path, make) in _sounds)
        {
            if (!_clips.ContainsKey(path) && !_synthesizing.ContainsKey(path))
            {
                _synthesizing[path] = Task.Run(make);
            }
        }
    }

    /// <summary>
    /// For a game without a sound device: from now on a sound is an empty clip, never synthesised, and the
    /// samples made so far are let go.
    /// </summary>
    public void Silence()
    {
        _silent = true;
        _synthesizing.Clear();
        foreach (var clip in _clips.Values)
        {
            clip.Native = null;
        }
    }

    public Sprite? LoadSprite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_sprites.TryGetValue(path, out var sprite))
        {
            var picture = Picture(path);
            sprite = new Sprite(path, (int)picture.Size.X, (int)picture.Size.Y) { Native = picture };
            _sprites[path] = sprite;
        }

        return sprite;
    }

    public Texture? LoadTexture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_textures.TryGetValue(path, out var texture))
        {
            var picture = Picture(path);
            texture = new Texture(path, (int)picture.Size.X, (int)picture.Size.Y) { Native = picture };
            _textures[path] = texture;
        }

        return texture;
    }

    public AudioClip? LoadAudio(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_clips.TryGetValue(path, out var clip))
        {
            float[] samples;
            if (_silent)
            {
                clip = new AudioClip(path, 0f);
                _clips[path] = clip;
                return clip;
            }

            if (_synthesizing.Remove(path, out var started))
            {
                samples = started.GetAwaiter().GetResult();
            }
            else if (_sounds.TryGetValue(path, out var make))
            {
                samples = make();
            }
            else
            {
                LogMissingSound(_log, path);
                samples = new float[SampleRate / 10];
            }

            clip = new AudioClip(path, samples.Length / (float)SampleRate) { Native = samples };
            _clips[path] = clip;
        }

        return clip;
    }

    public void Dispose()
    {
        foreach (var picture in Distinct())
        {
            Raylib.UnloadTexture(picture.Texture);
        }

        _pictures.Clear();
        _painted.Clear();
    }

    private HashSet<NativePicture> Distinct() => [.. _pictures.Values, .. _painted.Values];

    /// <summary>
    /// Paints every registered picture whose path starts with one of <paramref name="prefixes"/> on all
    /// cores at once, then makes the textures here, on the window's thread: painting one by one as a scene
    /// asks for them is what keeps the first frame waiting. <paramref name="betweenBatches"/> runs here
    /// after each batch's upload, for other work that needs this thread.
    /// </summary>
    public void Prepaint(Action? betweenBatches, params string[] prefixes)
    {
        ArgumentNullException.ThrowIfNull(prefixes);
        var todo = new List<(string Path, GeneratedArt Art)>();
        var queued = new HashSet<GeneratedArt>(ReferenceEqualityComparer.Instance);
        foreach (var (path, art) in _art)
        {
            if (!_pictures.ContainsKey(path) && prefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
            {
                if (_painted.TryGetValue(art, out var shared))
                {
                    _pictures[path] = shared;
                }
                else if (queued.Add(art))
                {
                    todo.Add((path, art));
                }
            }
        }

        // A few cores and a batch at a time: every painted image waits in memory until its upload.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        var images = new Image[PrepaintBatch];
        for (var start = 0; start < todo.Count; start += PrepaintBatch)
        {
            var count = Math.Min(PrepaintBatch, todo.Count - start);
            Parallel.For(0, count, options, i => images[i] = todo[start + i].Art.Paint());
            for (var i = 0; i < count; i++)
            {
                var (_, art) = todo[start + i];
                _painted[art] = Upload(images[i], new Vector2(art.Width, art.Height), art.Border);
            }

            betweenBatches?.Invoke();
        }

        foreach (var (path, art) in _art)
        {
            if (!_pictures.ContainsKey(path) && _painted.TryGetValue(art, out var picture))
            {
                _pictures[path] = picture;
            }
        }
    }

    private static NativePicture Upload(Image image, Vector2 size, Vector4 border)
    {
        // Most of the interface and the card faces are greys meant to be tinted: two bytes a pixel hold them.
        ToGreyAlphaIfGrey(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Pictures are painted at twice their size, so at the usual window sizes a bilinear sample is
        // already a clean 2x2 average; mipmaps would double the cost of every pixel on a software renderer.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new NativePicture(texture, size, border);
    }

    /// <summary>
    /// Repacks a picture painted in RGBA whose every pixel is a grey as grey and alpha, which samples the
    /// same (the texture repeats its grey into red, green and blue) in half the memory. Others are left as they are.
    /// </summary>
    public static unsafe bool ToGreyAlphaIfGrey(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Mipmaps != 1 || image.Data == null)
        {
            return false;
        }

        var pixels = image.Width * image.Height;
        var rgba = (byte*)image.Data;
        for (var i = 0; i < pixels; i++)
        {
            var p = rgba + (i * 4);
            if (p[0] != p[1] || p[0] != p[2])
            {
                return false;
            }
        }

        var grey = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        for (var i = 0; i < pixels; i++)
        {
            grey[i * 2] = rgba[i * 4];
            grey[(i * 2) + 1] = rgba[(i * 4) + 3];
        }

        Raylib.MemFree(image.Data);
        image.Data = grey;
        image.Format = PixelFormat.UncompressedGrayAlpha;
        return true;
    }

    private NativePicture Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var picture))
        {
            return picture;
        }

        Image image;
        Vector2 size;
        var border = Vector4.Zero;
        if (_art.TryGetValue(path, out var art))
        {
            if (_painted.TryGetValue(art, out picture))
            {
                _pictures[path] = picture;
                return picture;
            }

            image = art.Paint();
            size = new Vector2(art.Width, art.Height);
            border = art.Border;
        }
        else
        {
            LogMissingPicture(_log, path);
            image = Placeholder();
            size = PlaceholderSize;
        }

        picture = Upload(image, size, border);
        _pictures[path] = picture;
        if (art is not null)
        {
            _painted[art] = picture;
        }

        return picture;
    }

    private static Image Placeholder()
    {
        var n = (int)PlaceholderSize.X * Supersample;
        return Painter.Paint(n, n, (x, y) =>
        {
            var edge = MathF.Min(MathF.Min(x, y), MathF.Min(n - x, n - y));
            if (edge < 8)
            {
                return new Vector4(1f, 0f, 0.8f, 1f);
            }

            var check = (((int)(x / 32) + (int)(y / 32)) & 1) == 0;
            return check ? new Vector4(1f, 0f, 0.8f, 1f) : new Vector4(0.15f, 0.05f, 0.2f, 1f);
        });
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "No picture for '{Path}': drawing a placeholder")]
    private static partial void LogMissingPicture(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No sound for '{Path}': it plays as silence")]
    private static partial void LogMissingSound(ILogger logger, string path);
}
