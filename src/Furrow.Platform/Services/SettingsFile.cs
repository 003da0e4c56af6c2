using System.Text;
using System.Text.Json;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Services;

/// <summary>
/// Reading <c>settings.json</c>, the one way both its readers use: a regular file of at most <see cref="SizeLimit"/>
/// bytes, in UTF-8 (a byte-order mark allowed) or UTF-16/UTF-32 with their mark, parsed as JSON with comments and
/// trailing commas, where a key given twice, a depth past 64 or a text that is not valid Unicode makes the whole
/// file unreadable: a file that says two things, or that could not be written back as it was, is not guessed at.
/// </summary>
public static class SettingsFile
{
    public const int SizeLimit = 1 << 20;

    public const string UnreadableNotice =
        "Your settings file could not be read, so the default settings are used. It stays as it is until you change a setting; then it is kept aside and a new one written.";
    public const string BadValuesNotice =
        "Some of your settings could not be used, so they keep their defaults. The log file says which.";
    public const string WriteFailedNotice =
        "Your settings could not be saved: the settings folder cannot be written. They are kept while the game runs.";

    public static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
        MaxDepth = 64,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The file's JSON as checked UTF-8 (no mark), or null: with <paramref name="problem"/> null when there is no
    /// file at the name, else what is wrong with it. Never throws.
    /// </summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            var fs = SaveFileSystem.Disk;
            var kind = fs.KindOf(path);
            if (kind == SaveFileKind.Missing)
            {
                if (fs.IsLink(path)) problem = "it is a link to nothing";
                return null;
            }
            var bytes = SaveFileSystem.ReadRegularFile(path, SizeLimit);
            var utf8 = ToUtf8(bytes);
            using var doc = JsonDocument.Parse(utf8, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "it does not hold a JSON object"; return null; }
            CheckTexts(doc.RootElement);
            return utf8;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException
                                       or InvalidOperationException or ArgumentException)
        {
            problem = ex switch
            {
                DecoderFallbackException or EncoderFallbackException => "it is not valid UTF-8, UTF-16 or UTF-32 text",
                InvalidOperationException => "it holds a text that is not valid Unicode",
                _ => FirstLine(ex.Message),
            };
            return null;
        }
    }

    /// <summary>A text with a lone surrogate parses but cannot be read or written back: found here, once, for every reader.</summary>
    private static void CheckTexts(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) { _ = p.Name; CheckTexts(p.Value); }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CheckTexts(item);
                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }

    private static byte[] ToUtf8(byte[] b)
    {
        ReadOnlySpan<byte> s = b;
        // The longer marks first: UTF-32 LE begins as UTF-16 LE does.
        if (s.StartsWith(new byte[] { 0xFF, 0xFE, 0, 0 })) return Recode(new UTF32Encoding(false, false, true), b, 4);
        if (s.StartsWith(new byte[] { 0, 0, 0xFE, 0xFF })) return Recode(new UTF32Encoding(true, false, true), b, 4);
        if (s.StartsWith(new byte[] { 0xFF, 0xFE })) return Recode(new UnicodeEncoding(false, false, true), b, 2);
        if (s.StartsWith(new byte[] { 0xFE, 0xFF })) return Recode(new UnicodeEncoding(true, false, true), b, 2);
        // Bytes that are not UTF-8 inside a text are found with the texts; in a comment they do no harm.
        return s.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? b[3..] : b;
    }

    private static byte[] Recode(Encoding from, byte[] b, int mark) => StrictUtf8.GetBytes(from.GetString(b, mark, b.Length - mark));

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }
}
