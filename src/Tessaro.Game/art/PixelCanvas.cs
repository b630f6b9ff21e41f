/*
 * Paints shapes into a float buffer and turns the result into an 8-bit sprite. Fill asks a Region
 * for its distance at each pixel centre, converts that to coverage and lets Blend lay the paint
 * over what is already there; Shadow is a Fill of a moved shape, and Draw does the same layering
 * between two canvases. Call order decides the picture: later layers cover earlier ones, and Tint
 * affects only what has been painted so far. Colours are held multiplied by alpha, so Pixel and
 * ToSprite divide it out again.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// A float RGBA raster (premultiplied) that shapes are painted onto, layer over layer, before it is
/// turned into an engine <see cref="Sprite"/>.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Row by row, four floats a pixel in R, G, B, A order; pixel (x, y) starts at (y * Width + x)
    /// * 4.
    /// </summary>
    private readonly float[] _px;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector2 Center => new(Width / 2f, Height / 2f);

    /// <summary>
    /// Paints a shape. <paramref name="soften"/> 0 gives a crisp anti-aliased edge; larger values blur
    /// the edge over that many pixels either side (shadows, glows).
    /// </summary>
    public void Fill(Region shape, Func<Vector2, ColorF> paint, float soften = 0f, float opacity = 1f)
    {
        // Coverage reaches past the outline, by half a pixel when crisp and by soften pixels when
        // blurred, so the box grows to match; a tighter one would cut the edge off straight.
        var b = Region.Grow(shape.Bounds, soften + 1.5f);
        // Clamping to the canvas lets a shape hang over the border; one wholly outside leaves an
        // empty range and paints nothing.
        int x0 = Math.Max(0, (int)MathF.Floor(b.X)), y0 = Math.Max(0, (int)MathF.Floor(b.Y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.Right)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Bottom));
        for (var y = y0; y < y1; y++)
        {
            var row = y * Width;
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = shape.Distance(p);
                float cov;
                // Crisp: a distance of -0.5 gives full coverage, 0 gives half and 0.5 none. Soft:
                // with soften 8 the same fall runs smoothly from -8 to 8.
                if (soften <= 0f) cov = Math.Clamp(0.5f - d, 0f, 1f);
                else cov = 1f - SmoothStep(-soften, soften, d);
                if (cov <= 0f) continue;
                Blend(row + x, paint(p), cov * opacity);
            }
        }
    }

    public void Fill(Region shape, ColorF color, float soften = 0f, float opacity = 1f) =>
        Fill(shape, Paints.Solid(color), soften, opacity);

    /// <summary>A soft drop shadow of the shape, offset and blurred.</summary>
    public void Shadow(Region shape, Vector2 offset, float blur, float strength = 0.35f) =>
        Fill(shape.Move(offset), ColorF.Black, blur, strength);

    /// <summary>Paints another canvas over this one at the given offset.</summary>
    public void Draw(PixelCanvas src, int dx, int dy, float opacity = 1f)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var ty = y + dy;
            if (ty < 0 || ty >= Height) continue;
            for (var x = 0; x < src.Width; x++)
            {
                var tx = x + dx;
                if (tx < 0 || tx >= Width) continue;
                var s = (y * src.Width + x) * 4;
                // Opacity scales colour and alpha alike, as premultiplied values require.
                var a = src._px[s + 3] * opacity;
                if (a <= 0) continue;
                var t = (ty * Width + tx) * 4;
                var k = 1 - a;
                _px[t] = src._px[s] * opacity + _px[t] * k;
                _px[t + 1] = src._px[s + 1] * opacity + _px[t + 1] * k;
                _px[t + 2] = src._px[s + 2] * opacity + _px[t + 2] * k;
                _px[t + 3] = a + _px[t + 3] * k;
            }
        }
    }

    /// <summary>Multiplies every pixel's colour by a tint (how the engine tints a picture).</summary>
    public void Tint(ColorF tint)
    {
        for (var i = 0; i < _px.Length; i += 4)
        {
            // Alpha stays as it is, and the tint's own alpha is not used.
            _px[i] *= tint.R;
            _px[i + 1] *= tint.G;
            _px[i + 2] *= tint.B;
        }
    }

    /// <summary>The straight-alpha colour of a pixel.</summary>
    public ColorF Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        // Without alpha there is no colour to recover, and dividing would give NaN.
        return a <= 0 ? ColorF.Clear : new ColorF(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = Math.Clamp(_px[i + 3], 0f, 1f);
            // Skipped pixels keep the zero bytes of the new array.
            if (a <= 0) continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return new Sprite(name, Width, Height, bytes);
    }

    public PixelCanvas Clone()
    {
        var c = new PixelCanvas(Width, Height);
        Array.Copy(_px, c._px, _px.Length);
        return c;
    }

    /// <summary>
    /// Takes a straight-alpha colour and premultiplies it here. Alpha 0.5 over 0.5 leaves 0.5 + 0.5
    /// * 0.5 = 0.75.
    /// </summary>
    private void Blend(int pixel, ColorF c, float cov)
    {
        var a = c.A * cov;
        if (a <= 0) return;
        var i = pixel * 4;
        var k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>
    /// Needs e0 below e1; Fill calls it only when soften is above 0.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
