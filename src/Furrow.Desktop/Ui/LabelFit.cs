namespace Furrow.Desktop.Ui;

/// <summary>
/// How a label's text fits its rectangle: wrapped between words when there is room for more lines, shrunk step by
/// step when it is still too big, and, when even the smallest size does not fit, cut to the lines that fit with
/// an ellipsis on what was cut. Lines are spaced <see cref="LineSpacing"/> times the font size.
/// </summary>
public static class LabelFit
{
    public const float LineSpacing = 1.2f;
    /// <summary>The smallest size a label is shrunk to, as a share of its own size.</summary>
    public const float MinScale = 0.4f;
    public const string Ellipsis = "\u2026";
    private static readonly float[] Scales = [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, MinScale];

    public readonly record struct Fitted(string[] Lines, float Size, bool Cut);

    public static float LineHeight(float size) => size * LineSpacing;

    /// <summary>How many lines of this size the height holds (at least one; a line may overhang by a quarter).</summary>
    public static int LinesThatFit(float height, float size) =>
        Math.Max(1, (int)MathF.Floor((height + size * 0.25f) / LineHeight(size)));

    /// <summary>The top of line <paramref name="index"/> of <paramref name="count"/>, the block centred in the rectangle.</summary>
    public static float LineTop(float rectY, float rectHeight, int count, int index, float size)
    {
        float lh = LineHeight(size);
        return rectY + (rectHeight - count * lh) / 2 + (lh - size) / 2 + index * lh;
    }

    /// <param name="measure">The drawn width of a text at a font size.</param>
    public static Fitted Fit(string text, float size, float width, float height, Func<string, float, float> measure)
    {
        string[] lines = [];
        float s = size;
        foreach (float k in Scales)
        {
            s = size * k;
            float at = s;
            int room = LinesThatFit(height, s);
            lines = room > 1 ? TextWrap.Wrap(text, width, t => measure(t, at)) : text.Split('\n');
            if (lines.Length <= room && AllWithin(lines, width, t => measure(t, at))) return new Fitted(lines, s, false);
        }
        // Nothing fits: keep the lines that fit at the smallest size, each cut to the width.
        float last = s;
        int keep = Math.Min(lines.Length, LinesThatFit(height, last));
        var kept = new string[keep];
        for (int i = 0; i < keep; i++)
        {
            bool more = i == keep - 1 && keep < lines.Length;
            kept[i] = Cut(lines[i], width, more, t => measure(t, last));
        }
        return new Fitted(kept, last, true);
    }

    private static bool AllWithin(string[] lines, float width, Func<string, float> measure)
    {
        foreach (var l in lines) if (measure(l) > width) return false;
        return true;
    }

    /// <summary>The longest start of the line that, with an ellipsis, is no wider than the width.</summary>
    private static string Cut(string line, float width, bool forceEllipsis, Func<string, float> measure)
    {
        if (!forceEllipsis && measure(line) <= width) return line;
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(line[..mid].TrimEnd() + Ellipsis) <= width) lo = mid; else hi = mid - 1;
        }
        if (lo > 0 && char.IsHighSurrogate(line[lo - 1])) lo--;
        return lo == 0 ? (measure(Ellipsis) <= width ? Ellipsis : "") : line[..lo].TrimEnd() + Ellipsis;
    }
}
