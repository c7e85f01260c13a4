/*
 * Makes a uniquely named folder under the system temp path and deletes it with its contents on
 * Dispose.
 */
namespace ClientFramework.Tests.resources;

public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cf-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException leaves what remains on disk; other exceptions, such as
        // UnauthorizedAccessException, still reach the caller.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
