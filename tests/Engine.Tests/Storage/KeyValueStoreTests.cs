/*
 * Checks that values set through the static Prefs outlive the host that stored them. Each test
 * opens hosts one after another on the same folder, disposing one before the next starts, which
 * plays the part of a restart. The last test damages the files between hosts to see which copy is
 * loaded.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Storage;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own empty
    /// store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kvs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private HeadlessHost NewHost() => EngineHost.CreateHeadless(new HeadlessOptions { PersistentDataFolder = _dir });

    [Fact]
    public void ValuesSurviveARestartAndTypesStayApart()
    {
        using (var host = NewHost())
        {
            Prefs.SetString("ChooseLanguage", "zh-hans");
            Prefs.SetInt("ExtractRes", 3);
            Prefs.SetFloat("vol", 0.25f);
            // Nothing here calls Save, so the values must reach the disk through the host, at the
            // latest when it is disposed.
            host.RunFrame();
        }
        using (NewHost())
        {
            Assert.Equal("zh-hans", Prefs.GetString("ChooseLanguage"));
            Assert.Equal(3, Prefs.GetInt("ExtractRes"));
            Assert.Equal(0.25f, Prefs.GetFloat("vol"));
            // Reading another type gives the default.
            Assert.Equal(0, Prefs.GetInt("ChooseLanguage"));
            Assert.Equal("", Prefs.GetString("ExtractRes"));
            Assert.False(Prefs.HasKey("missing"));
        }
    }

    [Fact]
    public void SavesOnItsOwnASecondAfterAChange()
    {
        using var host = NewHost();
        var file = Path.Combine(_dir, KeyValueStore.FileName);
        Prefs.SetInt("a", 1);
        // 30 frames make 0.5 s, too early for a save; the next 40 bring the total to about 1.17 s.
        host.RunFrames(30, 1f / 60f);
        Assert.False(File.Exists(file));
        host.RunFrames(40, 1f / 60f);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameKeepsTheOldValues()
    {
        using (NewHost())
        {
            Prefs.SetString("k", "old");
            Prefs.Save();
        }
        // A torn temporary file from a crash mid-write, and a main file cut short by the disk.
        File.WriteAllText(Path.Combine(_dir, KeyValueStore.FileName + ".tmp"), "{\"version\":1,\"entr");
        using (NewHost())
        {
            Assert.Equal("old", Prefs.GetString("k"));
            // This second save is what turns "old" into the previous copy that the last block
            // expects.
            Prefs.SetString("k", "new");
            Prefs.Save();
        }
        var main = Path.Combine(_dir, KeyValueStore.FileName);
        var bytes = File.ReadAllBytes(main);
        File.WriteAllBytes(main, bytes[..(bytes.Length / 2)]);
        using (NewHost())
        {
            // The previous copy is taken when the main file is unreadable.
            Assert.Equal("old", Prefs.GetString("k"));
        }
    }
}
