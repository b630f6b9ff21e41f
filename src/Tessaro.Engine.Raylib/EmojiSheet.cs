using System.Globalization;
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Colour emoji as one picture of square cells and a list of the character in each cell (one
/// hexadecimal code a line, row after row, <see cref="Columns"/> to a row). The texture is made the first time an emoji is drawn.
/// </summary>
public sealed class EmojiSheet : IDisposable
{
    private readonly string _picture;
    private readonly Dictionary<int, int> _cells;
    private Texture2D? _texture;
    /// <summary>Cells across the sheet.</summary>
    public const int Columns = 32;
    private float _cell;

    private EmojiSheet(string picture, Dictionary<int, int> cells)
    {
        _picture = picture;
        _cells = cells;
    }

    public int Count => _cells.Count;

    /// <summary>Null when either file is missing or the list is unreadable: emoji then draw as "?".</summary>
    public static EmojiSheet? Load(string picture, string index)
    {
        if (!File.Exists(picture) || !File.Exists(index)) return null;
        var cells = new Dictionary<int, int>();
        var n = 0;
        foreach (var line in File.ReadLines(index))
        {
            var text = line.Trim();
            if (text.Length == 0) continue;
            if (!int.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var cp)) return null;
            cells[cp] = n++;
        }
        return new EmojiSheet(picture, cells);
    }

    public bool Has(int codepoint) => _cells.ContainsKey(codepoint);

    /// <summary>The cell of an emoji in the sheet's pixels, and the sheet's texture.</summary>
    public Rectangle Cell(int codepoint, out Texture2D texture)
    {
        texture = Texture();
        var i = _cells[codepoint];
        return new Rectangle(i % Columns * _cell, i / Columns * _cell, _cell, _cell);
    }

    private Texture2D Texture()
    {
        if (_texture is { } t) return t;
        var texture = Raylib_cs.Raylib.LoadTexture(_picture);
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _cell = texture.Width / (float)Columns;
        _texture = texture;
        return texture;
    }

    public void Dispose()
    {
        if (_texture is { } t) Raylib_cs.Raylib.UnloadTexture(t);
        _texture = null;
    }
}
