using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Http.Resilience;
using Polly;

namespace Kesh.Desktop.Social;

/// <summary>How long, how often and how much the social client may wait, retry and read.</summary>
internal sealed record SocialLimits
{
    /// <summary>One attempt of one request, up to its response headers.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>One request with all its retries.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A whole picture: every redirect, the headers and the body.</summary>
    public TimeSpan PictureTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public int MaxRetries { get; init; } = 2;

    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(400);

    public int MaxPictureBytes { get; init; } = 2 * 1024 * 1024;

    public int MaxPictureSide { get; init; } = 2048;

    public int MaxRedirects { get; init; } = 3;

    public int MaxGraphBytes { get; init; } = 256 * 1024;

    /// <summary>The login's polls never come faster than this, whatever interval the service asks for.</summary>
    public TimeSpan MinPollInterval { get; init; } = TimeSpan.FromMilliseconds(200);
}

/// <summary>
/// The HTTP clients of the social login, made by the client factory: one for graph requests and one for
/// pictures, both with time-outs and retries of safe requests, neither following redirects by itself (the
/// picture fetch checks each hop) nor keeping cookies.
/// </summary>
internal static class SocialHttp
{
    public const string Graph = "kesh-graph";
    public const string Pictures = "kesh-pictures";

    /// <param name="tuneHandler">Changes the connection handler; tests use it to trust their own certificate.</param>
    public static ServiceProvider Build(SocialLimits limits, Action<SocketsHttpHandler>? tuneHandler = null)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var services = new ServiceCollection();
        Add(services, Graph, limits, tuneHandler);
        Add(services, Pictures, limits, tuneHandler);
        return services.BuildServiceProvider();
    }

    private static void Add(ServiceCollection services, string name, SocialLimits limits, Action<SocketsHttpHandler>? tuneHandler)
    {
        services.AddHttpClient(name, c =>
            {
                // The resilience pipeline owns the time-outs.
                c.Timeout = Timeout.InfiniteTimeSpan;
                c.DefaultRequestHeaders.UserAgent.ParseAdd("kesh/0.1");
            })
            .ConfigurePrimaryHttpMessageHandler(() =>
            {
                var handler = new SocketsHttpHandler
                {
                    AllowAutoRedirect = false,
                    UseCookies = false,
                    ConnectTimeout = limits.AttemptTimeout,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                    MaxResponseHeadersLength = 64,
                };
                tuneHandler?.Invoke(handler);
                return handler;
            })
            .AddResilienceHandler(name, b =>
            {
                b.AddTimeout(limits.RequestTimeout);
                var retry = new HttpRetryStrategyOptions
                {
                    MaxRetryAttempts = limits.MaxRetries,
                    Delay = limits.RetryDelay,
                    BackoffType = DelayBackoffType.Exponential,
                    UseJitter = true,
                };
                // A login poll or start is not repeated behind the player's back.
                retry.DisableForUnsafeHttpMethods();
                b.AddRetry(retry);
                b.AddTimeout(limits.AttemptTimeout);
            });
    }

    /// <summary>Reads a body of at most <paramref name="cap"/> bytes; null when it is longer.</summary>
    public static async Task<byte[]?> ReadCappedAsync(HttpContent content, int cap, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Headers.ContentLength is { } declared && declared > cap)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + n > cap)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }
    }
}
