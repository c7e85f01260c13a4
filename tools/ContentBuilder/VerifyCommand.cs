/*
 * Reads a finished build back and gathers its faults in one list, so a single run can report many.
 * Run loads the security settings and the configuration record, ApplyForm turns the record into
 * static client settings, and Verify then compares files.txt, the content servers' files, the
 * package copies and the manifest. ApplyForm has to come before Verify, because the package is
 * read in the form those settings describe. CheckEntries adds the faults inside each bundle to the
 * same list.
 */
using System.Text;
using ClientFramework;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// verify &lt;out&gt;: checks a build as the client will read it: the content servers' files against "files.txt",
/// every entry's CRC-32, the manifest, and that the package (in the form its configuration record sets) holds
/// byte-identical bundles and start lists.
/// </summary>
public sealed class VerifyCommand : ICommand
{
    public string Name => "verify";
    public string Usage => "verify <out> [--platform Android]";
    public string Summary => "checks the built content servers' folder and package against each other";

    /// <summary>
    /// Returns 2 for a bad command line, 1 for a missing record or any fault, and 0 when the list
    /// of faults is empty.
    /// </summary>
    public int Run(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (!line.OnlyKnown(Usage, "platform")) return 2;
        if (line.Positional.Count != 1) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        var outRoot = line.Positional[0];
        var security = Path.Combine(outRoot, SecuritySettings.FileName);
        var recordPath = Path.Combine(outRoot, "Data", AppConstAsset.BuiltInFolder, AppConstAsset.FileName + ".json");
        // Without a security file, SecuritySettings.Current keeps the value it already had.
        if (File.Exists(security)) SecuritySettings.Current = SecuritySettings.Load(security);
        var record = File.Exists(recordPath) ? AppConstAsset.Load(recordPath) : null;
        if (record == null) { Console.Error.WriteLine($"fault: no configuration record at {recordPath}"); return 1; }
        ApplyForm(record);
        // The platform is also the name of the bundle that holds the manifest, so a wrong one is
        // reported as missing from files.txt.
        var problems = Verify(Path.Combine(outRoot, "cdn"), Path.Combine(outRoot, "Data", AppConst.StreamingAssetsFile), line.Options.GetValueOrDefault("platform", "Android"));
        foreach (var p in problems) Console.Error.WriteLine("fault: " + p);
        Console.WriteLine(problems.Count == 0 ? "ok" : $"{problems.Count} faults");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Configures the client rules for the package the record describes.</summary>
    public static void ApplyForm(AppConstAsset record)
    {
        // These settings are static, so they hold for the whole process until another record is
        // applied.
        AppConst.ApplyRecord(record);
        // XOR wins when both flags are set: with NeedXor and NeedFilePrefix both true,
        // XorPrefixBundleID is used and FilePrefixBundleID is ignored. The id is picked once here,
        // so later changes to the record do not reach BundleIdSource.
        string id = record.NeedXor ? record.XorPrefixBundleID : record.NeedFilePrefix ? record.FilePrefixBundleID : "";
        AppConst.BundleIdSource = () => id;
    }

    /// <summary>
    /// Returns an empty list for a good build. A missing files.txt ends the check at once, since
    /// everything else is looked up from it.
    /// </summary>
    public static List<string> Verify(string cdn, string package, string platform)
    {
        var problems = new List<string>();
        var listPath = Path.Combine(cdn, PackageLayout.FilesList);
        if (!File.Exists(listPath)) return new List<string> { $"missing {listPath}" };

        // Names are compared ordinally, so two that differ only in case are separate entries.
        var listed = new Dictionary<string, (string Md5, long Length)>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllText(listPath).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('|');
            // A line is name|md5|length: "a/b|M|120" gives name a/b, digest M and length 120, and
            // further fields are ignored. Trimming also removes the carriage return that splitting
            // on '\n' leaves behind.
            if (parts.Length < 3 || !long.TryParse(parts[2].Trim(), out var len)) { problems.Add($"files.txt: bad line \"{line}\""); continue; }
            var name = parts[0].Trim();
            // Names are vetted before they are stored, because the next loop joins them to folder
            // paths and Path.Combine lets a rooted name replace the folder.
            if (!ContentNames.IsConfined(name)) { problems.Add($"files.txt: name \"{name}\" refused: {ContentNames.Why(name)}"); continue; }
            // The first entry of a repeated name is the one that gets checked.
            if (!listed.TryAdd(name, (parts[1].Trim(), len))) problems.Add($"files.txt: {name} listed twice");
        }

        foreach (var (name, (md5, length)) in listed)
        {
            var path = Path.Combine(cdn, name);
            if (!File.Exists(path)) { problems.Add($"{name}: missing from the content servers' folder"); continue; }
            var bytes = File.ReadAllBytes(path);
            // A wrong length or digest does not end the checks on this file; only a missing file
            // does.
            if (bytes.LongLength != length) problems.Add($"{name}: length {bytes.LongLength}, files.txt says {length}");
            if (BundleBuilder.Md5(bytes) != md5) problems.Add($"{name}: MD5 differs from files.txt");
            CheckEntries(name, bytes, problems);
            var stored = Path.Combine(package, PackageLayout.BundleFileName(name));
            if (!File.Exists(stored)) { problems.Add($"{name}: missing from the package as {stored}"); continue; }
            var packaged = PackageLayout.ReadBundle(stored, out var offset);
            // The plain bundle starts at offset in the packaged file. Clamping makes an offset
            // past the end, say 40 in a 30-byte file, yield an empty span that compares as
            // different instead of throwing.
            if (!packaged.AsSpan((int)Math.Min(offset, packaged.Length)).SequenceEqual(bytes)) problems.Add($"{name}: package copy differs from the plain bundle");
        }

        // Without the platform bundle there is no manifest to read, so this returns early and the
        // start lists below are not compared either.
        if (!listed.ContainsKey(platform)) { problems.Add($"files.txt does not list the platform bundle {platform}"); return problems; }
        try
        {
            var manifest = BundleInspector.ReadManifest(File.ReadAllBytes(Path.Combine(cdn, platform)), 0, platform);
            problems.AddRange(manifest.Check().Select(p => "manifest: " + p));
            foreach (var b in manifest.Bundles)
            {
                // This goes one way: each bundle in the manifest must be listed with the same
                // digest, while a listed file that the manifest does not name adds no fault here.
                if (!listed.TryGetValue(b.Name, out var entry)) problems.Add($"manifest names {b.Name}, which files.txt lacks");
                else if (entry.Md5 != b.Digest) problems.Add($"manifest digest of {b.Name} differs from files.txt");
            }
        }
        catch (BuildException e) { problems.Add(e.Message); }

        foreach (var start in new[] { PackageLayout.FilesList, PackageLayout.ResFile })
        {
            // Trimming before adding "/" leaves exactly one slash at the end, whether or not the
            // caller gave one. The comparison is of decoded text, since the package's stored form
            // may differ from the plain file.
            var text = PackageFileNames.ReadText(package.TrimEnd('/') + "/", "", start);
            if (text == null) problems.Add($"package lacks {start}");
            else if (text != File.ReadAllText(Path.Combine(cdn, start), Encoding.UTF8)) problems.Add($"package {start} differs from the content servers' copy");
        }
        return problems;
    }

    private static void CheckEntries(string name, byte[] bytes, List<string> problems)
    {
        try
        {
            // The offset is 0 because these bytes come from the content servers' folder, where
            // bundles are plain. A BuildException becomes a single fault, and Verify carries on
            // with the package copy.
            using var f = BundleInspector.Open(bytes, 0, name);
            for (int i = 0; i < f.Entries.Count; i++)
            {
                // An unreadable entry returns null with its reason in error, and the loop goes on
                // to the next entry.
                var data = f.ReadEntry(i, out var error);
                if (data == null) problems.Add(error!);
                else if (EntryChecksum.Compute(data) != f.Entries[i].Crc32) problems.Add($"{name}: entry \"{f.Entries[i].Name}\" fails its CRC-32");
            }
        }
        catch (BuildException e) { problems.Add(e.Message); }
    }
}
