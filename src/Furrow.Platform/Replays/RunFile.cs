using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Replays;

/// <summary>
/// A recorded run on disk (see docs/replays.md): "FURROWRUN\n", the format number, the version of the build that
/// made it, a SHA-256 over the version and the body, and the body, Brotli-compressed: what the game says the run
/// was (its selection, as text pairs), the save's values when it began, the input tape, the tractor's path (for a
/// ghost) and how the run ended. A file from another build is refused by its version, before anything is played;
/// a damaged one by its checksum.
/// </summary>
public sealed class RunFile
{
    public const string Extension = ".furrowrun";
    public const int Format = 1;
    private static readonly byte[] Magic = "FURROWRUN\n"u8.ToArray();
    /// <summary>No recording is anywhere near this; a bigger file is not one of ours.</summary>
    public const int MaxFileBytes = 16 << 20;

    public string Version { get; set; } = "";
    /// <summary>What the game needs to set the run up again (mode, level, tractor, ...), in the order written.</summary>
    public List<KeyValuePair<string, string>> Info { get; } = new();
    /// <summary>The save's values as the run began.</summary>
    public List<KeyValuePair<string, SaveValue>> Save { get; } = new();
    public byte[] Tape { get; set; } = [];
    public int Frames { get; set; }
    /// <summary>The tractor's path: seven floats (position, rotation) per sample, one sample every <see cref="PathStep"/> game seconds of the run.</summary>
    public float[] Path { get; set; } = [];
    public float PathStep { get; set; }
    /// <summary>How the run ended, in the game's words ("completed", "failed", ...), and the clock then.</summary>
    public string Ending { get; set; } = "";
    public float TimeLeft { get; set; }
    /// <summary>The frame the ending came on (-1: none).</summary>
    public int EndFrame { get; set; } = -1;

    public string? InfoOf(string key)
    {
        foreach (var kv in Info) if (kv.Key == key) return kv.Value;
        return null;
    }

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var brotli = new BrotliStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(brotli, Encoding.UTF8))
        {
            w.Write(Info.Count);
            foreach (var (k, v) in Info) { w.Write(k); w.Write(v); }
            w.Write(Save.Count);
            foreach (var (k, v) in Save)
            {
                w.Write(k); w.Write((byte)v.Kind);
                switch (v.Kind)
                {
                    case SaveKind.Int: w.Write(v.Int); break;
                    case SaveKind.Float: w.Write(v.Float); break;
                    default: w.Write(v.Text ?? ""); break;
                }
            }
            w.Write(Frames);
            w.Write(Tape.Length); w.Write(Tape);
            w.Write(PathStep);
            w.Write(Path.Length);
            foreach (var f in Path) w.Write(f);
            w.Write(Ending); w.Write(TimeLeft); w.Write(EndFrame);
        }
        var version = Encoding.UTF8.GetBytes(Version);
        var bodyBytes = body.ToArray();
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)Format);
            w.Write((ushort)version.Length); w.Write(version);
            w.Write(Checksum(version, bodyBytes));
            w.Write(bodyBytes.Length); w.Write(bodyBytes);
        }
        return file.ToArray();
    }

    private static byte[] Checksum(byte[] version, byte[] body)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(version);
        sha.AppendData(body);
        return sha.GetHashAndReset();
    }

    /// <summary>
    /// Reads a recording made by <paramref name="expectedVersion"/>; null and the reason, in one line a player can
    /// read, for a file that is missing, not a recording, damaged or made by another version.
    /// </summary>
    public static RunFile? Read(string path, string expectedVersion, out string? error, bool anyVersion = false)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"{path}: no such file"; return null; }
            if (info.Length > MaxFileBytes) { error = $"{path} is not a Furrow recording (too big)"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{path} could not be read: {ex.Message}";
            return null;
        }
        var run = Parse(bytes, expectedVersion, out error, anyVersion);
        if (error != null) error = $"{path}: {error}";
        return run;
    }

    /// <summary>
    /// <see cref="Read"/> on bytes already in memory; <paramref name="anyVersion"/> takes another build's too (a
    /// ghost drives only the recorded path, which another build can still show).
    /// </summary>
    public static RunFile? Parse(byte[] bytes, string expectedVersion, out string? error, bool anyVersion = false)
    {
        error = null;
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            error = "not a Furrow recording";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length), Encoding.UTF8);
            int format = r.ReadUInt16();
            var versionBytes = r.ReadBytes(r.ReadUInt16());
            string version = Encoding.UTF8.GetString(versionBytes);
            if (format != Format)
            {
                error = $"made by version {version}, in a recording format this version ({expectedVersion}) cannot read";
                return null;
            }
            var sum = r.ReadBytes(32);
            int length = r.ReadInt32();
            var body = r.ReadBytes(Math.Max(0, length));
            if (length < 0 || body.Length != length || !sum.AsSpan().SequenceEqual(Checksum(versionBytes, body)))
            {
                error = "the recording is damaged (its checksum does not match); nothing was played";
                return null;
            }
            if (version != expectedVersion && !anyVersion)
            {
                error = $"made by version {version}; this is version {expectedVersion}, which would not play it the same, so it is not played";
                return null;
            }
            var run = new RunFile { Version = version };
            using var b = new BinaryReader(new BrotliStream(new MemoryStream(body), CompressionMode.Decompress), Encoding.UTF8);
            int n = b.ReadInt32();
            for (int i = 0; i < n; i++) run.Info.Add(new(b.ReadString(), b.ReadString()));
            n = b.ReadInt32();
            for (int i = 0; i < n; i++)
            {
                string key = b.ReadString();
                var kind = (SaveKind)b.ReadByte();
                run.Save.Add(new(key, kind switch
                {
                    SaveKind.Int => SaveValue.Of(b.ReadInt32()),
                    SaveKind.Float => SaveValue.Of(b.ReadSingle()),
                    SaveKind.Text => SaveValue.Of(b.ReadString()),
                    _ => throw new InvalidDataException($"a save value of unknown kind {(int)kind}"),
                }));
            }
            run.Frames = b.ReadInt32();
            run.Tape = b.ReadBytes(b.ReadInt32());
            run.PathStep = b.ReadSingle();
            run.Path = new float[b.ReadInt32()];
            for (int i = 0; i < run.Path.Length; i++) run.Path[i] = b.ReadSingle();
            run.Ending = b.ReadString();
            run.TimeLeft = b.ReadSingle();
            run.EndFrame = b.ReadInt32();
            return run;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or ArgumentException or OverflowException)
        {
            error = $"the recording is damaged ({ex.Message}); nothing was played";
            return null;
        }
    }
}
