using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>The font files the UI draws with: the Latin face (regular, bold) and a face for each other script.</summary>
public sealed record FaceFiles(string? Regular, string? Bold, string? Devanagari, string? DevanagariBold,
                               string? Bengali, string? BengaliBold, string? Arabic, string? ArabicBold)
{
    public string?[] InOrder => [Regular, Bold, Devanagari, DevanagariBold, Bengali, BengaliBold, Arabic, ArabicBold];
}

/// <summary>
/// The UI's text: lines shaped by <see cref="TextShaper"/> (once per text), their glyphs drawn by index
/// (<see cref="GlyphRaster"/>) into atlas textures the first time a glyph is drawn at a size, and then drawn as
/// textured quads from the atlas (all from one texture, so they batch into few draw calls). A label drawn again
/// costs two dictionary look-ups and its quads: nothing is allocated. Sizes are bucketed (exact to 40 pixels an em,
/// then in steps) and drawn scaled from the bucket. Without any TrueType face raylib's built-in font is used.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private const int PageSize = 1024;
    private const int MaxPages = 6;
    private readonly TextShaper? _shaper;
    private readonly GlyphRaster _raster = new();
    private readonly Action<string> _log;
    private readonly List<Texture2D> _pages = new();
    private readonly Dictionary<(byte Face, uint Glyph, int Px), Slot> _slots = new();
    private int _shelfX, _shelfY, _shelfH;
    private bool _full;
    private byte[] _upload = new byte[256];
    private byte[] _utf8 = new byte[256];

    private readonly record struct Slot(int Page, Rectangle Src, int Left, int Top);

    /// <summary>Opens the faces on another thread while the window opens (a missing one is logged and done without).</summary>
    public static Task<(TextShaper? Shaper, string Report)> StartPreparing(FaceFiles files) => Task.Run(() => Open(files));

    private static (TextShaper?, string) Open(FaceFiles files)
    {
        var paths = files.InOrder;
        var faces = new TextFace?[paths.Length];
        var report = new StringBuilder();
        for (int i = 0; i < paths.Length; i++)
        {
            if (paths[i] == null) continue;
            // A face already opened (the bold that is the regular) is shared.
            int same = Array.IndexOf(paths, paths[i]);
            if (same < i) { faces[i] = faces[same]; continue; }
            faces[i] = TextFace.Open(paths[i]!, out var why);
            if (faces[i] == null) report.Append($"; {Path.GetFileName(paths[i])} not usable ({why})");
        }
        if (faces[0] == null) return (null, report.ToString());
        try { return (new TextShaper(faces), report.ToString()); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return (null, $"; shaping unavailable ({ex.Message})");
        }
    }

    public FontSet(FaceFiles files, Action<string> log, Task<(TextShaper? Shaper, string Report)>? prepared = null)
    {
        _log = log;
        (TextShaper? shaper, string report) result;
        try { result = (prepared ?? Task.FromResult(Open(files))).GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException)
        {
            result = (null, $"; shaping unavailable ({ex.Message})");
        }
        _shaper = result.shaper;
        if (_shaper == null)
            log(files.Regular == null ? "ui: no TrueType font found; using raylib's built-in font" + result.report
                                      : $"ui: font {files.Regular} could not be used; using raylib's built-in font" + result.report);
        else
            // The regular face's full path: which copy was picked (shipped beside the game or the system's) matters.
            log($"ui: font {files.Regular}" + (files.Bold != files.Regular ? $", bold {Path.GetFileName(files.Bold)}" : "")
                + $", scripts {Named(files.Devanagari)} {Named(files.Bengali)} {Named(files.Arabic)}" + result.report);
    }

    private static string Named(string? p) => p == null ? "(none)" : Path.GetFileNameWithoutExtension(p);

    public bool UsingDefault => _shaper == null;
    /// <summary>Goes up each time the atlas is started afresh: glyphs drawn before were drawn from the old one.</summary>
    public int Generation { get; private set; }
    public TextShaper? Shaper => _shaper;
    public int GlyphsRasterised => _raster.Drawn;
    public int AtlasPages => _pages.Count;

    /// <summary>The language the texts are in, for its local letter forms.</summary>
    public void SetLanguage(string tag) => _shaper?.SetLanguage(tag);

    /// <summary>The line shaped (null with raylib's own font).</summary>
    public ShapedLine? Line(string text, bool bold) => _shaper?.Shape(text, bold);

    /// <summary>Whether the text reads right to left.</summary>
    public bool IsRtl(string text) => _shaper != null && text.Length > 0 && _shaper.Shape(text, false).Rtl;

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (_shaper == null)
        {
            var b = Utf8(text);
            fixed (byte* p = b) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), (sbyte*)p, size, size / 10f);
        }
        return new Vector2(_shaper.Shape(text, bold).Width * size * _shaper.EmPerSize, size);
    }

    /// <summary>Draws one line with its line box's top left corner at <paramref name="pos"/>.</summary>
    public void Draw(string text, Vector2 pos, float size, bool bold, Color color)
    {
        if (text.Length == 0) return;
        if (_shaper == null)
        {
            var b = Utf8(text);
            fixed (byte* p = b) Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)p, pos, size, size / 10f, color);
            return;
        }
        var line = _shaper.Shape(text, bold);
        float em = size * _shaper.EmPerSize;
        int px = Bucket(em);
        float scale = em / px;
        if (line.PlacedSize != px || line.Placed is not Slot?[] slots)
        {
            slots = line.Placed as Slot?[] is { } old && old.Length == line.Glyphs.Length ? old : new Slot?[line.Glyphs.Length];
            for (int i = 0; i < slots.Length; i++) slots[i] = Place(line.Glyphs[i], px);
            line.Placed = slots;
            // A glyph the full atlas could not take is tried again once it has been started afresh.
            line.PlacedSize = _full ? -1 : px;
        }
        float baseline = pos.Y + size * _shaper.BaselinePerSize;
        var glyphs = line.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            if (slots[i] is not Slot s || s.Src.Width <= 0) continue;
            var g = glyphs[i];
            float x = MathF.Round(pos.X + g.X * em) + s.Left * scale;
            float y = MathF.Round(baseline - g.Y * em) + s.Top * scale;
            Raylib.DrawTexturePro(_pages[s.Page], s.Src, new Rectangle(x, y, s.Src.Width * scale, s.Src.Height * scale), Vector2.Zero, 0, color);
        }
    }

    /// <summary>Pixels an em a glyph is drawn at for <paramref name="em"/>: exact up to 40, then in steps of 4 and 8.</summary>
    public static int Bucket(float em)
    {
        int e = (int)MathF.Ceiling(em - 0.01f);
        if (e <= 40) return Math.Max(4, e);
        if (e <= 96) return (e + 3) / 4 * 4;
        return Math.Min(256, (e + 7) / 8 * 8);
    }

    /// <summary>The glyph's place in the atlas, drawn into it the first time; a zero-sized slot for a glyph with no ink.</summary>
    private Slot? Place(ShapedGlyph g, int px)
    {
        var key = (g.Face, g.Id, px);
        if (_slots.TryGetValue(key, out var slot)) return slot;
        var bmp = _raster.Draw(_shaper!.Face(g.Face), g.Id, px);
        if (bmp.Empty) { slot = new Slot(0, default, 0, 0); _slots[key] = slot; return slot; }
        if (!Reserve(bmp.Width, bmp.Height, out int page, out int x, out int y)) return null;
        int need = bmp.Width * bmp.Height * 2;
        if (_upload.Length < need) _upload = new byte[Math.Max(need, _upload.Length * 2)];
        for (int i = 0; i < bmp.Alpha.Length; i++) { _upload[i * 2] = 255; _upload[i * 2 + 1] = bmp.Alpha[i]; }
        var rect = new Rectangle(x, y, bmp.Width, bmp.Height);
        fixed (byte* p = _upload) Raylib.UpdateTextureRec(_pages[page], rect, p);
        slot = new Slot(page, rect, bmp.Left, bmp.Top);
        _slots[key] = slot;
        return slot;
    }

    /// <summary>Room for a glyph on the current shelf of the last page, a new shelf or a new page.</summary>
    private bool Reserve(int w, int h, out int page, out int x, out int y)
    {
        page = _pages.Count - 1; x = y = 0;
        const int gap = 1;
        if (_pages.Count == 0 || _shelfX + w + gap > PageSize)
        {
            if (_pages.Count > 0) { _shelfY += _shelfH + gap; _shelfX = 0; _shelfH = 0; }
            if (_pages.Count == 0 || _shelfY + h + gap > PageSize)
            {
                if (_pages.Count >= MaxPages || !NewPage()) { _full = true; return false; }
                _shelfX = _shelfY = _shelfH = 0;
            }
        }
        if (_shelfY + h + gap > PageSize)
        {
            if (_pages.Count >= MaxPages || !NewPage()) { _full = true; return false; }
            _shelfX = _shelfY = _shelfH = 0;
        }
        page = _pages.Count - 1;
        x = _shelfX; y = _shelfY;
        _shelfX += w + gap;
        _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    private bool NewPage()
    {
        var img = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0) return false;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(tex);
        return true;
    }

    /// <summary>Called between frames: an atlas that filled up (many sizes after resizes) is started afresh.</summary>
    public void ReloadIfNeeded()
    {
        if (!_full) return;
        _full = false;
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        _pages.Clear();
        _slots.Clear();
        _shelfX = _shelfY = _shelfH = 0;
        Generation++;
        // Every line's places point into the old pages.
        _shaper?.ForgetPlaces();
        _log($"ui: glyph atlas full; started afresh");
    }

    private byte[] Utf8(string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, _utf8, 0);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        _pages.Clear();
        _shaper?.Dispose();
    }
}
