using System.Globalization;
using System.Reflection;
using System.Text;
using Furrow.Platform.Hosting;

namespace Furrow.Game.Lang;

/// <summary>A language the game speaks: its tag (BCP 47, as the tables are named) and its name in itself.</summary>
public sealed record Language(string Code, string Name, bool RightToLeft = false);

/// <summary>
/// Every text a player reads, in the language chosen: one table per language (assets/lang/CODE.lang, built into
/// the assembly), keyed by stable names. A text may hold placeholders, "{name}" for a number or a word given when it
/// is asked for, and hints "{tap:door}", "{hold:down}" naming a button by its label's key ("btn.door"): asked for,
/// a hint reads as the language words a tap on that label ("tap DOOR"); <see cref="Level.KeyHints"/> words it for
/// the keyboard or the gamepad instead ("Press E (DOOR)"), from the template this keeps. A capital verb
/// ("{Tap:ok}") starts the hint with a capital letter. A key a table lacks falls back to English, logged once.
/// Log lines, save keys, tags and command-line output are not here: they stay English.
/// </summary>
public static class Texts
{
    public static readonly Language[] All =
    [
        new("en", "English"),
        new("hi", "हिन्दी"),
        new("ur", "اردو", RightToLeft: true),
        new("bn", "বাংলা"),
        new("pt-BR", "Português"),
        new("ne", "नेपाली"),
    ];

    public const string Default = "en";

    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new();
    private static readonly Dictionary<string, string> Templates = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Missing = new();
    private static readonly object Gate = new();
    private static Dictionary<string, string> _current = null!;
    private static Dictionary<string, string> _english = null!;
    /// <summary>The language in use's texts with their hints read as taps, made once per change of language.</summary>
    private static Dictionary<string, string> _shown = null!;

    static Texts() => Use(Default);

    /// <summary>The system's language (a culture name such as "hi-IN"), for the first start; the window sets it, tests do not.</summary>
    public static string? SystemCulture { get; set; }

    /// <summary>Where a missing text is told (the running engine's log).</summary>
    public static GameLog? Log { get; set; }

    /// <summary>The language in use now (its code).</summary>
    public static string Current { get; private set; } = Default;
    public static Language CurrentLanguage => Find(Current) ?? All[0];
    /// <summary>Goes up with every change of language.</summary>
    public static int Version { get; private set; }

    public static Language? Find(string? code) => All.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>Speak this language from now on (an unknown code keeps the one in use).</summary>
    public static bool Use(string code)
    {
        var lang = Find(code);
        if (lang == null) return false;
        lock (Gate)
        {
            _english ??= Table(Default);
            _current = Table(lang.Code);
            Current = lang.Code;
            Templates.Clear();
            var shown = new Dictionary<string, string>(_current.Count, StringComparer.Ordinal);
            foreach (var (key, text) in _current) shown[key] = text.Contains('{') ? Remember(text) : text;
            _shown = shown;
            Version++;
        }
        return true;
    }

    /// <summary>
    /// The language to speak when the player has not chosen one: the system's when it is one of ours (a
    /// Brazilian or any Portuguese locale: Portuguese), else English.
    /// </summary>
    public static string Pick(string? saved, string? systemCulture)
    {
        if (Find(saved) is { } chosen) return chosen.Code;
        var culture = (systemCulture ?? "").Replace('_', '-');
        int dot = culture.IndexOf('.');
        if (dot >= 0) culture = culture[..dot];
        if (culture.Length == 0) return Default;
        if (Find(culture) is { } exact) return exact.Code;
        var neutral = culture.Split('-')[0].ToLowerInvariant();
        if (neutral == "pt") return "pt-BR";
        return Find(neutral)?.Code ?? Default;
    }

    /// <summary>The text under <paramref name="key"/> in the language in use, hints read as taps.</summary>
    public static string T(string key)
    {
        if (_shown.TryGetValue(key, out var text)) return text;
        text = Raw(key);
        if (!text.Contains('{')) return text;
        lock (Gate) return Remember(text);
    }

    /// <summary>The text with its placeholders filled ("{n}" with the value named n), hints read as taps.</summary>
    public static string T(string key, params (string Name, object Value)[] values)
    {
        var text = Fill(Raw(key), values);
        if (!text.Contains('{')) return text;
        lock (Gate) return Remember(text);
    }

    /// <summary>A key name as the hints and the controls panel show it ("Enter", "Space"; a letter as it is).</summary>
    public static string KeyName(string name) => Has("key." + name) ? Raw("key." + name) : name;

    /// <summary>What an action is called in the controls panel ("Steer left").</summary>
    public static string ActionName(Furrow.Platform.Hosting.GameAction action) => T("action." + action);

    public static bool Has(string key) => _current.ContainsKey(key) || _english.ContainsKey(key);

    /// <summary>The text as the table has it, placeholders and hints unfilled.</summary>
    public static string Raw(string key)
    {
        if (_current.TryGetValue(key, out var text)) return text;
        lock (Gate)
            if (Missing.Add(Current + ":" + key))
                Log?.Warn(_english.ContainsKey(key) ? $"texts: \"{key}\" has no {Current} text; using the English" : $"texts: no text \"{key}\"");
        return _english.TryGetValue(key, out text) ? text : key;
    }

    /// <summary>
    /// The text before its hints were read as taps, when it was made here: a text with "{tap:door}" in it, so its
    /// hints can be worded for the keyboard or the gamepad. Null for any other text.
    /// </summary>
    public static string? HintTemplate(string shown)
    {
        lock (Gate) return Templates.TryGetValue(shown, out var t) ? t : null;
    }

    private static string Remember(string template)
    {
        var shown = ForPointer(template);
        if (!ReferenceEquals(shown, template) && HasHint(template)) Templates[shown] = template;
        return shown;
    }

    private static bool HasHint(string text)
    {
        foreach (var h in Hints(text)) return true;
        return false;
    }

    /// <summary>A hint found in a text: where it stands, whether it holds, whether its verb is capitalised, its label's key.</summary>
    public readonly record struct Hint(int Start, int End, bool Hold, bool Capital, string Label);

    /// <summary>The hints of a text, in order.</summary>
    public static IEnumerable<Hint> Hints(string text)
    {
        int i = 0;
        while ((i = text.IndexOf('{', i)) >= 0)
        {
            int end = text.IndexOf('}', i);
            if (end < 0) yield break;
            int colon = text.IndexOf(':', i, end - i);
            if (colon > 0)
            {
                var verb = text.AsSpan(i + 1, colon - i - 1);
                bool tap = verb.Equals("tap", StringComparison.OrdinalIgnoreCase), hold = verb.Equals("hold", StringComparison.OrdinalIgnoreCase);
                if (tap || hold) yield return new Hint(i, end + 1, hold, char.IsUpper(verb[0]), text[(colon + 1)..end]);
            }
            i = end + 1;
        }
    }

    /// <summary>A button label by its key ("door": the DOOR button's label).</summary>
    public static string ButtonText(string labelKey) => Raw("btn." + labelKey);

    /// <summary>The hints read for a finger or the mouse: "tap DOOR".</summary>
    public static string ForPointer(string text)
    {
        StringBuilder? sb = null;
        int at = 0;
        foreach (var h in Hints(text))
        {
            sb ??= new StringBuilder(text.Length + 16);
            sb.Append(text, at, h.Start - at);
            sb.Append(Phrase(h.Hold ? "hint.hold" : "hint.tap", h.Capital, ("label", ButtonText(h.Label))));
            at = h.End;
        }
        if (sb == null) return text;
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    /// <summary>A hint's words ("hint.press", "hint.holdKey", ...), its first letter a capital when asked.</summary>
    public static string Phrase(string key, bool capital, params (string Name, object Value)[] values)
    {
        var s = Fill(Raw(key), values);
        if (!capital || s.Length == 0 || !char.IsLower(s[0])) return s;
        return char.ToUpper(s[0], CultureInfo.InvariantCulture) + s[1..];
    }

    /// <summary>"{name}" replaced by each value (numbers in invariant digits); other braces (hints) left as they are.</summary>
    public static string Fill(string text, (string Name, object Value)[] values)
    {
        if (values.Length == 0 || !text.Contains('{')) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '{')
            {
                int end = text.IndexOf('}', i);
                if (end > i)
                {
                    var name = text.AsSpan(i + 1, end - i - 1);
                    bool done = false;
                    foreach (var (n, v) in values)
                        if (name.SequenceEqual(n)) { sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); done = true; break; }
                    if (done) { i = end + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>The placeholders and hints of a text, for checking that every language has the same ones.</summary>
    public static SortedSet<string> Placeholders(string text)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        int i = 0;
        while ((i = text.IndexOf('{', i)) >= 0)
        {
            int end = text.IndexOf('}', i);
            if (end < 0) break;
            var inside = text[(i + 1)..end];
            // A hint's verb may start with a capital in one language and not in another.
            int colon = inside.IndexOf(':');
            set.Add(colon > 0 ? inside[..colon].ToLowerInvariant() + inside[colon..] : inside);
            i = end + 1;
        }
        return set;
    }

    /// <summary>A language's table as its file has it.</summary>
    public static Dictionary<string, string> Table(string code)
    {
        lock (Gate)
        {
            if (Tables.TryGetValue(code, out var t)) return t;
            t = Parse(ReadResource(code), code, out _);
            Tables[code] = t;
            return t;
        }
    }

    private static string ReadResource(string code)
    {
        var asm = typeof(Texts).Assembly;
        using var stream = asm.GetManifestResourceStream($"Furrow.Game.lang.{code}.lang")
            ?? throw new InvalidOperationException($"no text table for \"{code}\" in {asm.GetName().Name}");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A table's lines: "key = text", "#" starts a comment line, "\n" in a text is a line break. A line that is
    /// neither, or a key given twice, is a problem named in <paramref name="problems"/> (the first text is kept).
    /// </summary>
    public static Dictionary<string, string> Parse(string source, string name, out List<string> problems)
    {
        problems = new List<string>();
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = source.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            int eq = line.IndexOf(" = ", StringComparison.Ordinal);
            if (eq <= 0) { problems.Add($"{name}:{n + 1}: not \"key = text\""); continue; }
            var key = line[..eq].Trim();
            var text = line[(eq + 3)..].Trim().Replace("\\n", "\n");
            if (!table.TryAdd(key, text)) problems.Add($"{name}:{n + 1}: \"{key}\" given twice");
        }
        return table;
    }
}
