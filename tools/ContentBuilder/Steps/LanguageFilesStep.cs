using System.Text;
using ClientFramework;

namespace ContentBuilder.Steps;

/// <summary>
/// Writes "language/langcount.txt" and the text file of each language it lists into the
/// package, named and scrambled by the package form. Source: package/language/.
/// </summary>
public sealed class LanguageFilesStep : IBuildStep
{
    public const string Folder = "language/";
    public const string CountFile = "langcount.txt";
    public const string FilePrefix = "lang_";

    public string Name => "language";

    public bool Run(BuildContext context)
    {
        string source = Path.Combine(context.PackageSource, "language");
        string countPath = Path.Combine(source, CountFile);
        if (!File.Exists(countPath))
        {
            context.Fail($"language list not found: {countPath}");
            return false;
        }
        byte[] countBytes = ReadUtf8(context, countPath);
        var languages = QXTranslator.LoadLanguageAddre(Encoding.UTF8.GetString(countBytes));
        if (languages.Count == 0)
        {
            context.Fail($"{countPath} lists no language");
            return false;
        }
        context.Info(context.WritePackageTextFile(Folder, CountFile, countBytes));

        foreach (var language in languages.Values)
        {
            string name = FilePrefix + language.ID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
            string path = Path.Combine(source, name);
            if (!File.Exists(path))
            {
                context.Fail($"text file of language {language.ID} ({language.Abbr}) not found: {path}");
                return false;
            }
            byte[] bytes = ReadUtf8(context, path);
            // The client's own parser checks every line; its error logs fail the build.
            QXTranslator.LoadTranslates(language.ID, Encoding.UTF8.GetString(bytes));
            context.Info(context.WritePackageTextFile(Folder, name, bytes));
        }
        return !context.Failed;
    }

    // Text files are UTF-8 without a byte-order mark; anything else is refused.
    static byte[] ReadUtf8(BuildContext context, string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[3..];
        try
        {
            new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            context.Fail($"{path} is not UTF-8 text");
        }
        return bytes;
    }
}
