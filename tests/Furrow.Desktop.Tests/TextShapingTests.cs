using Furrow.Desktop.Ui;

namespace Furrow.Desktop.Tests;

/// <summary>The shipped faces opened once for the shaping tests.</summary>
public static class ShippedFaces
{
    private static readonly Lazy<TextFace?[]> Faces = new(() =>
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var files = new[] { FontLocator.ShippedRegular, FontLocator.ShippedBold }
            .Concat(FontLocator.ScriptFaces.SelectMany(f => new[] { f.Regular, f.Bold }));
        return files.Select(f => TextFace.Open(Path.Combine(dir, f), out _)).ToArray();
    });

    /// <summary>A shaper of its own (its cache and language are the test's).</summary>
    public static TextShaper Shaper(string language = "en")
    {
        var s = new TextShaper(Faces.Value);
        s.SetLanguage(language);
        return s;
    }
}

/// <summary>
/// Shaping with HarfBuzz on words whose drawing needs it: a Devanagari conjunct drawn as one glyph, a Bengali vowel
/// sign drawn before the consonant it follows, an Urdu word's letters joined and laid right to left, and Latin key
/// names and numbers embedded in Urdu in the right order.
/// </summary>
public sealed class TextShapingTests
{
    public static TheoryData<string, string, int[], bool> Words => new()
    {
        // क + virama + ष: the conjunct क्ष, one glyph for three characters.
        { "hi", "क्ष", [0], false },
        // ट्रैक्टर: eight characters, five glyphs (ट्र with its vowel sign, the half क, ट, र).
        { "hi", "ट्रैक्टर", [0, 0, 4, 6, 7], false },
        // কি: the vowel sign ি is written after ক but drawn before it; both belong to the first character.
        { "bn", "কি", [0, 0], false },
        // پاکستان: seven letters laid right to left, the first letter rightmost.
        { "ur", "پاکستان", [6, 5, 4, 3, 2, 1, 0], true },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Known_words_shape_to_their_glyphs_and_clusters(string language, string word, int[] clusters, bool rtl)
    {
        var line = ShippedFaces.Shaper(language).Shape(word, bold: false);
        Assert.Equal(clusters, line.Glyphs.Select(g => g.Cluster));
        Assert.Equal(rtl, line.Rtl);
        Assert.All(line.Glyphs, g => Assert.NotEqual(0u, g.Id));
        // Left to right as drawn: each glyph starts at or after the one before.
        for (int i = 1; i < line.Glyphs.Length; i++) Assert.True(line.Glyphs[i].X >= line.Glyphs[i - 1].X - 1e-4f);
    }

    [Fact]
    public void A_vowel_sign_goes_before_its_consonant_and_joined_letters_take_their_joining_forms()
    {
        var bn = ShippedFaces.Shaper("bn");
        uint ka = bn.Shape("ক", false).Glyphs.Single().Id;
        var ki = bn.Shape("কি", false).Glyphs;
        Assert.NotEqual(ka, ki[0].Id);
        Assert.Equal(ka, ki[1].Id);

        var ur = ShippedFaces.Shaper("ur");
        uint alone = ur.Shape("پ", false).Glyphs.Single().Id;
        var word = ur.Shape("پاکستان", false).Glyphs;
        // The rightmost glyph is پ in its initial form, not the letter standing alone.
        Assert.NotEqual(alone, word[^1].Id);
    }

    [Fact]
    public void Latin_key_names_numbers_and_brackets_sit_right_in_Urdu()
    {
        var ur = ShippedFaces.Shaper("ur");
        // "Press E (DOOR)": E, the bracketed word, then the verb, read from the right.
        const string hint = "E (دروازہ) دبائیں";
        var line = ur.Shape(hint, false);
        Assert.True(line.Rtl);
        float X(int cluster) => line.Glyphs.First(g => g.Cluster == cluster).X;
        Assert.Equal(line.Glyphs.Max(g => g.X), X(0));
        int door = hint.IndexOf('د'), verb = hint.LastIndexOf('د');
        Assert.True(X(door) > X(verb), "the bracketed word stands right of the verb");
        // The brackets are mirrored in the right-to-left run: the one written first (logically) is drawn as ")".
        var open = line.Glyphs.First(g => g.Cluster == hint.IndexOf('('));
        var close = line.Glyphs.First(g => g.Cluster == hint.IndexOf(')'));
        Assert.True(open.X > close.X);

        // A number keeps its digits' order, to the left of the word before it; a clock stays one run.
        var level = ur.Shape("لیول 12", false);
        int one = "لیول 12".IndexOf('1');
        var digits = level.Glyphs.Where(g => g.Cluster >= one).OrderBy(g => g.X).Select(g => g.Cluster).ToArray();
        Assert.Equal([one, one + 1], digits);
        Assert.True(level.Glyphs.Where(g => g.Cluster < one - 1).All(g => g.X > level.Glyphs.First(d => d.Cluster == one + 1).X));
        var clock = ur.Shape("وقت 04:00", false);
        var time = clock.Glyphs.Where(g => g.Cluster >= 4).OrderBy(g => g.X).Select(g => g.Cluster);
        Assert.Equal([4, 5, 6, 7, 8], time);
    }

    [Fact]
    public void Each_character_gets_a_face_that_has_it_and_a_shaped_line_is_kept()
    {
        var hi = ShippedFaces.Shaper("hi");
        // The arrow has no Devanagari glyph: it is the Latin face's; the digits go with the word they follow.
        var line = hi.Shape("↗ 42 मी", false);
        Assert.Equal(0, line.Glyphs.First(g => g.Cluster == 0).Face);
        Assert.All(line.Glyphs.Where(g => g.Cluster >= 5), g => Assert.Equal(2, g.Face));
        Assert.All(line.Glyphs, g => Assert.NotEqual(0u, g.Id));

        var again = hi.Shape("↗ 42 मी", false);
        Assert.Same(line, again);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) hi.Shape("↗ 42 मी", false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(hi.Hits >= 101);
    }

    [Fact]
    public void The_script_faces_and_their_licence_ship_beside_the_program_and_are_found_first()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        Assert.True(File.Exists(Path.Combine(dir, "LICENSE-Noto.txt")));
        var faces = FontLocator.Faces(null, AppContext.BaseDirectory, ["/usr/share/fonts"], File.Exists, _ => []);
        foreach (var f in new[] { faces.Devanagari, faces.DevanagariBold, faces.Bengali, faces.BengaliBold, faces.Arabic, faces.ArabicBold })
            Assert.StartsWith(dir, f);
    }

    [Fact]
    public void Glyphs_are_drawn_from_their_outlines_with_ink_where_the_letter_is()
    {
        var shaper = ShippedFaces.Shaper();
        var raster = new GlyphRaster();
        var face = shaper.Face(0);
        uint i = shaper.Shape("I", false).Glyphs.Single().Id;
        var small = raster.Draw(face, i, 40);
        var large = raster.Draw(face, i, 80);
        // DejaVu's capitals are 0.73 em tall: about 29 pixels at 40, plus the pixel of room round the outline.
        Assert.InRange(small.Height, 29, 33);
        // The stem is solid in the middle row and clear at the bitmap's edges.
        var mid = small.Alpha.AsSpan(small.Height / 2 * small.Width, small.Width);
        Assert.Equal(255, mid[small.Width / 2]);
        Assert.Equal(0, mid[0]);
        // Twice the size, four times the ink.
        double Ink(GlyphBitmap b) => b.Alpha.Sum(a => a / 255.0);
        Assert.InRange(Ink(large) / Ink(small), 3.6, 4.4);
        // A space has no outline.
        Assert.True(raster.Draw(face, shaper.Shape(" ", false).Glyphs.Single().Id, 40).Empty);
    }
}

public sealed class BidiTests
{
    public static TheoryData<string, bool, byte[]> Lines => new()
    {
        // Left to right with an Urdu word: the word is at level 1.
        { "ab دو", false, [0, 0, 0, 1, 1] },
        // Urdu with a number: the digits at level 2, the space between them and the word takes the paragraph's.
        { "دو 12", true, [1, 1, 1, 2, 2] },
        // A clock's separator joins its numbers.
        { "دو 04:00", true, [1, 1, 1, 2, 2, 2, 2, 2] },
        // Latin in Urdu is level 2; the space between Latin and Urdu takes the paragraph's.
        { "دو E", true, [1, 1, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Levels_follow_the_bidirectional_rules(string text, bool rtl, byte[] expected)
    {
        var kinds = text.Select(c => Bidi.KindOf(c)).ToArray();
        var levels = new byte[text.Length];
        Bidi.Resolve(kinds, levels, rtl);
        Assert.Equal(expected, levels);
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 1, 0 }, new[] { 0, 2, 1, 3 })]
    [InlineData(new byte[] { 1, 2, 2, 1 }, new[] { 3, 1, 2, 0 })]
    [InlineData(new byte[] { 1, 1, 1 }, new[] { 2, 1, 0 })]
    public void Runs_are_reversed_from_the_highest_level_down(byte[] levels, int[] expected)
    {
        var order = new int[levels.Length];
        Bidi.VisualOrder(levels, order);
        Assert.Equal(expected, order);
    }
}
