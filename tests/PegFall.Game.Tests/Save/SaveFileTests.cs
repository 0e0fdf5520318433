using PegFall.Engine;
using System.Text;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

public class SaveFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-file-" + Guid.NewGuid().ToString("N"));
    static readonly DateTime Now = new(2025, 6, 1, 12, 30, 15, DateTimeKind.Utc);

    public SaveFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string PathOf(string name) => Path.Combine(_dir, name);
    SaveFile File(string name = "data.json") => new(PathOf(name), SaveFixture.Keys);

    static SerializableSettingsData Doc(bool sound) => new() { soundOn = sound, vibrationOn = true };

    [Fact]
    public void A_write_keeps_the_previous_file_as_the_backup_and_leaves_no_temporary()
    {
        var f = File();
        f.Write(Doc(sound: true));
        Assert.False(System.IO.File.Exists(f.BackupPath));
        f.Write(Doc(sound: false));
        Assert.False(f.Parse<SerializableSettingsData>(System.IO.File.ReadAllBytes(f.Path)).soundOn);
        Assert.True(f.Parse<SerializableSettingsData>(System.IO.File.ReadAllBytes(f.BackupPath)).soundOn);
        Assert.Equal(["data.json", "data.json.bak"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_file_holds_the_ciphertext_only()
    {
        var f = File();
        f.Write(Doc(sound: true));
        var bytes = System.IO.File.ReadAllBytes(f.Path);
        Assert.Equal(SaveJson.Write(Doc(sound: true)), Encryption.DecryptStringFromBytes_Aes(bytes, SaveFixture.Keys.key_bytes, SaveFixture.Keys.IV_bytes));
    }

    // what is on disk before the load: main and backup each "good" (sound off / sound on), "bad", "empty" or absent
    [Theory]
    [InlineData("good", "good", SaveSource.Main, false, 0)]
    [InlineData("bad", "good", SaveSource.Backup, true, 1)]
    [InlineData("empty", "good", SaveSource.Backup, false, 0)]
    [InlineData(null, "good", SaveSource.Backup, false, 0)]
    [InlineData("bad", "bad", SaveSource.None, true, 2)]
    [InlineData("bad", null, SaveSource.None, true, 1)]
    [InlineData("empty", null, SaveSource.None, false, 0)]
    [InlineData(null, null, SaveSource.None, false, 0)]
    public void Loading_falls_back_to_the_backup_and_keeps_unreadable_files_aside(string? main, string? backup, SaveSource source, bool failed, int movedAside)
    {
        var f = File();
        Put(f.Path, main, soundOn: false);
        Put(f.BackupPath, backup, soundOn: true);
        var before = new[] { f.Path, f.BackupPath }.Where(System.IO.File.Exists).ToDictionary(p => p, System.IO.File.ReadAllBytes);

        var load = f.Load<SerializableSettingsData>(Now);

        Assert.Equal(source, load.Source);
        Assert.Equal(failed, load.Failure != null);
        Assert.Equal(movedAside, load.MovedAside.Count);
        if (source == SaveSource.Main) Assert.False(load.Document!.soundOn);
        if (source == SaveSource.Backup) Assert.True(load.Document!.soundOn);
        if (source == SaveSource.None) Assert.Null(load.Document);
        // every unreadable file is still there, byte for byte, under a name with the time
        foreach (var moved in load.MovedAside)
        {
            Assert.Contains(".unreadable-20250601-123015", moved);
            Assert.Contains(System.IO.File.ReadAllBytes(moved), before.Values);
        }
        // after an unreadable main file the next write must not copy it over the good backup
        if (main == "bad" && backup == "good")
        {
            f.Write(Doc(sound: false));
            Assert.True(f.Parse<SerializableSettingsData>(System.IO.File.ReadAllBytes(f.BackupPath)).soundOn);
        }
    }

    void Put(string path, string? what, bool soundOn)
    {
        switch (what)
        {
            case "good":
                System.IO.File.WriteAllBytes(path, File().Encrypt(SaveJson.Write(Doc(soundOn))));
                break;
            case "bad":
                System.IO.File.WriteAllBytes(path, Encoding.ASCII.GetBytes("definitely not a save, 32 bytes!"));
                break;
            case "empty":
                System.IO.File.WriteAllBytes(path, []);
                break;
        }
    }

    [Fact]
    public void Plain_json_is_read_as_it_is()
    {
        var f = File();
        System.IO.File.WriteAllText(f.Path, "{\"soundOn\":false,\"vibrationOn\":false}");
        var load = f.Load<SerializableSettingsData>(Now);
        Assert.Equal(SaveSource.Main, load.Source);
        Assert.False(load.Document!.soundOn);
        Assert.False(load.Document.vibrationOn);
    }

    [Fact]
    public void Ciphertext_that_happens_to_begin_like_json_is_still_decrypted()
    {
        // about one save in 65536 begins with the bytes of {" ; find such a text and make sure it loads
        var f = File();
        string? json = null;
        for (var i = 0; i < 2_000_000 && json == null; i++)
        {
            // the counter comes first: the first cipher block depends on the first 16 bytes only
            var candidate = $"{{\"n\":{i},\"soundOn\":false,\"vibrationOn\":true}}";
            if (SaveJson.LooksLikePlainJson(f.Encrypt(candidate))) json = candidate;
        }
        Assert.NotNull(json);
        System.IO.File.WriteAllBytes(f.Path, f.Encrypt(json!));
        var load = f.Load<SerializableSettingsData>(Now);
        Assert.Equal(SaveSource.Main, load.Source);
        Assert.False(load.Document!.soundOn);
    }

    [Fact]
    public void A_file_written_with_another_key_is_unreadable_and_kept()
    {
        var other = new SaveFile(PathOf("data.json"), SaveKeys.From("AAAAAAAAAAAAAAAA", "BBBBBBBBBBBBBBBB"));
        other.Write(Doc(sound: false));
        var load = File().Load<SerializableSettingsData>(Now);
        Assert.Equal(SaveSource.None, load.Source);
        Assert.NotNull(load.Failure);
        var kept = Assert.Single(load.MovedAside);
        Assert.False(other.Parse<SerializableSettingsData>(System.IO.File.ReadAllBytes(kept)).soundOn);
    }

    // ---- what stands in place of the file ----

    // "pipe": a pipe nobody writes to; "held pipe": one a writer holds open and never writes to; "device": a link
    // to a device that gives bytes without end. Each is refused as no file at once, not after the read's time limit.
    [Theory]
    [InlineData("pipe")]
    [InlineData("held pipe")]
    [InlineData("device")]
    public void What_is_not_a_regular_file_is_refused_at_once_as_such(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = PathOf("data.json");
        FileStream? writer = null;
        if (kind == "device") System.IO.File.CreateSymbolicLink(path, "/dev/zero");
        else Assert.Equal(0, Mkfifo(path, Convert.ToUInt32("644", 8)));
        // read and write: a pipe opened so does not wait for a reader
        if (kind == "held pipe") writer = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        try
        {
            var e = Assert.ThrowsAny<IOException>(() => SaveFile.ReadRegularFile(path));
            Assert.Contains("not a regular file", e.Message);
            Assert.DoesNotContain("no answer", e.Message);
        }
        finally
        {
            writer?.Dispose();
        }
    }

    [Fact]
    public void A_regular_file_is_read_whole_and_a_missing_or_forbidden_one_fails_as_such()
    {
        var path = PathOf("data.json");
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        System.IO.File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, SaveFile.ReadRegularFile(path));

        Assert.ThrowsAny<FileNotFoundException>(() => SaveFile.ReadRegularFile(PathOf("none.json")));
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return; // root reads any file
        System.IO.File.SetUnixFileMode(path, UnixFileMode.None);
        Assert.Throws<UnauthorizedAccessException>(() => SaveFile.ReadRegularFile(path));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    static extern int Mkfifo(string path, uint mode);
}
