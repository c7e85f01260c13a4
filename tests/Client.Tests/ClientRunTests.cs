using Xunit;

namespace Client.Tests;

public class ClientRunTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "client-run-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void HeadlessRunStopsAfterItsFrames()
    {
        var dir = TempDir();
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "30", "--data-dir", dir);
        Assert.True(code == 0, output);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--script-seconds", "-1")]
    [InlineData("--lua-memory-mb", "lots")]
    public void BadCommandLinesAreRefusedWithUsage(params string[] args)
    {
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(1), args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    [SkippableFact]
    public void WindowRunSavesAScreenshot()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        var dir = TempDir();
        var shot = Path.Combine(dir, "shot.png");
        // Without its configuration record the client quits at once; a plain record keeps it running.
        var app = Path.Combine(dir, "app");
        Directory.CreateDirectory(Path.Combine(app, "Data", "Resources"));
        File.WriteAllText(Path.Combine(app, "Data", "Resources", "AppConst.json"), "{\"IsPassword\": false}");
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--frames", "30", "--screenshot", shot, "--data-dir", dir, "--app-root", app);
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 1000);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, "client-first-scene.png"), true);
    }
}
