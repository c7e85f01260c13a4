/*
 * Supplies the server tests with a temporary folder of content to serve and with HTTP clients. A
 * test that owns a ContentFolder must dispose it, which deletes the whole tree.
 */
using DevServer;

namespace DevServer.Tests;

/// <summary>A content folder in temp with a files list, a version and a multi-centre template.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("devserver-content-").FullName;
        Write("files.txt", "a.assetpk|0123456789abcdef0123456789abcdef|3\n");
        Write("Res.txt", "1.0.7");
        Write("a.assetpk", "abc");
        Write("languages/config.txt", """{"Centers":[{"Key":1,"IP":"{{host}}","Port":"{{packageConfigPort}}"}],"Languages":[{"Key":1,"DownloadUrl":"{{cdn}}languages/1.txt"}]}""");
        Write("languages/1.txt", "3|标题|24\n");
    }

    public string Root { get; }

    public void Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        // WriteAllText does not create directories, so "languages/1.txt" needs its parent made
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

static class Http
{
    /// <summary>
    /// A zero lifetime stops a pooled connection from being reused for a later request.
    /// </summary>
    public static HttpClient Client() => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(30) };
}
