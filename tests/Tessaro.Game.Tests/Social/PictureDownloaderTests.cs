/*
 * Checks which picture addresses PictureDownloader accepts and what it hands back for good and bad
 * answers. Fetch runs one download against an Answer handler in place of the network and steps a
 * headless host until the callback arrives. The pictures are built in memory by Png, which uses
 * Chunk, BE and Crc to write a valid file of any size, so a refusal can be put down to the one
 * property a test changes.
 */
using System.IO.Compression;
using System.Net;
using Tessaro.Engine;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Tests.Social;

public class PictureDownloaderTests
{
    private static readonly Uri Server = new("http://127.0.0.1:5080/");

    /// <summary>
    /// Scheme, host, port and path must all fit the server, though https is accepted beside http.
    /// The ".." row ends in .png but resolves to /api/v1/friends.png, outside the picture folder.
    /// User info, a relative address and an empty one are refused too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/social/pictures/sn0123456789ABCDEF.png?size=200", true)]
    [InlineData("https://127.0.0.1:5080/social/pictures/sn0123456789ABCDEF.png", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://127.0.0.1:5080/social/pictures/a.png", false)]
    [InlineData("http://127.0.0.1:5081/social/pictures/a.png", false)]
    [InlineData("http://10.0.0.1:5080/social/pictures/a.png", false)]
    [InlineData("http://127.0.0.1:5080/api/v1/players/X/data", false)]
    [InlineData("http://127.0.0.1:5080/social/pictures/../../api/v1/friends.png", false)]
    [InlineData("http://user:pw@127.0.0.1:5080/social/pictures/a.png", false)]
    [InlineData("social/pictures/a.png", false)]
    [InlineData("", false)]
    public void Only_the_servers_picture_path_over_http_is_fetched(string url, bool allowed)
    {
        using var host = new HeadlessHost();
        using var d = new PictureDownloader(Server, host.Engine.Dispatcher, _ => { });
        Assert.Equal(allowed, d.IsAllowed(url, out _));
    }

    /// <summary>
    /// Builds a fresh response for each request and counts the requests. A factory that throws
    /// plays a failed connection.
    /// </summary>
    private sealed class Answer(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Calls++;
            return Task.FromResult(answer());
        }
    }

    private static Sprite? Fetch(Func<HttpResponseMessage> answer, string url = "http://127.0.0.1:5080/social/pictures/snA.png", Answer? handler = null)
    {
        // A handler passed in replaces the answer function, which is then unused; the caller keeps
        // the handler to read its count.
        handler ??= new Answer(answer);
        using var host = new HeadlessHost();
        using var d = new PictureDownloader(Server, host.Engine.Dispatcher, _ => { }, handler);
        // Tells a callback that delivered null from one that never came, as both leave got null.
        var done = false;
        Sprite? got = null;
        d.Download(url, s => { got = s; done = true; });
        // The result comes back through the host's dispatcher, so frames must be stepped while
        // waiting. 500 rounds of 10 ms give up after roughly five seconds.
        for (var i = 0; i < 500 && !done; i++)
        {
            host.Step();
            Thread.Sleep(10);
        }
        Assert.True(done);
        return got;
    }

    private static HttpResponseMessage Bytes(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    [Fact]
    public void A_good_picture_is_decoded_and_a_broken_an_oversized_or_a_refused_one_gives_nothing()
    {
        var good = Fetch(() => Bytes(Png(3, 2)));
        Assert.NotNull(good);
        Assert.Equal((3, 2), (good!.Width, good.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, good.Rgba[..4]);

        // Starts like a PNG but breaks off into meaningless bytes, so decoding has to fail
        // quietly.
        Assert.Null(Fetch(() => Bytes([0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3])));
        // One byte past the size limit; the next case is a valid picture one pixel past the side
        // limit.
        Assert.Null(Fetch(() => Bytes(new byte[PictureDownloader.MaxBytes + 1])));
        Assert.Null(Fetch(() => Bytes(Png(PictureDownloader.MaxSide + 1, 1))));
        Assert.Null(Fetch(() => new HttpResponseMessage(HttpStatusCode.NotFound)));
        Assert.Null(Fetch(() => throw new HttpRequestException("refused")));

        // The address must be refused before anything is sent: the callback still runs with null,
        // but the handler counts no request.
        var never = new Answer(() => Bytes(Png(1, 1)));
        Assert.Null(Fetch(() => Bytes(Png(1, 1)), "http://169.254.169.254/latest/meta-data", never));
        Assert.Equal(0, never.Calls);
    }

    /// <summary>A PNG of one colour, 8-bit RGBA.</summary>
    private static byte[] Png(int w, int h)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row begins with a filter byte, 0 meaning unfiltered. A 3 by 2 picture thus
            // has 2 rows of 1 + 3 * 4 = 13 bytes.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++) raw.Write([10, 20, 30, 255]);
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because closing it writes the last
        // block and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, w);
        BE(ihdr, 4, h);
        // Bit depth 8 and colour type 6 (RGBA). The three bytes after them stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length. A decoder may reject the chunk if either is wrong.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires; 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void BE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit from the low end, with the register inverted
    /// at the start and the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
