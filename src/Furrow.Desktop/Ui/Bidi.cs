namespace Furrow.Desktop.Ui;

/// <summary>
/// The bidirectional levels of one line of UI text, after the Unicode bidirectional algorithm's weak, neutral and
/// implicit rules (no explicit embeddings: the game's texts have none). Enough for what the UI shows: Urdu with
/// Latin key names, numbers, clocks ("04:00"), counts ("12 / 448") and brackets embedded in it, and any
/// left-to-right text with an Urdu word in it.
/// </summary>
public static class Bidi
{
    public enum Kind : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    /// <summary>The character's bidirectional type, for the scripts the game draws.</summary>
    public static Kind KindOf(int cp)
    {
        if (cp is >= '0' and <= '9') return Kind.EN;
        if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C) return Kind.AN;
        if (cp is >= 0x06F0 and <= 0x06F9) return Kind.EN;
        if (cp == 0x060C) return Kind.CS;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F) return Kind.R;
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return IsMark(cp) ? Kind.NSM : Kind.AL;
        switch (cp)
        {
            case ' ' or '\t' or 0x00A0 or 0x2002 or 0x2003 or 0x2009: return Kind.WS;
            case '+' or '-' or 0x2212: return Kind.ES;
            case '#' or '$' or '%' or 0x00B0 or 0x2030 or >= 0x20A0 and <= 0x20CF: return Kind.ET;
            case ',' or '.' or '/' or ':' or 0x060C: return Kind.CS;
            case 0x200C or 0x200D: return Kind.NSM;
        }
        if (IsMark(cp)) return Kind.NSM;
        if (cp < 0x10000 && char.IsLetter((char)cp)) return Kind.L;
        if (cp >= 0x10000 && char.IsLetter(char.ConvertFromUtf32(cp), 0)) return Kind.L;
        // Indic vowel signs are marks; their digits and dandas are left to right.
        if (cp is >= 0x0900 and <= 0x0DFF) return Kind.L;
        return Kind.ON;
    }

    private static bool IsMark(int cp)
    {
        if (cp >= 0x10000) return false;
        var cat = char.GetUnicodeCategory((char)cp);
        // Spacing vowel signs (Devanagari ा, Bengali ি) are left-to-right letters; only non-spacing marks follow their base.
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    private static bool Strong(Kind k) => k is Kind.L or Kind.R or Kind.AL;

    /// <summary>Right to left when the first strong character is (Urdu); left to right otherwise.</summary>
    public static bool IsRtl(ReadOnlySpan<Kind> kinds)
    {
        foreach (var k in kinds)
        {
            if (k == Kind.L) return false;
            if (k is Kind.R or Kind.AL) return true;
        }
        return false;
    }

    /// <summary>Whether any character reads right to left.</summary>
    public static bool HasRtl(ReadOnlySpan<Kind> kinds)
    {
        foreach (var k in kinds) if (k is Kind.R or Kind.AL) return true;
        return false;
    }

    /// <summary>
    /// Fills <paramref name="levels"/> with each character's embedding level (0 left to right, 1 right to left, 2 a
    /// number or Latin word inside right-to-left text). <paramref name="kinds"/> is worked on in place.
    /// </summary>
    public static void Resolve(Span<Kind> kinds, Span<byte> levels, bool rtl)
    {
        int n = kinds.Length;
        byte para = (byte)(rtl ? 1 : 0);
        var sos = rtl ? Kind.R : Kind.L;
        // W1: a mark takes the type of what it sits on.
        var prev = sos;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.NSM) kinds[i] = prev == Kind.WS ? Kind.ON : prev;
            prev = kinds[i];
        }
        // W2: a European number after Arabic letters is an Arabic number; W3: AL is R.
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            if (Strong(k)) lastStrong = k;
            else if (k == Kind.EN && lastStrong == Kind.AL) kinds[i] = Kind.AN;
        }
        for (int i = 0; i < n; i++) if (kinds[i] == Kind.AL) kinds[i] = Kind.R;
        // W4: one separator between two numbers of a kind joins them ("04:00", "1,000").
        for (int i = 1; i + 1 < n; i++)
        {
            var k = kinds[i];
            if (k == Kind.ES && kinds[i - 1] == Kind.EN && kinds[i + 1] == Kind.EN) kinds[i] = Kind.EN;
            else if (k == Kind.CS && kinds[i - 1] == kinds[i + 1] && kinds[i - 1] is Kind.EN or Kind.AN) kinds[i] = kinds[i - 1];
        }
        // W5: terminators next to a European number are part of it ("50%").
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET) continue;
            int j = i;
            while (j < n && kinds[j] == Kind.ET) j++;
            bool touches = (i > 0 && kinds[i - 1] == Kind.EN) || (j < n && kinds[j] == Kind.EN);
            if (touches) for (int k = i; k < j; k++) kinds[k] = Kind.EN;
            i = j - 1;
        }
        // W6: the other separators and terminators are neutral.
        for (int i = 0; i < n; i++) if (kinds[i] is Kind.ES or Kind.ET or Kind.CS) kinds[i] = Kind.ON;
        // W7: a European number in left-to-right text is left to right.
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            if (k is Kind.L or Kind.R) lastStrong = k;
            else if (k == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }
        // N1, N2: a run of neutrals between two of one direction takes it (numbers count as right to left); any
        // other takes the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is not (Kind.WS or Kind.ON)) continue;
            int j = i;
            while (j < n && kinds[j] is Kind.WS or Kind.ON) j++;
            var before = i == 0 ? sos : DirectionOf(kinds[i - 1]);
            var after = j == n ? sos : DirectionOf(kinds[j]);
            var fill = before == after ? before : sos;
            for (int k = i; k < j; k++) kinds[k] = fill;
            i = j - 1;
        }
        // I1, I2.
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            levels[i] = para == 0
                ? (byte)(k == Kind.R ? 1 : k is Kind.EN or Kind.AN ? 2 : 0)
                : (byte)(k == Kind.R ? 1 : 2);
        }
    }

    private static Kind DirectionOf(Kind k) => k is Kind.EN or Kind.AN ? Kind.R : k;

    /// <summary>
    /// The visual order of runs at <paramref name="levels"/> (rule L2: from the highest level down to the lowest odd
    /// one, every stretch at that level or above is reversed). <paramref name="order"/> gets run indices, left first.
    /// </summary>
    public static void VisualOrder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = levels.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        if (n < 2) return;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        if (minOdd == byte.MaxValue) { if (max == 0) return; minOdd = 1; }
        for (int level = max; level >= minOdd; level--)
        {
            int i = 0;
            while (i < n)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                order[i..j].Reverse();
                i = j;
            }
        }
    }
}
