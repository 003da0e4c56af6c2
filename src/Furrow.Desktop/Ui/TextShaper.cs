using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Furrow.Desktop.Ui;

/// <summary>The scripts the UI has a face for; everything else is drawn with the Latin face.</summary>
public enum TextScript : byte { Latin, Devanagari, Bengali, Arabic }

/// <summary>One TrueType face opened for HarfBuzz, in font units (its scale is its units per em).</summary>
public sealed class TextFace : IDisposable
{
    public string Path { get; }
    public int UnitsPerEm { get; }
    internal HbFont Font { get; }
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly Dictionary<int, bool> _covers = new();

    private TextFace(string path, Blob blob, Face face)
    {
        Path = path;
        _blob = blob;
        _face = face;
        UnitsPerEm = Math.Max(16, face.UnitsPerEm);
        Font = new HbFont(face);
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        Font.SetFunctionsOpenType();
    }

    /// <summary>The face in the file, or null (with the reason) when it cannot be read as one.</summary>
    public static TextFace? Open(string path, out string? why)
    {
        why = null;
        try
        {
            if (!File.Exists(path)) { why = "no such file"; return null; }
            var blob = Blob.FromFile(path);
            if (blob.Length == 0 || blob.FaceCount == 0) { blob.Dispose(); why = "not a font"; return null; }
            var face = new Face(blob, 0);
            if (face.GlyphCount == 0) { face.Dispose(); blob.Dispose(); why = "no glyphs"; return null; }
            return new TextFace(path, blob, face);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or InvalidOperationException)
        {
            why = ex.Message;
            return null;
        }
    }

    public bool Covers(int codepoint)
    {
        if (_covers.TryGetValue(codepoint, out bool has)) return has;
        has = Font.TryGetNominalGlyph(codepoint, out uint g) && g != 0;
        _covers[codepoint] = has;
        return has;
    }

    /// <summary>The glyph's ink from its top to its bottom, in ems above the baseline; false for a glyph with no ink.</summary>
    public bool GlyphExtents(uint glyph, out float top, out float bottom)
    {
        top = bottom = 0;
        if (!Font.TryGetGlyphExtents(glyph, out var e) || e.Height == 0) return false;
        top = (float)e.YBearing / UnitsPerEm;
        bottom = (float)(e.YBearing + e.Height) / UnitsPerEm;
        return true;
    }

    /// <summary>Ascender and descender (positive below the baseline), in font units.</summary>
    public (int Ascender, int Descender) Extents()
    {
        if (Font.TryGetHorizontalFontExtents(out var e) && e.Ascender > 0) return (e.Ascender, -e.Descender);
        return ((int)(UnitsPerEm * 0.8f), (int)(UnitsPerEm * 0.2f));
    }

    public void Dispose()
    {
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}

/// <summary>A glyph of a shaped line: its face, its glyph index, its pen position in ems (x from the line's left
/// edge, y up from the baseline) and the index in the text of the first character it stands for.</summary>
public readonly record struct ShapedGlyph(byte Face, uint Id, float X, float Y, int Cluster);

/// <summary>A line of text shaped and laid out left to right as it is drawn, in ems.</summary>
public sealed class ShapedLine
{
    public ShapedLine(ShapedGlyph[] glyphs, float width, bool rtl) { Glyphs = glyphs; Width = width; Rtl = rtl; }
    public ShapedGlyph[] Glyphs { get; }
    public float Width { get; }
    /// <summary>The line reads right to left (its first strong character does): it belongs on the right.</summary>
    public bool Rtl { get; }
    /// <summary>Where the drawing keeps the glyphs' atlas places, for the size they were last drawn at.</summary>
    internal object? Placed;
    internal int PlacedSize = -1;
}

/// <summary>
/// Turns a line of UI text into positioned glyphs: bidirectional levels (<see cref="Bidi"/>), a face for each
/// character (the script's own; digits, spaces and punctuation stay with their neighbours' face when it has them;
/// what no face has falls to the Latin one), HarfBuzz shaping of each run of one level and face (conjuncts, vowel
/// signs, joining forms, right-to-left order), and the runs put in visual order. Lines are shaped once and kept, so
/// a label drawn every frame costs a dictionary look-up.
/// </summary>
public sealed class TextShaper : IDisposable
{
    /// <summary>Faces by script, regular and bold: index = script * 2 + (bold ? 1 : 0). The Latin ones are never null.</summary>
    private readonly TextFace?[] _faces;
    private readonly Dictionary<string, ShapedLine>[] _cache = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    private readonly HbBuffer _buffer = new();
    private readonly List<ShapedGlyph> _glyphs = new(64);
    private Bidi.Kind[] _kinds = new Bidi.Kind[64];
    private byte[] _levels = new byte[64];
    private byte[] _faceOf = new byte[64];
    private readonly List<(int Start, int End, byte Level, byte Face)> _runs = new();
    private Language? _language;

    public const int MaxCached = 4096;

    /// <param name="faces">Eight faces: Latin, Devanagari, Bengali, Arabic, each regular then bold; a missing bold
    /// uses the regular, a missing script face the Latin one.</param>
    public TextShaper(TextFace?[] faces)
    {
        if (faces.Length != 8 || faces[0] == null) throw new ArgumentException("the Latin regular face is needed", nameof(faces));
        _faces = (TextFace?[])faces.Clone();
        for (int s = 0; s < 4; s++)
        {
            _faces[s * 2] ??= s == 0 ? faces[0] : null;
            _faces[s * 2 + 1] ??= _faces[s * 2] ?? _faces[1];
        }
        _faces[1] ??= _faces[0];
        var (asc, desc) = _faces[0]!.Extents();
        // Sizes are the height of the Latin face's line box (ascender to descender), as the UI has always drawn them.
        EmPerSize = (float)_faces[0]!.UnitsPerEm / (asc + desc);
        BaselinePerSize = (float)asc / (asc + desc);
    }

    /// <summary>Ems in one unit of font size.</summary>
    public float EmPerSize { get; }
    /// <summary>The baseline below the top of a line, in units of font size.</summary>
    public float BaselinePerSize { get; }
    /// <summary>
    /// The language reads right to left: a line with any right-to-left letter in it is a right-to-left paragraph
    /// even when it starts with a Latin key name ("E (دروازہ) دبائیں"), as a reader of that language expects.
    /// </summary>
    public bool RtlLanguage { get; private set; }
    public int CacheCount => _cache[0].Count + _cache[1].Count;
    public long Hits { get; private set; }
    public long Misses { get; private set; }

    public TextFace Face(int index) => _faces[index] ?? _faces[0]!;

    /// <summary>The language the text is in (a BCP 47 tag such as "ne"), for a face's local forms. A change reshapes.</summary>
    public void SetLanguage(string tag)
    {
        if (_language?.Name == tag) return;
        _language = new Language(tag);
        RtlLanguage = tag.StartsWith("ur", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("ar", StringComparison.OrdinalIgnoreCase);
        _cache[0].Clear();
        _cache[1].Clear();
    }

    public static TextScript ScriptOf(int cp) => cp switch
    {
        0x0964 or 0x0965 => TextScript.Latin, // the dandas end Bengali sentences too
        >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF => TextScript.Devanagari,
        >= 0x0980 and <= 0x09FF => TextScript.Bengali,
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => TextScript.Arabic,
        _ => TextScript.Latin,
    };

    /// <summary>A character that belongs to no script of its own: it goes with its neighbours.</summary>
    private static bool Common(int cp) =>
        cp is 0x0964 or 0x0965 || (ScriptOf(cp) == TextScript.Latin && !(cp < 0x10000 && char.IsLetter((char)cp)));

    private static bool Joiner(int cp) => cp is 0x200C or 0x200D || (cp < 0x10000 && char.GetUnicodeCategory((char)cp) == System.Globalization.UnicodeCategory.NonSpacingMark && ScriptOf(cp) == TextScript.Latin);

    public ShapedLine Shape(string text, bool bold)
    {
        var cache = _cache[bold ? 1 : 0];
        if (cache.TryGetValue(text, out var line)) { Hits++; return line; }
        Misses++;
        if (cache.Count >= MaxCached) cache.Clear();
        line = ShapeNew(text, bold);
        cache[text] = line;
        return line;
    }

    private ShapedLine ShapeNew(string text, bool bold)
    {
        int n = text.Length;
        if (n == 0) return new ShapedLine([], 0, false);
        if (_kinds.Length < n) { _kinds = new Bidi.Kind[n * 2]; _levels = new byte[n * 2]; _faceOf = new byte[n * 2]; }
        var kinds = _kinds.AsSpan(0, n);
        var levels = _levels.AsSpan(0, n);
        var faceOf = _faceOf.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            int cp = CodepointAt(text, i);
            kinds[i] = Bidi.KindOf(cp);
            if (cp > 0xFFFF) kinds[++i] = Bidi.Kind.NSM;
        }
        bool rtl = Bidi.IsRtl(kinds) || (RtlLanguage && Bidi.HasRtl(kinds));
        Bidi.Resolve(kinds, levels, rtl);
        // A surrogate's low half is part of its character.
        for (int i = 1; i < n; i++) if (char.IsLowSurrogate(text[i])) levels[i] = levels[i - 1];
        AssignFaces(text, faceOf, bold);

        // Runs of one level and one face, in logical order.
        _runs.Clear();
        int start = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && levels[i] == levels[start] && faceOf[i] == faceOf[start]) continue;
            _runs.Add((start, i, levels[start], faceOf[start]));
            start = i;
        }
        Span<byte> runLevels = _runs.Count <= 64 ? stackalloc byte[_runs.Count] : new byte[_runs.Count];
        Span<int> order = _runs.Count <= 64 ? stackalloc int[_runs.Count] : new int[_runs.Count];
        for (int r = 0; r < _runs.Count; r++) runLevels[r] = _runs[r].Level;
        Bidi.VisualOrder(runLevels, order);

        _glyphs.Clear();
        float pen = 0;
        for (int k = 0; k < order.Length; k++)
        {
            var run = _runs[order[k]];
            var face = Face(run.Face);
            float perUnit = 1f / face.UnitsPerEm;
            _buffer.ClearContents();
            _buffer.AddUtf16(text.AsSpan(), run.Start, run.End - run.Start);
            _buffer.Direction = (run.Level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            if (_language != null) _buffer.Language = _language;
            _buffer.GuessSegmentProperties();
            face.Font.Shape(_buffer);
            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            for (int g = 0; g < infos.Length; g++)
            {
                var p = positions[g];
                _glyphs.Add(new ShapedGlyph(run.Face, infos[g].Codepoint, pen + p.XOffset * perUnit, p.YOffset * perUnit, (int)infos[g].Cluster));
                pen += p.XAdvance * perUnit;
            }
        }
        return new ShapedLine(_glyphs.ToArray(), pen, rtl);
    }

    private static int CodepointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    /// <summary>
    /// The face of each character: a script's letters its face; marks and joiners their base's; digits, spaces and
    /// punctuation the face before them when it has them, else the one after, else the Latin one.
    /// </summary>
    private void AssignFaces(string text, Span<byte> faceOf, bool bold)
    {
        int n = text.Length;
        int b = bold ? 1 : 0;
        const byte unset = byte.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (char.IsLowSurrogate(text[i]) && i > 0) { faceOf[i] = faceOf[i - 1]; continue; }
            int cp = CodepointAt(text, i);
            if (Joiner(cp) && i > 0) { faceOf[i] = faceOf[i - 1]; continue; }
            if (Common(cp)) { faceOf[i] = unset; continue; }
            int face = (int)ScriptOf(cp) * 2 + b;
            // A script without a face of its own, or a letter its face lacks: the Latin face.
            if (_faces[face] == null || (face > 1 && !_faces[face]!.Covers(cp))) face = b;
            faceOf[i] = (byte)face;
        }
        for (int i = 0; i < n; i++)
        {
            if (faceOf[i] != unset) continue;
            int cp = CodepointAt(text, i);
            byte pick = unset;
            if (i > 0 && Face(faceOf[i - 1]).Covers(cp)) pick = faceOf[i - 1];
            if (pick == unset)
            {
                int j = i + 1;
                while (j < n && faceOf[j] == unset) j++;
                if (j < n && Face(faceOf[j]).Covers(cp)) pick = faceOf[j];
            }
            if (pick == unset)
            {
                pick = (byte)b;
                if (!Face(b).Covers(cp))
                    for (int f = b; f < 8; f += 2) if (_faces[f] != null && _faces[f]!.Covers(cp)) { pick = (byte)f; break; }
            }
            faceOf[i] = pick;
            if (char.IsHighSurrogate(text[i]) && i + 1 < n) faceOf[++i] = pick;
        }
    }

    /// <summary>Drops every line's atlas places (the atlas was started afresh).</summary>
    internal void ForgetPlaces()
    {
        foreach (var c in _cache) foreach (var line in c.Values) { line.Placed = null; line.PlacedSize = -1; }
    }

    public void Dispose()
    {
        _buffer.Dispose();
        var seen = new HashSet<TextFace>();
        foreach (var f in _faces) if (f != null && seen.Add(f)) f.Dispose();
    }
}
