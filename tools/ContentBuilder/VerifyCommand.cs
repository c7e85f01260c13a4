using System.Text;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// verify &lt;out&gt; [form and settings options] [--platform Android]: checks the content servers' files against
/// "files.txt", every entry's CRC, the manifest, and that the package form holds byte-identical bundles.
/// </summary>
public static class VerifyCommand
{
    public static int Run(string[] args)
    {
        var cl = new CommandLine(args);
        var problems = Verify(cl.Arg(0, "output folder"), PackageSettings.FromCommandLine(cl), cl.Get("platform", "Android"));
        foreach (var p in problems) Console.Error.WriteLine("fault: " + p);
        Console.WriteLine(problems.Count == 0 ? "ok" : $"{problems.Count} faults");
        return problems.Count == 0 ? 0 : 1;
    }

    public static List<string> Verify(string outRoot, PackageSettings settings, string platform)
    {
        var problems = new List<string>();
        var cdn = Path.Combine(outRoot, "cdn");
        var package = Path.Combine(outRoot, "package");
        var listPath = Path.Combine(cdn, ContentWriter.FilesList);
        if (!File.Exists(listPath)) return new List<string> { $"missing {listPath}" };

        var listed = new Dictionary<string, (string Md5, long Length)>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllText(listPath).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('|');
            if (parts.Length < 3 || !long.TryParse(parts[2].Trim(), out var len)) { problems.Add($"files.txt: bad line \"{line}\""); continue; }
            var name = parts[0].Trim();
            if (!ContentNames.IsConfined(name)) { problems.Add($"files.txt: name \"{name}\" refused: {ContentNames.Why(name)}"); continue; }
            if (!listed.TryAdd(name, (parts[1].Trim(), len))) problems.Add($"files.txt: {name} listed twice");
        }

        foreach (var (name, (md5, length)) in listed)
        {
            var path = Path.Combine(cdn, name);
            if (!File.Exists(path)) { problems.Add($"{name}: missing from the content servers' folder"); continue; }
            var bytes = File.ReadAllBytes(path);
            if (bytes.LongLength != length) problems.Add($"{name}: length {bytes.LongLength}, files.txt says {length}");
            if (BundleBuilder.Md5(bytes) != md5) problems.Add($"{name}: MD5 differs from files.txt");
            CheckEntries(name, bytes, problems);
            CheckPackageCopy(name, bytes, package, settings, problems);
        }

        if (!listed.ContainsKey(platform)) { problems.Add($"files.txt does not list the platform bundle {platform}"); return problems; }
        try
        {
            var manifest = BundleInspector.ReadManifest(File.ReadAllBytes(Path.Combine(cdn, platform)), 0, platform);
            problems.AddRange(manifest.Check().Select(p => "manifest: " + p));
            foreach (var b in manifest.Bundles)
            {
                if (!listed.TryGetValue(b.Name, out var entry)) problems.Add($"manifest names {b.Name}, which files.txt lacks");
                else if (entry.Md5 != b.Digest) problems.Add($"manifest digest of {b.Name} differs from files.txt");
            }
        }
        catch (BuildException e) { problems.Add(e.Message); }

        foreach (var start in new[] { ContentWriter.FilesList, ContentWriter.ResFile })
        {
            try
            {
                var stored = BundleInspector.ReadStored(Path.Combine(package, PackageNaming.StartFileName("", start, settings)), settings, true, out _);
                if (!stored.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(cdn, start)))) problems.Add($"package {start} differs from the content servers' copy");
            }
            catch (BuildException e) { problems.Add(e.Message); }
        }
        return problems;
    }

    private static void CheckEntries(string name, byte[] bytes, List<string> problems)
    {
        try
        {
            using var f = BundleInspector.Open(bytes, 0, name);
            for (int i = 0; i < f.Entries.Count; i++)
            {
                var data = f.ReadEntry(i, out var error);
                if (data == null) problems.Add(error!);
                else if (Crc32.Compute(data) != f.Entries[i].Crc32) problems.Add($"{name}: entry \"{f.Entries[i].Name}\" fails its CRC-32");
            }
        }
        catch (BuildException e) { problems.Add(e.Message); }
    }

    private static void CheckPackageCopy(string name, byte[] plain, string package, PackageSettings settings, List<string> problems)
    {
        try
        {
            var stored = BundleInspector.ReadStored(Path.Combine(package, PackageNaming.BundleFileName(name, settings)), settings, false, out var offset);
            if (!stored.AsSpan((int)offset).SequenceEqual(plain)) problems.Add($"{name}: package copy differs from the plain bundle");
        }
        catch (BuildException e) { problems.Add(e.Message); }
    }
}
