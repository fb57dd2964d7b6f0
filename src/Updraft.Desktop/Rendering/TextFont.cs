using System.Numerics;
using System.Text;
using Raylib_cs;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// The font text is drawn with: a system TrueType font when one is installed (smooth at every size: baked glyphs up to
/// a little over their size, signed distances above it), else raylib's built-in bitmap font. Also turns strings into
/// the zero-terminated UTF-8 raylib reads, in a reused buffer.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    /// <summary>Pixel height the glyphs are baked at; text drawn smaller is sampled down through mipmaps.</summary>
    public const int BakeSize = 64;

    /// <summary>
    /// Pixel height the glyphs' signed distances are made at, for large text: drawn larger than <see cref="BakeSize"/>
    /// the baked glyphs are magnified and show their pixels, the distances give a sharp edge at any size. A small size
    /// keeps their atlas small.
    /// </summary>
    public const int DistanceBakeSize = 48;

    /// <summary>Window pixels from which text is drawn from the distances rather than the baked glyphs.</summary>
    public const float DistanceFrom = BakeSize * 1.25f;

    /// <summary>The raylib log level the window runs at (set as it opens).</summary>
    public const TraceLogLevel WindowLogLevel = TraceLogLevel.Warning;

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

    // The face as signed distances (see DistanceBakeSize): made off the window's thread once asked for, on the GPU
    // from the first frame after it is ready.
    private Task<PreparedFont?>? distancePrepared;
    private Font distance;
    private bool hasDistance;
    private bool distanceTaken;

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
    public static TextFont Load(Log log, IReadOnlyList<string>? candidates = null) => Load(log, Prepare(candidates));

    /// <summary>
    /// Finishes a font whose glyphs <see cref="Prepare"/> rasterised (waiting for them if need be): the atlas goes to the
    /// GPU. Falls back to the built-in font, with one info line, when no candidate could be used. Needs an open window.
    /// </summary>
    public static TextFont Load(Log log, Task<PreparedFont?> prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        var ready = prepared.Result;
        if (ready is not null)
        {
            var font = ready.Font;
            var atlas = ready.Atlas;
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font.Texture = texture;
                return new TextFont(font, owned: true, ready.Path);
            }
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
        log.Info("No TrueType font found (install fonts-dejavu-core for smoother text); using the built-in bitmap font");
        return new TextFont(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    /// <summary>
    /// Starts rasterising the glyphs of the first usable font of <paramref name="candidates"/> on a worker thread; needs
    /// no window, so it can run while the window opens. The task gives nothing when no candidate could be read.
    /// </summary>
    public static Task<PreparedFont?> Prepare(IReadOnlyList<string>? candidates = null)
    {
        var paths = candidates ?? Candidates;
        return Task.Factory.StartNew(() => Rasterise(paths), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts making the distance face of this font on a worker, once; the built-in font has none.</summary>
    public void PrepareDistance()
    {
        if (!owned || distancePrepared is not null)
            return;
        var path = Source;
        distancePrepared = Task.Run(() => Rasterise([path], FontType.Sdf, DistanceBakeSize));
    }

    /// <summary>
    /// True once the distance face can be drawn with; the first call after its glyphs are ready puts them on the GPU
    /// (so call it from the window's thread). False for good when they could not be made.
    /// </summary>
    public bool HasDistance()
    {
        if (hasDistance)
            return true;
        if (distanceTaken || distancePrepared is not { IsCompleted: true } task)
            return false;
        // Taken once, whatever comes of it: a face that could not be made is not asked for again every frame.
        distanceTaken = true;
        if (!task.IsCompletedSuccessfully || task.Result is not { } ready)
            return false;
        var texture = Raylib.LoadTextureFromImage(ready.Atlas);
        Raylib.UnloadImage(ready.Atlas);
        var font = ready.Font;
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
            return false;
        }
        // Smooth sampling between the distances is what makes the edge; smaller sizes need no mipmaps of them.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        font.Texture = texture;
        distance = font;
        hasDistance = true;
        return true;
    }

    private static PreparedFont? Rasterise(IReadOnlyList<string> candidates) => Rasterise(candidates, FontType.Default, BakeSize);

    private static PreparedFont? Rasterise(IReadOnlyList<string> candidates, FontType type, int size)
    {
        // Latin-1 as well as ASCII, so names with accents still read; the game's Chinese texts are never drawn.
        var codepoints = new int[256 - 32];
        for (var i = 0; i < codepoints.Length; i++)
            codepoints[i] = 32 + i;
        foreach (var path in candidates)
        {
            byte[] data;
            try
            {
                if (!File.Exists(path))
                    continue;
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            GlyphInfo* glyphs;
            // Each distance glyph carries a margin, so raylib warns that the tall ones ($, J, brackets) are taller
            // than the size asked for, a line each: nothing is wrong, and the window's log level is put back after.
            if (type == FontType.Sdf)
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            fixed (byte* file = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, type);
            if (type == FontType.Sdf)
                Raylib.SetTraceLogLevel(WindowLogLevel);
            if (glyphs is null)
                continue;
            // As raylib's own font loading does: four pixels of padding around each glyph in the atlas.
            const int Padding = 4;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (atlas.Data is null || recs is null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                continue;
            }
            // The smaller sizes are made here too, off the window's thread: text drawn smaller than it was baked is
            // sampled from them. (Made by the GPU driver instead, they cost a tenth of a second on a software one.)
            if (type == FontType.Default)
                Raylib.ImageMipmaps(&atlas);
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = codepoints.Length,
                GlyphPadding = Padding,
                Glyphs = glyphs,
                Recs = recs,
            };
            return new PreparedFont(font, atlas, path);
        }
        return null;
    }

    /// <summary>A font's glyphs rasterised into an atlas image still in memory, waiting for the window to take it.</summary>
    public sealed record PreparedFont(Font Font, Image Atlas, string Path);

    /// <summary>
    /// Draws <paramref name="text"/> with its top-left corner at <paramref name="topLeft"/>, <paramref name="height"/>
    /// units high; from the distance face with <paramref name="fromDistances"/> (once <see cref="HasDistance"/>, under
    /// a shader that reads the distances).
    /// </summary>
    public void Draw(string text, Vector2 topLeft, float height, Color color, bool fromDistances = false)
    {
        fixed (byte* bytes = Encode(text))
            Raylib.DrawTextEx(FaceFor(fromDistances), (sbyte*)bytes, topLeft, height, height * SpacingFactor, color);
    }

    /// <summary>Width of <paramref name="text"/> drawn <paramref name="height"/> units high, from the face <see cref="Draw"/> would use.</summary>
    public float Measure(string text, float height, bool fromDistances = false)
    {
        fixed (byte* bytes = Encode(text))
            return Raylib.MeasureTextEx(FaceFor(fromDistances), (sbyte*)bytes, height, height * SpacingFactor).X;
    }

    private Font FaceFor(bool fromDistances) => fromDistances && hasDistance ? distance : Font;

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
        // Distances still being made when the window closes are left to the process's end.
        if (hasDistance)
            Raylib.UnloadFont(distance);
    }
}
