using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection;

namespace Furrow.Desktop.Audio;

/// <summary>The game's clips, ready to hand to the sound device: PCM for one-shots, WAV bytes for looping streams.</summary>
public sealed class ClipSet
{
    public Dictionary<string, short[]> OneShots { get; } = new();
    public Dictionary<string, byte[]> Streams { get; } = new();
    /// <summary>"cache" when read from disk, "made" when synthesised.</summary>
    public string Source { get; set; } = "made";
    public double Milliseconds { get; set; }
    /// <summary>What happened on the way (cache missing, unreadable, written), logged by the main thread.</summary>
    public List<string> Notes { get; } = new();
}

/// <summary>
/// Makes the clips off the main thread: read from the cache file in the user cache folder when it holds this
/// build's clips, else synthesised in parallel and written there for next time. The file's name carries the
/// content version (the synthesiser's own number and the assembly's build id), so a changed synthesiser never
/// plays old sounds; a missing, short or corrupt file is made again, never trusted.
/// </summary>
public static class ClipBank
{
    /// <summary>Bump when the sounds change in a way the build id would not show (it always changes with the code).</summary>
    public const int ContentVersion = 1;
    private static ReadOnlySpan<byte> Magic => "FRWCLIP1"u8;

    public static string CacheFileName
    {
        get
        {
            var id = typeof(ClipSynth).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
            return $"clips-v{ContentVersion}-{id}.bin";
        }
    }

    /// <summary>Starts making the clips on the thread pool; <paramref name="cacheFolder"/> null means no cache.</summary>
    public static Task<ClipSet> Start(string? cacheFolder) => Task.Run(() => Load(cacheFolder));

    public static ClipSet Load(string? cacheFolder)
    {
        var watch = Stopwatch.StartNew();
        var set = new ClipSet();
        var names = ClipSynth.Names;
        short[]?[] pcm = new short[names.Length][];
        string? path = cacheFolder == null ? null : Path.Combine(cacheFolder, CacheFileName);
        bool fromCache = false;
        if (path != null)
        {
            if (!File.Exists(path)) set.Notes.Add($"audio: no clip cache at {path}; making the clips");
            else
            {
                var why = TryRead(path, names, pcm);
                if (why == null) fromCache = true;
                else set.Notes.Add($"audio: clip cache {path} unreadable ({why}); making the clips again");
            }
        }
        if (!fromCache)
        {
            Parallel.For(0, names.Length, i => pcm[i] = ClipSynth.Make(names[i]));
            if (path != null) TryWrite(path, names, pcm, set.Notes);
        }
        // Streams want WAV bytes; made here too, so the main thread only hands them over.
        Parallel.For(0, names.Length, i =>
        {
            if (ClipSynth.IsLoopClip(names[i])) { var wav = ClipSynth.ToWav(pcm[i]!); lock (set.Streams) set.Streams[names[i]] = wav; }
        });
        for (int i = 0; i < names.Length; i++)
            if (!ClipSynth.IsLoopClip(names[i])) set.OneShots[names[i]] = pcm[i]!;
        set.Source = fromCache ? "cache" : "made";
        set.Milliseconds = watch.Elapsed.TotalMilliseconds;
        return set;
    }

    /// <summary>Null when the file held every clip intact; otherwise why not.</summary>
    internal static string? TryRead(string path, string[] names, short[]?[] into)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
        var span = bytes.AsSpan();
        if (span.Length < Magic.Length + 4 + 8 || !span[..Magic.Length].SequenceEqual(Magic)) return "not a clip cache";
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(span[^8..]);
        if (Fnv(span[..^8]) != stored) return "checksum does not match";
        int at = Magic.Length;
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[at..]); at += 4;
        if (count != names.Length) return $"{count} clips, expected {names.Length}";
        var found = new short[]?[names.Length];
        for (int k = 0; k < count; k++)
        {
            if (at + 8 > span.Length - 8) return "cut short";
            int nameLen = BinaryPrimitives.ReadInt32LittleEndian(span[at..]); at += 4;
            if (nameLen <= 0 || nameLen > 64 || at + nameLen > span.Length - 8) return "bad clip name";
            string name = System.Text.Encoding.UTF8.GetString(span.Slice(at, nameLen)); at += nameLen;
            if (at + 4 > span.Length - 8) return "cut short";
            int samples = BinaryPrimitives.ReadInt32LittleEndian(span[at..]); at += 4;
            if (samples < 0 || (long)at + samples * 2L > span.Length - 8) return "cut short";
            int index = Array.IndexOf(names, name);
            if (index < 0 || found[index] != null) return $"unexpected clip \"{name}\"";
            var pcm = new short[samples];
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(span.Slice(at, samples * 2)).CopyTo(pcm);
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(pcm, pcm);
            at += samples * 2;
            found[index] = pcm;
        }
        if (at != span.Length - 8) return "trailing bytes";
        Array.Copy(found, into, names.Length);
        return null;
    }

    /// <summary>Written beside, flushed, then renamed over: a cache is whole or absent, and other builds' files are removed.</summary>
    internal static void TryWrite(string path, string[] names, short[]?[] pcm, List<string> notes)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            using var ms = new MemoryStream();
            ms.Write(Magic);
            Span<byte> four = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(four, names.Length); ms.Write(four);
            for (int i = 0; i < names.Length; i++)
            {
                var nameBytes = System.Text.Encoding.UTF8.GetBytes(names[i]);
                BinaryPrimitives.WriteInt32LittleEndian(four, nameBytes.Length); ms.Write(four);
                ms.Write(nameBytes);
                var clip = pcm[i] ?? [];
                BinaryPrimitives.WriteInt32LittleEndian(four, clip.Length); ms.Write(four);
                var data = System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.AsSpan()).ToArray();
                if (!BitConverter.IsLittleEndian)
                    for (int b = 0; b + 1 < data.Length; b += 2) (data[b], data[b + 1]) = (data[b + 1], data[b]);
                ms.Write(data);
            }
            var body = ms.ToArray();
            var tmp = path + ".tmp-" + Environment.ProcessId;
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(body);
                Span<byte> eight = stackalloc byte[8];
                BinaryPrimitives.WriteUInt64LittleEndian(eight, Fnv(body));
                f.Write(eight);
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            foreach (var old in Directory.GetFiles(folder, "clips-*.bin"))
                if (!string.Equals(Path.GetFileName(old), Path.GetFileName(path), StringComparison.Ordinal))
                    try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            notes.Add($"audio: clips cached in {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notes.Add($"audio: could not write the clip cache {path}: {ex.Message}");
        }
    }

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in data) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}
