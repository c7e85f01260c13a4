using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>
/// The "{{name}}" placeholders that configuration texts may hold, so that content built once can
/// point at servers whose ports are only known when they start:
/// {{host}} "http://127.0.0.1"; {{cdn}} the first CDN's base address (ends in "/"), {{cdn0}}, {{cdn1}}...;
/// {{cdnPort}}, {{packageConfigPort}}, {{auditPort}}, {{centerPort}}, {{pointPort}}, {{socketPort}};
/// {{filesMD5}} the lower-case MD5 of the CDN's "files.txt"; {{resVersion}} the CDN's "Res.txt".
/// Unknown placeholders are left as they are.
/// </summary>
public sealed class TemplateValues
{
    readonly Dictionary<string, Func<string>> values = new(StringComparer.Ordinal);

    public void Set(string name, string value) => values[name] = () => value;

    /// <summary>A value read at each expansion (file digests change when the content is rebuilt).</summary>
    public void Set(string name, Func<string> value) => values[name] = value;

    public string Expand(string text)
    {
        if (!text.Contains("{{", StringComparison.Ordinal))
            return text;
        var result = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf("{{", i, StringComparison.Ordinal);
            if (open < 0)
                break;
            int close = text.IndexOf("}}", open + 2, StringComparison.Ordinal);
            if (close < 0)
                break;
            result.Append(text, i, open - i);
            string name = text[(open + 2)..close];
            if (values.TryGetValue(name, out var value))
                result.Append(value());
            else
                result.Append(text, open, close + 2 - open);
            i = close + 2;
        }
        result.Append(text, i, text.Length - i);
        return result.ToString();
    }

    /// <summary>Lower-case hexadecimal MD5 of a file's bytes, or the empty text when it cannot be read.</summary>
    public static string FileMd5(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public static string FileText(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
