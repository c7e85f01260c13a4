/*
 * Turns the content folder into a list of BundleSource objects that hold file paths and types, not
 * yet packed bytes. Scan finds the bundle folders, has ReadBundle fill each one from its
 * "bundle.json" and its files, then attaches the language folders and checks that bundle names are
 * unique. EntryKinds supplies the type and name of a plain file, GltfImporter expands models, and
 * SceneChecks and ClipChecks vet their own kinds. Faults that make the result ambiguous or invalid
 * throw a BuildException, while skipped files and folders are added to the caller's warnings list.
 */
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Reads bundle sources from "&lt;content&gt;/bundles": every folder holding a "bundle.json" is one bundle, named
/// after its path in lower case + ".assetpk" (language bundles under "lang/" take "." + the default language).
/// Every file below it is an entry. A sibling folder "lang/&lt;x&gt;.&lt;code&gt;" holds the overrides of language code.
/// </summary>
public static class ContentScanner
{
    public const string MarkerFile = "bundle.json";
    public const string DefaultLanguage = "zh-hans";

    public static List<BundleSource> Scan(string contentRoot, List<string> warnings)
    {
        var root = Path.Combine(contentRoot, "bundles");
        if (!Directory.Exists(root)) throw new BuildException($"no bundle sources: {root} is missing");

        var bundles = new List<BundleSource>();
        var byFolder = new Dictionary<string, BundleSource>(StringComparer.Ordinal);
        // Ordinal sorting keeps the bundle order independent of the order in which the file system
        // lists folders.
        var bundleDirs = Directory.EnumerateFiles(root, MarkerFile, SearchOption.AllDirectories)
            .Select(Path.GetDirectoryName).Select(d => d!).Order(StringComparer.Ordinal).ToList();
        foreach (var dir in bundleDirs)
        {
            var rel = Relative(root, dir);
            // The separator is added before comparing so that "ui2" is not taken to lie inside
            // "ui". Nesting is refused because the outer bundle would also pack the inner one's
            // files.
            if (bundleDirs.Any(other => other != dir && dir.StartsWith(other + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
                throw new BuildException($"bundle folder {rel} lies inside another bundle folder");
            var b = new BundleSource { Name = BundleNameOf(rel), Folder = dir };
            ReadBundle(b, warnings);
            bundles.Add(b);
            // The key is in lower case because the language folders below are looked up by their
            // lower-case path.
            byFolder[rel.ToLowerInvariant()] = b;
        }

        // Language variants: "lang/<x>.<code>" next to the bundle folder "lang/<x>".
        var langRoot = Path.Combine(root, "lang");
        if (Directory.Exists(langRoot))
        {
            foreach (var dir in Directory.EnumerateDirectories(langRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Relative(root, dir).ToLowerInvariant();
                // For "lang/ui.en" the last part is "ui.en", the base folder "lang/ui" and the
                // code "en". The code is everything after the first dot of the last part.
                var last = rel[(rel.LastIndexOf('/') + 1)..];
                int dot = last.IndexOf('.');
                // Folders without a dot, or with nothing before it, are not variants and are
                // passed over without a warning.
                if (dot <= 0) continue;
                var baseRel = rel[..(rel.Length - last.Length)] + last[..dot];
                var code = last[(dot + 1)..];
                if (!byFolder.TryGetValue(baseRel, out var b))
                {
                    warnings.Add($"language folder {rel} has no bundle {baseRel}; skipped");
                    continue;
                }
                b.Variants[code] = dir;
            }
        }

        // Different folders can end up with one name, since names are lower-cased and completed:
        // "lang/ui" and "lang/ui.zh-hans" both give "lang/ui.zh-hans".
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in bundles)
            if (!seen.Add(b.Name)) throw new BuildException($"two folders build the bundle {b.Name}");
        return bundles;
    }

    /// <summary>The bundle name of a source folder, or of a dependency as written in "bundle.json".</summary>
    public static string BundleNameOf(string path)
    {
        // Folders and hand-written dependencies pass through the same steps, so both spell a
        // bundle alike: "UI\Login" and "/ui/login/" both become "ui/login" before the ending is
        // added.
        var name = path.Replace('\\', '/').Trim('/').ToLowerInvariant();
        if (name.StartsWith("lang/", StringComparison.Ordinal))
        {
            // The extension goes first, or its own dot would pass for a language code:
            // "lang/ui.assetpk" becomes "lang/ui" and then "lang/ui.zh-hans". A name that has a
            // code, such as "lang/ui.en", keeps it.
            if (name.EndsWith(BundleFormat.Extension, StringComparison.Ordinal)) name = name[..^BundleFormat.Extension.Length];
            if (!name[(name.LastIndexOf('/') + 1)..].Contains('.')) name += "." + DefaultLanguage;
        }
        else if (!name.Contains('.')) name += BundleFormat.Extension;
        var why = ContentNames.Why(name);
        if (why != null) throw new BuildException($"bundle name \"{name}\" refused: {why}");
        if (name.Contains('&') || name.Contains('|')) throw new BuildException($"bundle name \"{name}\" refused: '&' and '|' are reserved in file lists");
        return name;
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// Fills Direct and Entries of the given bundle. The settings in "bundle.json" are read first
    /// and used up as their files turn up, so whatever is left at the end names a file that was not
    /// met.
    /// </summary>
    private static void ReadBundle(BundleSource b, List<string> warnings)
    {
        var marker = Path.Combine(b.Folder, MarkerFile);
        var overrides = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(marker), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("dependencies", out var deps))
                    foreach (var d in deps.EnumerateArray())
                        b.Direct.Add(BundleNameOf(d.GetString() ?? ""));
                if (doc.RootElement.TryGetProperty("entries", out var entries))
                    foreach (var e in entries.EnumerateObject())
                        overrides[e.Name.Replace('\\', '/')] = e.Value.Clone();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            // InvalidOperationException is what the JSON calls throw for a value of the wrong
            // kind, such as "dependencies" that is not an array.
            throw new BuildException($"{marker}: {e.Message}");
        }

        var fontSources = CodePointFontSources(b.Folder);
        // Sorting by relative path fixes the entry order, and with it the table order, for a given
        // set of files.
        foreach (var file in Directory.EnumerateFiles(b.Folder, "*", SearchOption.AllDirectories)
                     .Select(f => (Full: f, Rel: Relative(b.Folder, f)))
                     .Where(f => f.Rel != MarkerFile && !fontSources.Contains(Path.GetFullPath(f.Full)))
                     .OrderBy(f => f.Rel, StringComparer.Ordinal))
        {
            if (file.Rel.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || file.Rel.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            {
                // A model expands into its template, meshes, materials and clips.
                var model = file.Rel[..file.Rel.LastIndexOf('.')];
                // The model name is the path without its suffix, so "npc/Wolf.glb" is imported as
                // "npc/Wolf". Its entries skip the suffix lookup below but share the rule that
                // names are unique within the bundle.
                foreach (var e in GltfImporter.Import(file.Full, model, b.Name))
                {
                    if (b.Entries.Any(x => x.Name == e.Name)) throw new BuildException($"{b.Name}: two sources give the entry \"{e.Name}\"");
                    b.Entries.Add(e);
                }
                continue;
            }
            var kind = EntryKinds.Classify(file.Rel);
            string? name = kind?.Name;
            var type = kind?.Type ?? BundleEntryType.Unknown;
            ushort flags = 0;
            // "name" and "type" replace the values found by suffix independently of each other. A
            // file with an unlisted suffix needs both, or it is skipped below.
            if (overrides.Remove(file.Rel, out var o))
            {
                if (o.TryGetProperty("name", out var n)) name = n.GetString();
                if (o.TryGetProperty("type", out var t)) type = EntryKinds.Parse(t.GetString() ?? "");
                // Flags are worked out after the type is final, because "type" can make a file a
                // texture or stop it from being one.
                if (type == BundleEntryType.Texture) flags = TextureFlagsOf(o);
            }
            else if (type == BundleEntryType.Texture) flags = TextureFlags.Make(false, 1, 1, false);
            if (name == null || type == BundleEntryType.Unknown)
            {
                warnings.Add($"{b.Name}: {file.Rel} is of no known kind; skipped");
                continue;
            }
            if (b.Entries.Any(e => e.Name == name)) throw new BuildException($"{b.Name}: two files give the entry \"{name}\"");
            // The limit is in UTF-8 bytes, not characters: a Chinese character usually takes
            // three.
            if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new BuildException($"{b.Name}: entry name too long: {file.Rel}");
            if (type == BundleEntryType.Scene) SceneChecks.Check(b.Name, name, file.Full);
            // The suffix is tested on the path because the entry name may have lost it. A clip in
            // another file format is not parsed as JSON here.
            if (type == BundleEntryType.AnimationClip && file.Rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) ClipChecks.Check(b.Name, name, file.Full);
            b.Entries.Add(new EntrySource(name, type, flags, file.Full));
        }
        foreach (var missing in overrides.Keys) warnings.Add($"{b.Name}: bundle.json names {missing}, which is not in the folder");
    }

    /// <summary>
    /// Absent or unrecognised settings fall back to not readable, filter 1, wrap 1 and no mipmaps,
    /// the same flags a texture without an override gets. A switch counts as on only for the JSON
    /// literal true, not for the text "true".
    /// </summary>
    private static ushort TextureFlagsOf(JsonElement o)
    {
        bool readable = o.TryGetProperty("readable", out var r) && r.ValueKind == JsonValueKind.True;
        bool mipmap = o.TryGetProperty("mipmap", out var m) && m.ValueKind == JsonValueKind.True;
        int filter = (o.TryGetProperty("filter", out var f) ? f.GetString() : null) switch { "point" => 0, "trilinear" => 2, _ => 1 };
        int wrap = (o.TryGetProperty("wrap", out var w) ? w.GetString() : null) switch { "repeat" => 0, "mirror" => 2, _ => 1 };
        return TextureFlags.Make(readable, filter, wrap, mipmap);
    }

    // The font files code-point fonts pack into their own entries are not entries of their own.
    private static HashSet<string> CodePointFontSources(string folder)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(folder, "*" + BundleBuilder.CodePointFontSuffix, SearchOption.AllDirectories))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(f));
                // The font path is relative to the describing file's folder. It is made absolute
                // because ReadBundle compares full paths, which also resolves any ".." in it.
                if (doc.RootElement.TryGetProperty("font", out var n) && n.ValueKind == JsonValueKind.String)
                    set.Add(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(f)!, n.GetString()!)));
            }
            catch (JsonException)
            {
                // The packing step names the fault.
            }
        }
        return set;
    }
}
