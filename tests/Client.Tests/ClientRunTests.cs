/*
 * Checks the client from outside by its exit code, printed text and saved picture: 0 for a
 * finished run, 1 when the package, display or screenshot fails it, 2 for a bad command line.
 * Every test goes through ClientProcess.Run, and those that open a window are skipped without a
 * display.
 */
using Xunit;

namespace Client.Tests;

public class ClientRunTests
{
    private static string TempDir()
    {
        // Eight hex digits of a new GUID keep runs apart; the folder is not removed afterwards.
        var d = Path.Combine(Path.GetTempPath(), "client-run-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void HeadlessRunStopsAfterItsFrames()
    {
        var dir = TempDir();
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "30", "--data-dir", dir);
        // The output is the failure message, so a timeout or crash explains itself in the test
        // report.
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// The cases cover a value that is not a number, an unknown option, a screenshot asked of a
    /// headless run, a negative time and a memory size in words.
    /// </summary>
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

    [Fact]
    public void AnAppRootWithoutThePackageIsRefusedBeforeAnyWindow()
    {
        var dir = TempDir();
        // No display either: the package check comes first and says what is missing.
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(1), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--app-root", dir);
        Assert.Equal(1, code);
        Assert.Contains("no package there", output);
        Assert.Contains(Path.Combine(dir, "Data", "Resources", "AppConst.json"), output);
        // The window library's name must not appear: its messages would mean that a window was
        // attempted before the package check.
        Assert.DoesNotContain("GLFW", output);
    }

    [Fact]
    public void WithoutADisplayTheWindowClientNamesTheWaysOut()
    {
        var dir = TempDir();
        // Both display variables are removed, since either one could give the window library
        // somewhere to open.
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(1), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Contains("--headless", output);
        Assert.Contains("virtual display", output);
        Assert.DoesNotContain("GLFW", output);

        // A display that is named but not there is caught the same way.
        (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(1), new Dictionary<string, string?> { ["DISPLAY"] = ":4711" }, "--frames", "5", "--data-dir", dir);
        // Here the variable is set but names no running server, so the message must repeat the
        // name for the user to recognise it.
        Assert.Equal(1, code);
        Assert.Contains(":4711 cannot be opened", output);
    }

    [SkippableFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        var dir = TempDir();
        // A file stands where the picture's folder should be.
        File.WriteAllText(Path.Combine(dir, "taken"), "");
        // The path leads through a plain file, so the folder cannot be created whatever rights the
        // test runs with.
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--frames", "3", "--screenshot", Path.Combine(dir, "taken", "shot.png"), "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Contains("screenshot could not be written", output);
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
        // Without a sound card: the one warning, not the sound library's probes.
        Assert.DoesNotContain("ALSA lib", output);
        var bytes = File.ReadAllBytes(shot);
        // The size limit rules out an empty or cut-off file, and the next check wants the first
        // bytes of the PNG signature.
        Assert.True(bytes.Length > 1000);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        // Overwriting lets a repeated run replace the kept picture instead of failing on it.
        File.Copy(shot, Path.Combine(keep, "client-first-scene.png"), true);
    }
}
