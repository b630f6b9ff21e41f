using StbImageSharp;
using Tessaro.Engine;
using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Game.Platform;

/// <summary>
/// Downloads profile pictures. Addresses come from other players' profiles, so only the game server's own
/// picture path is fetched, over http(s), within a byte, size and time limit; anything else, and any picture
/// that does not decode, answers null (the caller shows the default avatar). Answers arrive on the main thread.
/// </summary>
public sealed class PictureDownloader : IDisposable
{
    public const int MaxBytes = 512 * 1024;
    public const int MaxSide = 512;
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly Uri _server;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action<string> _log;

    public PictureDownloader(Uri server, MainThreadDispatcher dispatcher, Action<string> log, HttpMessageHandler? handler = null)
    {
        _server = server;
        _dispatcher = dispatcher;
        _log = log;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeLimit;
    }

    /// <summary>Whether this address may be fetched at all: http(s), the game server's host and port, its picture path.</summary>
    public bool IsAllowed(string? url, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.Equals(u.Host, _server.Host, StringComparison.OrdinalIgnoreCase) || u.Port != _server.Port) return false;
        if (!string.IsNullOrEmpty(u.UserInfo)) return false;
        var path = u.AbsolutePath;
        if (!path.StartsWith(SocialRoutes.Prefix + "/pictures/", StringComparison.Ordinal) || !path.EndsWith(".png", StringComparison.Ordinal) || path.Contains("..", StringComparison.Ordinal)) return false;
        address = u;
        return true;
    }

    /// <summary>Fetches and decodes; done gets the picture, or null on any failure.</summary>
    public void Download(string? url, Action<Sprite?> done)
    {
        if (!IsAllowed(url, out var address))
        {
            _log("picture: address refused: " + (url is null ? "(none)" : url.Length > 120 ? url[..120] + "…" : url));
            done(null);
            return;
        }
        _ = Task.Run(async () =>
        {
            Sprite? sprite = null;
            try
            {
                using var cts = new CancellationTokenSource(TimeLimit);
                using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new InvalidDataException("the server answered " + (int)response.StatusCode);
                if (response.Content.Headers.ContentLength > MaxBytes) throw new InvalidDataException("the picture is too large");
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var bytes = await ReadLimited(body, cts.Token).ConfigureAwait(false);
                sprite = Decode(address!.AbsolutePath, bytes);
            }
            catch (Exception e)
            {
                _log("picture: " + address + " not used: " + e.Message);
            }
            _dispatcher.Post(() => done(sprite));
        });
    }

    /// <summary>PNG or JPEG bytes as a picture, or an exception; pictures larger than the limit are refused before decoding.</summary>
    public static Sprite Decode(string name, byte[] bytes)
    {
        var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) ?? throw new InvalidDataException("not a picture");
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
            throw new InvalidDataException($"a picture of {info.Width}x{info.Height} is over {MaxSide}x{MaxSide}");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Sprite(name, image.Width, image.Height, image.Data);
    }

    private static async Task<byte[]> ReadLimited(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBytes) throw new InvalidDataException("the picture is too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public void Dispose() => _http.Dispose();
}
