using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>
/// The UI's fonts: regular and bold TrueType faces loaded at a few sizes (each drawn size uses the next size up,
/// filtered bilinearly), with the glyphs of every codepoint the game draws. Texts are turned into UTF-8 in a reused
/// buffer, so drawing a label each frame allocates nothing.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    private readonly string? _regularPath, _boldPath;
    private readonly Dictionary<int, Font> _regular = new(), _bold = new();
    private byte[] _scratch = new byte[256];
    private readonly HashSet<int> _codepoints = new();
    private int[] _codepointArray = [];
    private bool _reloadWanted;
    private readonly Action<string> _log;
    private readonly bool _useDefault;
    private bool _reloaded;

    /// <summary>The characters every face is loaded with.</summary>
    private static HashSet<int> DefaultCodepoints()
    {
        var set = new HashSet<int>();
        // Latin-1, Latin Extended-A, general punctuation, currency signs, arrows and a few symbols.
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 384; c++) set.Add(c);
        // J with circumflex (U+0134) is taller than the em box (accent over a descending J), so raylib warns about it
        // at every size it loads; no text of ours uses it, and one that does still gets it through the reload below.
        set.Remove(0x134);
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);
        for (int c = 0x20A0; c <= 0x20BF; c++) set.Add(c);
        for (int c = 0x2190; c <= 0x2195; c++) set.Add(c);
        foreach (int c in new[] { 0x2030, 0x2039, 0x203A, 0x2122, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x266A, 0x266B, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x2022, 0x00D7 })
            set.Add(c);
        return set;
    }

    /// <summary>A face at one size made ready on the CPU: its glyphs drawn and packed into an atlas (no GL needed).</summary>
    public sealed class Prepared
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Image Atlas;
        internal int Count;
        internal bool Taken;
    }

    /// <summary>Sizes drawn from the first frames on (the larger ones are rare and stay loaded on first use).</summary>
    private static readonly int[] EarlySizes = [16, 24, 32, 48, 64];
    private const int GlyphPadding = 4; // raylib's own for TrueType faces

    /// <summary>
    /// Draws both faces' glyphs at the sizes the first frames use, in parallel on other threads, while the window opens:
    /// loading a face on the main thread was most of the first frame's UI time. The textures are made on first use.
    /// </summary>
    public static Task<Dictionary<(bool Bold, int Size), Prepared>> StartPreparing(string? regularPath, string? boldPath) => Task.Run(() =>
    {
        var result = new Dictionary<(bool, int), Prepared>();
        if (regularPath == null) return result;
        var codepoints = DefaultCodepoints().Order().ToArray();
        var jobs = new List<(bool Bold, int Size, byte[] Data)>();
        foreach (var (bold, path) in new[] { (false, regularPath), (true, boldPath ?? regularPath) })
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (int size in EarlySizes) jobs.Add((bold, size, data));
        }
        var made = new Prepared?[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var (_, size, data) = jobs[i];
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            made[i] = new Prepared { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
        });
        for (int i = 0; i < jobs.Count; i++) if (made[i] is Prepared p) result[(jobs[i].Bold, jobs[i].Size)] = p;
        return result;
    });

    private readonly Task<Dictionary<(bool Bold, int Size), Prepared>>? _prepared;

    public FontSet(string? regularPath, string? boldPath, Action<string> log, Task<Dictionary<(bool Bold, int Size), Prepared>>? prepared = null)
    {
        _log = log;
        _regularPath = regularPath;
        _boldPath = boldPath ?? regularPath;
        _prepared = prepared;
        foreach (int c in DefaultCodepoints()) _codepoints.Add(c);
        _codepointArray = _codepoints.Order().ToArray();

        if (regularPath == null)
        {
            _useDefault = true;
            log("ui: no TrueType font found; using raylib's built-in font");
        }
        else
        {
            var probe = TakePrepared(false, 32) ?? Load(regularPath, 32);
            if (!Raylib.IsFontValid(probe))
            {
                _useDefault = true;
                log($"ui: font {regularPath} could not be loaded; using raylib's built-in font");
            }
            else
            {
                _regular[32] = probe;
                log($"ui: font {regularPath}" + (_boldPath != regularPath ? $", bold {_boldPath}" : ""));
            }
        }
    }

    public bool UsingDefault => _useDefault;
    /// <summary>Goes up each time the faces are loaded again: text drawn before looks different now.</summary>
    public int Generation { get; private set; }

    private Font Load(string path, int size)
    {
        Font f;
        fixed (int* cps = _codepointArray)
        {
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes) f = Raylib.LoadFontEx((sbyte*)p, size, cps, _codepointArray.Length);
        }
        if (Raylib.IsFontValid(f)) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public Font Get(float pixelSize, bool bold)
    {
        if (_useDefault) return Raylib.GetFontDefault();
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize) { size = s; break; }
        var dict = bold ? _bold : _regular;
        if (dict.TryGetValue(size, out var f)) return f;
        f = TakePrepared(bold, size) ?? Load(bold ? _boldPath! : _regularPath!, size);
        if (!Raylib.IsFontValid(f))
        {
            if (bold) { f = Get(pixelSize, false); dict[size] = f; return f; }
            return Raylib.GetFontDefault();
        }
        dict[size] = f;
        return f;
    }

    /// <summary>
    /// The text as null-terminated UTF-8 in a buffer reused by every call (valid until the next call), so texts that
    /// change every frame (a clock) allocate nothing. A character whose glyph was not loaded schedules a font reload.
    /// </summary>
    public byte[] Utf8(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch < 127) continue;
            int cp = char.IsHighSurrogate(ch) && i + 1 < text.Length ? char.ConvertToUtf32(ch, text[++i]) : ch;
            if (_codepoints.Add(cp)) _reloadWanted = true;
        }
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_scratch.Length < need) _scratch = new byte[Math.Max(need, _scratch.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, _scratch, 0);
        _scratch[n] = 0;
        return _scratch;
    }

    /// <summary>Called between frames: reloads the faces when a text needed glyphs that were not loaded.</summary>
    public void ReloadIfNeeded()
    {
        if (!_reloadWanted || _useDefault) return;
        _reloadWanted = false;
        _codepointArray = _codepoints.Order().ToArray();
        UnloadAll();
        // What was made ready has the old characters only.
        _reloaded = true;
        ReleasePrepared();
        Generation++;
        _log($"ui: reloading fonts for {_codepointArray.Length} characters");
    }

    public Vector2 Measure(Font font, string text, float size, float spacing)
    {
        var b = Utf8(text);
        fixed (byte* p = b) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
    }

    public void Draw(Font font, string text, Vector2 pos, float size, float spacing, Color color)
    {
        var b = Utf8(text);
        fixed (byte* p = b) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, spacing, color);
    }

    private void UnloadAll()
    {
        var seen = new HashSet<uint>();
        foreach (var f in _regular.Values.Concat(_bold.Values))
            if (seen.Add(f.Texture.Id) && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _regular.Clear();
        _bold.Clear();
    }

    /// <summary>The face made ready on another thread, now given its texture; null when there is none for it.</summary>
    private Font? TakePrepared(bool bold, int size)
    {
        if (_prepared == null || _reloaded) return null;
        var all = _prepared.GetAwaiter().GetResult();
        if (!all.TryGetValue((bold, size), out var p) || p.Taken) return null;
        p.Taken = true;
        var f = new Font { BaseSize = size, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Glyphs = p.Glyphs, Recs = p.Recs, Texture = Raylib.LoadTextureFromImage(p.Atlas) };
        Raylib.UnloadImage(p.Atlas);
        if (f.Texture.Id == 0) { Raylib.UnloadFontData(p.Glyphs, p.Count); Raylib.MemFree(p.Recs); return null; }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>Frees what was made ready and never used.</summary>
    private void ReleasePrepared()
    {
        if (_prepared == null || !_prepared.IsCompletedSuccessfully) return;
        foreach (var p in _prepared.Result.Values)
        {
            if (p.Taken) continue;
            p.Taken = true;
            Raylib.UnloadImage(p.Atlas);
            Raylib.UnloadFontData(p.Glyphs, p.Count);
            Raylib.MemFree(p.Recs);
        }
    }

    public void Dispose()
    {
        UnloadAll();
        _prepared?.Wait();
        ReleasePrepared();
    }
}
