using System.Numerics;
using System.Text;
using Raylib_cs;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// The font text is drawn with: a system TrueType font when one is installed (smooth at every size), else raylib's
/// built-in bitmap font. Also turns strings into the zero-terminated UTF-8 raylib reads, in a reused buffer.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    /// <summary>Pixel height the glyphs are baked at; text drawn smaller is sampled down through mipmaps.</summary>
    public const int BakeSize = 64;

    /// <summary>Where Linux distributions put a plain sans-serif face, most wanted first.</summary>
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    private readonly bool owned;
    private byte[] utf8 = new byte[256];

    private TextFont(Font font, bool owned, string source)
    {
        Font = font;
        this.owned = owned;
        Source = source;
    }

    public Font Font { get; }

    /// <summary>The font file used, or "built-in".</summary>
    public string Source { get; }

    /// <summary>Extra space between glyphs as a fraction of the text height; the bitmap font needs some, a TrueType face none.</summary>
    public float SpacingFactor => owned ? 0f : 0.1f;

    /// <summary>Loads the first usable font of <paramref name="candidates"/>, else the built-in one with one info line. Needs an open window.</summary>
    public static TextFont Load(Log log, IReadOnlyList<string>? candidates = null)
    {
        candidates ??= Candidates;
        // Latin-1 as well as ASCII, so names with accents still read; the game's Chinese texts are never drawn.
        var codepoints = new int[256 - 32];
        for (var i = 0; i < codepoints.Length; i++)
            codepoints[i] = 32 + i;
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
                continue;
            var font = Raylib.LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                continue;
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            return new TextFont(font, owned: true, path);
        }
        log.Info("No TrueType font found (install fonts-dejavu-core for smoother text); using the built-in bitmap font");
        return new TextFont(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="topLeft"/>, <paramref name="height"/> units high.</summary>
    public void Draw(string text, Vector2 topLeft, float height, Color color)
    {
        fixed (byte* bytes = Encode(text))
            Raylib.DrawTextEx(Font, (sbyte*)bytes, topLeft, height, height * SpacingFactor, color);
    }

    /// <summary>Width of <paramref name="text"/> drawn <paramref name="height"/> units high.</summary>
    public float Measure(string text, float height)
    {
        fixed (byte* bytes = Encode(text))
            return Raylib.MeasureTextEx(Font, (sbyte*)bytes, height, height * SpacingFactor).X;
    }

    private byte[] Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > utf8.Length)
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        var length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (owned)
            Raylib.UnloadFont(Font);
    }
}
