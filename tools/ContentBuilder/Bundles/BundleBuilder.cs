/*
 * Packs the content folders into bundles in memory and returns them with a file list and warnings.
 * Build scans the sources, checks and resolves their dependencies, then packs each source and, for
 * language sources, one variant per language. The digests of the packed bytes go into the
 * manifest, and the manifest goes into the platform bundle, so that bundle is made last. Faults in
 * the content throw BuildException, while doubtful but usable content only adds a warning.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>Builds every bundle, the language variants and the platform bundle holding the manifest, in memory.</summary>
public static class BundleBuilder
{
    /// <summary>The longest text a record of the local file list may hold (150-byte slots, one byte for '&amp;').</summary>
    public const int MaxRecordText = 149;

    /// <summary>
    /// With languages null, each variant folder found is built; an empty list builds only the
    /// default language. With resVersion null, the version comes from the content folder.
    /// </summary>
    public static BuildResult Build(string contentRoot, string platform, IReadOnlyList<string>? languages, string? resVersion)
    {
        var result = new BuildResult();
        var sources = ContentScanner.Scan(contentRoot, result.Warnings);
        var byName = sources.ToDictionary(s => s.Name, StringComparer.Ordinal);

        // Checked before resolving, so that the message names both the bundle and the missing
        // dependency.
        foreach (var s in sources)
            foreach (var d in s.Direct)
                if (!byName.ContainsKey(d)) throw new BuildException($"{s.Name} depends on {d}, which no folder builds");

        // Gives each bundle its complete dependency list; a null result means a loop, which the
        // out value describes.
        var complete = ManifestData.Resolve(sources.ToDictionary(s => s.Name, s => (IReadOnlyList<string>)s.Direct, StringComparer.Ordinal), out var loop)
                       ?? throw new BuildException("dependency loop: " + loop);

        WarnSharedNames(sources, result.Warnings);

        var manifest = new ManifestData();
        var built = new List<(string Name, byte[] Bytes, List<string> Deps, List<string> Direct)>();
        foreach (var s in sources)
        {
            built.Add((s.Name, Pack(s.Name, s.Entries), complete[s.Name], s.Direct));
            if (!s.Name.StartsWith("lang/", StringComparison.Ordinal)) continue;
            // Lower-casing comes before Distinct, so "DE" and "de" build one variant. The default
            // language is dropped because it was packed just above.
            var codes = (languages ?? s.Variants.Keys.ToList()).Select(c => c.ToLowerInvariant()).Where(c => c != ContentScanner.DefaultLanguage).Distinct();
            foreach (var code in codes)
            {
                // Relies on the source name ending in the default language: if that were "en",
                // "lang/ui/en" would give "lang/ui/de" for code "de".
                var variantName = s.Name[..^ContentScanner.DefaultLanguage.Length] + code;
                // A copy, so one language's replacements do not reach the next; its positions
                // still match those of s.Entries, which Override needs.
                var entries = s.Entries.ToList();
                if (s.Variants.TryGetValue(code, out var folder)) Override(s, variantName, folder, entries, result.Warnings);
                else result.Warnings.Add($"{variantName}: no folder for language {code}; built from the {ContentScanner.DefaultLanguage} entries");
                // A variant takes the dependencies of its default source, since only its files
                // differ.
                built.Add((variantName, Pack(variantName, entries), complete[s.Name], s.Direct));
            }
        }

        // Ordinal order keeps the manifest and the file list the same whatever order the sources
        // were built in.
        foreach (var b in built.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            manifest.Bundles.Add(new ManifestBundle { Name = b.Name, Digest = Md5(b.Bytes), Dependencies = b.Deps.ToList(), Direct = b.Direct.ToList() });
            result.Files.Add(new BuiltFile(b.Name, b.Bytes, true));
        }
        var problems = manifest.Check();
        if (problems.Count > 0) throw new BuildException(string.Join("; ", problems));

        // The platform bundle is absent from the manifest it carries, as it could not hold its own
        // digest. It is added before the server list is made, so the list includes it.
        var platformBundle = new BundleWriter(platform);
        platformBundle.Add(ManifestData.EntryName, BundleEntryType.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()));
        result.Files.Add(new BuiltFile(platform, platformBundle.ToArray(), true));

        result.ResVersion = resVersion ?? ReadResVersion(contentRoot);
        result.ServerList = ServerList(result.Files);
        return result;
    }

    /// <summary>The server-format file list: "name|md5|length" per line, LF-separated; each record must fit a local slot.</summary>
    public static string ServerList(IReadOnlyList<BuiltFile> files)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < files.Count; i++)
        {
            var f = files[i];
            var md5 = Md5(f.Bytes);
            // The longer local form, with a flag and the index, is measured, though only three
            // fields are written. For "ui/a" with 1024 bytes at index 7 that is 4+1+32+1+4+1+1+1+1
            // = 46 bytes. UTF-8 bytes are counted, so a non-ASCII name uses up the limit faster.
            var record = $"{f.Name}|{md5}|{f.Bytes.LongLength}|1|{i}";
            if (Encoding.UTF8.GetByteCount(record) > MaxRecordText)
                throw new BuildException($"{f.Name}: name too long for the local file list ({Encoding.UTF8.GetByteCount(record)} of {MaxRecordText} bytes)");
            sb.Append(f.Name).Append('|').Append(md5).Append('|').Append(f.Bytes.LongLength).Append('\n');
        }
        return sb.ToString();
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string ReadResVersion(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "Res.txt");
        // The file's text is trimmed, so a final line break does not become part of the version.
        return File.Exists(path) ? File.ReadAllText(path).Trim() : "1";
    }

    private static byte[] Pack(string name, IEnumerable<EntrySource> entries)
    {
        var w = new BundleWriter(name);
        foreach (var e in entries)
        {
            // Data already in memory takes precedence over the entry's file.
            var bytes = e.Data ?? File.ReadAllBytes(e.File);
            if (e.Type == BundleEntryType.SkeletonData) CheckSkeleton(name, e.Name, bytes);
            if (e.File.EndsWith(CodePointFontSuffix, StringComparison.OrdinalIgnoreCase)) bytes = PackCodePointFont(name, e, bytes);
            w.Add(e.Name, e.Type, bytes, e.Flags);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Matched against the source file's name without regard to case, not against the entry's name.
    /// </summary>
    public const string CodePointFontSuffix = ".cpfont.json";

    // A code-point font source names its TrueType file beside it and lists (code point, glyph) pairs:
    // {"font": "Digits.ttf", "glyphs": [[48, "0"], [10, "×"]]}; the entry packs both.
    private static byte[] PackCodePointFont(string bundle, EntrySource e, byte[] source)
    {
        try
        {
            var map = Engine.UI.CodePointGlyphSource.ParseTable(source);
            using var doc = System.Text.Json.JsonDocument.Parse(source);
            var fontName = doc.RootElement.TryGetProperty("font", out var f) ? f.GetString() ?? "" : "";
            var fontPath = Path.Combine(Path.GetDirectoryName(e.File)!, fontName);
            // Thrown as a FormatException so that the handler below adds the bundle and entry
            // names, as it does for a malformed table.
            if (fontName.Length == 0 || !File.Exists(fontPath)) throw new FormatException($"its font file \"{fontName}\" is not beside it");
            // Sorted by code point, so the packed bytes, and with them the digest, do not depend
            // on the map's order. A value of 48 becomes the string "0".
            var pairs = map.OrderBy(kv => kv.Key).Select(kv => (kv.Key, char.ConvertFromUtf32(kv.Value)));
            return Engine.UI.CodePointGlyphSource.Pack(pairs, File.ReadAllBytes(fontPath));
        }
        catch (FormatException x)
        {
            throw new BuildException($"{bundle}: code-point font \"{e.Name}\" is refused: {x.Message}");
        }
    }

    // Skeletons the client would refuse are refused here, naming the asset.
    private static void CheckSkeleton(string bundle, string entry, byte[] bytes)
    {
        try
        {
            // The parsed skeleton is dropped; the call is made only for the exception it throws on
            // bad data.
            Engine.Skeletal.SkeletonData.Parse(bytes, entry);
        }
        catch (FormatException e)
        {
            throw new BuildException($"{bundle}: skeleton \"{entry}\" is refused: {e.Message}");
        }
    }

    /// <summary>
    /// Swaps in a language's own files. Entries without a counterpart in the folder keep the
    /// default file, so a partial translation still builds a full bundle.
    /// </summary>
    private static void Override(BundleSource s, string variantName, string folder, List<EntrySource> entries, List<string> warnings)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            // Files are matched by path relative to their own folder, with "/" as separator on
            // every platform. The index found in s.Entries is used on the copy, so the copy must
            // never be reordered or shortened.
            var original = s.Entries.FindIndex(e => Path.GetRelativePath(s.Folder, e.File).Replace('\\', '/') == rel);
            if (original < 0)
            {
                warnings.Add($"{variantName}: {rel} has no counterpart in {s.Name}; skipped");
                continue;
            }
            // Only the file changes; the entry keeps its name, type and flags, so the variant
            // offers the same assets as the default.
            entries[original] = entries[original] with { File = file };
        }
    }

    private static void WarnSharedNames(List<BundleSource> sources, List<string> warnings)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
            foreach (var e in s.Entries)
                if (!owner.TryAdd(e.Name, s.Name))
                    warnings.Add($"asset name \"{e.Name}\" is in {owner[e.Name]} and {s.Name}; the asset cache keeps it on the first bundle loaded");
    }
}
