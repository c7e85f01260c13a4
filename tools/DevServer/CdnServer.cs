using System.Text;

namespace DevServer;

/// <summary>
/// A content-delivery host: the files of one folder, by path, with the query ignored (the client adds
/// cache-busting queries). Files listed as templates are served with their placeholders expanded.
/// Paths that would leave the folder are answered 404.
/// </summary>
public sealed class CdnServer : LoopbackHttpServer
{
    readonly TemplateValues templates;

    internal CdnServer(int index, string? root, IReadOnlyCollection<string> templateFiles, TemplateValues templates, Action<string>? log)
        : base(index == 0 ? "cdn" : "cdn" + index, log)
    {
        Index = index;
        Root = root == null ? null : Path.GetFullPath(root);
        TemplateFiles = new HashSet<string>(templateFiles, StringComparer.Ordinal);
        this.templates = templates;
    }

    public int Index { get; }

    /// <summary>The served folder; null serves nothing (every path is 404).</summary>
    public string? Root { get; }

    public HashSet<string> TemplateFiles { get; }

    /// <summary>Serve files without a length, in chunks (as hosts that compress or stream do).</summary>
    public bool Chunked { get; set; }

    protected override async Task Handle(HttpContext context, string name)
    {
        string? file = Resolve(name);
        if (file == null || !File.Exists(file))
        {
            await WriteText(context, "not found", 404);
            return;
        }
        string contentType = name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? "text/plain; charset=utf-8"
            : "application/octet-stream";
        if (TemplateFiles.Contains(name))
        {
            await WriteText(context, templates.Expand(await File.ReadAllTextAsync(file, Encoding.UTF8)), 200, contentType);
            return;
        }
        var info = new FileInfo(file);
        context.Response.StatusCode = 200;
        context.Response.ContentType = contentType;
        if (Chunked)
        {
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await using var source = File.OpenRead(file);
                await source.CopyToAsync(context.Response.Body, 8192, context.RequestAborted);
            }
            return;
        }
        context.Response.ContentLength = info.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
            await context.Response.SendFileAsync(file, context.RequestAborted);
    }

    /// <summary>The file a request path names inside <see cref="Root"/>, or null when it is not a plain relative path.</summary>
    internal string? Resolve(string name)
    {
        if (Root == null || name.Length == 0 || name.Contains('\\') || name.Any(char.IsControl))
            return null;
        var segments = name.Split('/');
        if (segments.Any(s => s is "" or "." or ".."))
            return null;
        // The key file may sit beside the content; it is never served.
        if (segments[^1] == SecurityFile.FileName)
            return null;
        string full = Path.GetFullPath(Path.Combine(Root, name));
        string rootWithSlash = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSlash, StringComparison.Ordinal) ? full : null;
    }
}
