using System.Diagnostics;
using Furrow.Game.Scenes;
using Furrow.Game.State;
using Furrow.Platform.Storage;
using Furrow.Platform.Tests.Core;
using Xunit.Abstractions;

namespace Furrow.Reliability.Tests;

/// <summary>
/// A disk that fills up, a save folder that is read-only from the start, and one made read-only while the game runs.
/// Where the machine allows it (root, mount), the folder is a small real file system (tmpfs) that really fills and
/// really turns read-only; elsewhere a fault-injecting file layer behind the store does the same. Either way the
/// game runs on, nothing that was saved is lost, the player is told, and the save catches up once the disk allows.
/// </summary>
[Collection(HarnessCollection.Name)]
public sealed class FaultTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-fault-" + Guid.NewGuid().ToString("N"));
    private readonly bool _mounted;

    public FaultTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
        _mounted = OperatingSystem.IsLinux() && Environment.UserName == "root" && Environment.GetEnvironmentVariable("FURROW_FAULTS_NO_MOUNT") == null && Run("mount", $"-t tmpfs -o size=96k tmpfs {_dir}");
        _out.WriteLine(_mounted ? "a 96 KB tmpfs" : "the fault-injecting file layer");
    }

    public void Dispose()
    {
        if (_mounted) Run("umount", _dir);
        try { Directory.Delete(_dir, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static bool Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private readonly FaultyFiles _faulty = new();
    private string SaveFolder => Path.Combine(_dir, "furrow");

    private GameRig Start() => new(SaveFolder, files: _mounted ? SaveFileSystem.Disk : _faulty) { DeleteFolder = false };

    private void FillDisk()
    {
        if (!_mounted) { _faulty.FreeBytes = 0; return; }
        // Take every block that is left.
        using var fs = new FileStream(Path.Combine(_dir, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) { fs.Write(block); fs.Flush(); } }
        catch (IOException) { }
    }

    private void FreeDisk()
    {
        if (!_mounted) { _faulty.FreeBytes = null; return; }
        File.Delete(Path.Combine(_dir, "filler"));
    }

    private void MakeReadOnly(bool on)
    {
        if (!_mounted) { _faulty.ReadOnly = on; return; }
        Assert.True(Run("mount", $"-o remount,{(on ? "ro" : "rw")} {_dir}"));
    }

    private static int CoinsOnDisk(string folder)
    {
        Assert.True(FileSaveStore.TryParse(File.ReadAllBytes(Path.Combine(folder, FileSaveStore.FileName)), out var values, out var why), why);
        return values.TryGetValue(SaveKeys.Coin, out var v) ? v.Int : 0;
    }

    private static bool NoticeShown(GameRig rig) => rig.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice")!.ActiveInScene;

    [Theory]
    [InlineData("full disk")]
    [InlineData("made read-only")]
    public void A_disk_that_fails_while_the_game_runs_loses_nothing_saved_and_the_save_catches_up(string fault)
    {
        using var rig = Start();
        rig.Engine.Scenes.LoadNow(GameScenes.Menu);
        rig.Host.RunFrames(5);
        Progress.AddCoins(rig.Save, 1000);
        rig.Save.WaitForWrites();
        Assert.Equal(1000, CoinsOnDisk(SaveFolder));

        if (fault == "full disk") FillDisk(); else MakeReadOnly(true);
        Progress.AddCoins(rig.Save, 1000); // a level finished meanwhile
        rig.Save.SetFloat(SaveKeys.Volume, 0.4f);
        rig.Host.RunForReal(12);
        rig.Save.WaitForWrites();

        // The game goes on, the player is told, the last good file is intact.
        Assert.Equal(0, rig.Engine.HookFailures);
        Assert.True(rig.Save.WritePending);
        Assert.True(NoticeShown(rig));
        Assert.Equal(1000, CoinsOnDisk(SaveFolder));
        Assert.Equal(2000, rig.Save.GetInt(SaveKeys.Coin));

        if (fault == "full disk") FreeDisk(); else MakeReadOnly(false);
        rig.Host.RunForReal(6); // the engine retries on its own
        rig.Save.WaitForWrites();
        Assert.False(rig.Save.WritePending);
        Assert.Equal(2000, CoinsOnDisk(SaveFolder));
        Assert.Contains(rig.Log.Lines, l => l.Contains("written again"));
        Assert.Single(rig.Log.Lines, l => l.Contains("could not be written"));
    }

    [Fact]
    public void A_save_folder_read_only_from_the_start_loads_the_save_and_tells_the_player_at_once()
    {
        using (var first = Start())
        {
            Progress.AddCoins(first.Save, 1500);
            first.Save.SetInt(SaveKeys.Levels, 4);
        }
        MakeReadOnly(true);
        using var rig = Start();
        Assert.Equal(1500, rig.Save.GetInt(SaveKeys.Coin));
        Assert.Equal(4, rig.Save.GetInt(SaveKeys.Levels));
        rig.Engine.Scenes.LoadNow(GameScenes.Menu);
        rig.Host.RunFrames(5);
        Assert.True(NoticeShown(rig));
        Assert.Contains("could not be saved", rig.Save.NoticeText);

        // Playing on changes what is in memory; the file stays as it was.
        Progress.AddCoins(rig.Save, 1000);
        rig.Host.RunForReal(6);
        rig.Save.WaitForWrites();
        Assert.Equal(2500, rig.Save.GetInt(SaveKeys.Coin));
        Assert.Equal(1500, CoinsOnDisk(SaveFolder));
        Assert.Equal(0, rig.Engine.HookFailures);
        MakeReadOnly(false);
    }
}
