namespace Furrow.Desktop.Ui;

/// <summary>Greedy word wrapping of a label's text into lines no wider than its rectangle.</summary>
public static class TextWrap
{
    /// <summary>
    /// Lines of <paramref name="text"/> that each measure at most <paramref name="width"/>, breaking between words;
    /// explicit line breaks are kept, and a word wider than the width gets a line of its own.
    /// </summary>
    public static string[] Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) { lines.Add(""); continue; }
            string line = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                string longer = line + " " + words[i];
                if (measure(longer) <= width) line = longer;
                else { lines.Add(line); line = words[i]; }
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }
}
