/*
 * Serves a small imitation of a graph API from inside the test process. StartAsync binds Kestrel
 * to a free port with a certificate made on the spot, and the routes lead to the private handlers,
 * which read the switches on each request. A client goes through them in order: it gets a device
 * code, polls the login status until Approve is called, asks for the user with the access token,
 * and fetches the picture through a redirect. The lower part builds the certificate and the PNG by
 * hand.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Tests.Social;

/// <summary>
/// A graph service on 127.0.0.1 over https with its own certificate, speaking the device login, the
/// user's id and first name, and pictures (behind a redirect, as the real one serves them), with a
/// switch for each way the real one can fail.
/// </summary>
internal sealed class FakeGraphService : IAsyncDisposable
{
    public const string AppId = "5550001";
    public const string ClientToken = "ct-0f9e8d7c";
    public const string UserId = "4242";
    public const string FirstName = "Ada";
    public const string UserCode = "KESH-2468";

    /// <summary>The picture's colour, distinct enough to find in a screenshot.</summary>
    public static readonly (byte R, byte G, byte B) PictureColour = (20, 210, 170);

    private readonly WebApplication _app;
    /// <summary>
    /// Volatile, because the test sets it on its own thread while request threads read it.
    /// </summary>
    private volatile bool _approved;

    private FakeGraphService(WebApplication app, X509Certificate2 certificate, string baseUrl)
    {
        _app = app;
        Certificate = certificate;
        BaseUrl = baseUrl;
    }

    /// <summary>Unique per service, so a search of files and logs for it cannot hit something else.</summary>
    public string AccessToken { get; } = "EAAK" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public X509Certificate2 Certificate { get; }

    public string BaseUrl { get; }

    /// <summary>
    /// The switches may be changed while the service runs; the next request sees the new value.
    /// </summary>
    public bool RefuseLogin { get; set; }

    public bool ExpireCode { get; set; }

    public bool SlowLogin { get; set; }

    public bool SlowPicture { get; set; }

    public bool Picture404 { get; set; }

    public bool HugePicture { get; set; }

    public bool NotAnImage { get; set; }

    public bool RedirectToHttp { get; set; }

    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int CodesIssued;

    /// <summary>
    /// Counts good pictures only; the 404, non-image and oversized answers return before the count.
    /// </summary>
    public int PicturesServed;

    public void Approve() => _approved = true;

    public static async Task<FakeGraphService> StartAsync()
    {
        var certificate = MakeCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        // The handlers capture this variable, not its value. It can be filled in only after the
        // start, when the port is known, and no client has the address before StartAsync returns.
        FakeGraphService? self = null;
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? string.Empty;
            // "/device" covers both the login and the status polls. "/cdn" covers the picture
            // itself, so the redirect before it stays quick.
            var slow = path.StartsWith("/device", StringComparison.Ordinal) ? self!.SlowLogin
                : path.StartsWith("/cdn", StringComparison.Ordinal) && self!.SlowPicture;
            if (slow)
            {
                // The delay ends early when the client hangs up, so an abandoned request does not
                // linger for the whole time.
                await Task.Delay(self!.SlowDelay, context.RequestAborted);
            }

            await next(context);
        });
        app.MapPost("/device/login", (HttpContext c) => self!.StartLogin(c));
        app.MapPost("/device/login_status", (HttpContext c) => self!.LoginStatus(c));
        app.MapGet("/me", (HttpContext c) => self!.WithUser(c, () => Results.Json(new { id = UserId })));
        // The id and the field list must match exactly; a client asking for more than the first
        // name gets an error.
        app.MapGet("/", (HttpContext c) => self!.WithUser(c, () => c.Request.Query["id"] == UserId && c.Request.Query["fields"] == "first_name"
            ? Results.Json(new { first_name = FirstName, id = UserId })
            : Error(400, 100, 0, "Unknown fields")));
        app.MapGet("/{id}/picture", (HttpContext c, string id) => self!.PictureRedirect(c, id));
        app.MapGet("/cdn/{name}", (HttpContext c) => self!.Picture(c));
        await app.StartAsync();
        // Port 0 was asked for, so the real address can be read only after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new FakeGraphService(app, certificate, address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal));
        return self;
    }

    /// <summary>Trusts this service's certificate and no other, for a client made in this process.</summary>
    public void Trust(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var mine = Certificate.GetCertHashString();
        // The thumbprint alone decides. A missing certificate gives null, which does not equal it,
        // and is refused.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert?.GetCertHashString() == mine;
    }

    /// <summary>The certificate as a PEM file, for SSL_CERT_FILE of a child process.</summary>
    public string WritePem(string path)
    {
        File.WriteAllText(path, Certificate.ExportCertificatePem());
        return path;
    }

    public async ValueTask DisposeAsync()
    {
        // The certificate goes last, since the running server uses it for its connections.
        await _app.StopAsync();
        await _app.DisposeAsync();
        Certificate.Dispose();
    }

    private IResult StartLogin(HttpContext c)
    {
        // The application signs in with its id and client token joined by a bar, and may ask for
        // the public profile only.
        if (c.Request.Form["access_token"] != AppId + "|" + ClientToken || c.Request.Form["scope"] != "public_profile")
        {
            return Error(400, 190, 0, "Invalid application token or scope");
        }

        // Only accepted requests are counted, so a refused login leaves the number as it was.
        Interlocked.Increment(ref CodesIssued);
        return Results.Json(new
        {
            code = "device-code-" + UserCode,
            user_code = UserCode,
            verification_uri = BaseUrl + "/device",
            expires_in = 420,
            interval = 0,
        });
    }

    /// <summary>
    /// The checks run in a fixed order: wrong code, expired, declined, then approved or pending. An
    /// expired or declined login therefore wins over an earlier Approve. The last three errors
    /// share code 31, and a client can tell them apart by the subcode.
    /// </summary>
    private IResult LoginStatus(HttpContext c)
    {
        if (c.Request.Form["access_token"] != AppId + "|" + ClientToken || c.Request.Form["code"] != "device-code-" + UserCode)
        {
            return Error(400, 190, 0, "Invalid code");
        }

        if (ExpireCode)
        {
            return Error(400, 31, 1349152, "Your code has expired");
        }

        if (RefuseLogin)
        {
            return Error(400, 31, 1349173, "The person declined the login");
        }

        return _approved
            ? Results.Json(new { access_token = AccessToken, expires_in = 5183944 })
            : Error(400, 31, 1349174, "User has not yet authorized your application");
    }

    /// <summary>
    /// The answer is a function, so it is built only after the bearer token has matched.
    /// </summary>
    private IResult WithUser(HttpContext c, Func<IResult> answer) =>
        c.Request.Headers.Authorization == "Bearer " + AccessToken ? answer() : Error(401, 190, 0, "Invalid OAuth access token");

    private IResult PictureRedirect(HttpContext c, string id)
    {
        // Pictures are public: a token sent along would be a leak.
        if (c.Request.Headers.Authorization.Count > 0 || c.Request.QueryString.Value?.Contains("access_token", StringComparison.Ordinal) == true)
        {
            return Error(400, 100, 0, "unexpected token");
        }

        var target = "/cdn/" + id + ".png";
        return Results.Redirect(RedirectToHttp ? BaseUrl.Replace("https:", "http:", StringComparison.Ordinal) + target : target);
    }

    /// <summary>
    /// If several switches are on, the first one tested here wins: 404, then not an image, then
    /// huge.
    /// </summary>
    private IResult Picture(HttpContext c)
    {
        if (Picture404)
        {
            return Results.NotFound();
        }

        if (NotAnImage)
        {
            // The content type still claims a PNG, so only a look at the bytes reveals the truth.
            return Results.Content("<html><body>not a picture</body></html>", "image/png");
        }

        if (HugePicture)
        {
            // Streamed without a length, so only a cap on what is read can stop it.
            return Results.Stream(async s =>
            {
                var chunk = new byte[64 * 1024];
                // 512 chunks of 64 KiB make 32 MiB at most; the loop stops sooner when the client
                // gives up.
                for (var i = 0; i < 512 && !c.RequestAborted.IsCancellationRequested; i++)
                {
                    await s.WriteAsync(chunk, c.RequestAborted);
                }
            }, "image/png");
        }

        Interlocked.Increment(ref PicturesServed);
        return Results.Bytes(SolidPng(64, 64, PictureColour), "image/png");
    }

    /// <summary>
    /// The status is the HTTP one; code and subcode travel in the JSON body.
    /// </summary>
    private static IResult Error(int status, int code, int subcode, string message) =>
        Results.Json(new { error = new { message, type = "OAuthException", code, error_subcode = subcode } }, statusCode: status);

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=kesh fake graph", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients compare the address they called with these names, and BaseUrl uses the loopback
        // address.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Its own authority, so a child process can be told to trust it through SSL_CERT_FILE.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        // One certificate plays both parts: DigitalSignature is for the TLS handshake, KeyCertSign
        // for being its own authority.
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, false));
        // This identifier stands for server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new("1.3.6.1.5.5.7.3.1")], false));
        // Valid from yesterday, so a small difference between clocks does not make it "not yet
        // valid".
        using var made = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(7));
        // Exported and loaded again so that the returned certificate has its own copy of the
        // private key; both made and key are disposed when the method ends.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>A PNG of one colour: signature, header, one compressed data chunk, end.</summary>
    public static byte[] SolidPng(int width, int height, (byte R, byte G, byte B) colour)
    {
        var raw = new MemoryStream();
        // The stream has to be closed before raw is read, because closing writes the last
        // compressed bytes and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Each row starts with a filter byte, left at 0 for "no filter", followed by three
            // bytes per pixel. A width of 64 gives 1 + 192 = 193 bytes, and pixel 1 starts at
            // index 4.
            var row = new byte[1 + (width * 3)];
            for (var x = 0; x < width; x++)
            {
                row[1 + (x * 3)] = colour.R;
                row[2 + (x * 3)] = colour.G;
                row[3 + (x * 3)] = colour.B;
            }

            for (var y = 0; y < height; y++)
            {
                // All rows are alike, so the same buffer is written height times.
                z.Write(row);
            }
        }

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 2, which is RGB without alpha. The last three
        // header bytes stay 0: standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, 12 bytes more than the data. The length counts the
    /// data alone, while the checksum covers type and data, so IEND has length 0 but still a
    /// checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked out bit by bit without a table. It starts with all bits
    /// set and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // The lowest bit is handled first, so the polynomial is in its reversed form and
                // is applied only when the bit shifted out is 1.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
