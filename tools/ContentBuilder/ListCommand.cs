/*
 * Loads one bundle file into memory, passes the bytes through XorStream when a key is given, opens
 * them at the offset and prints a header and one row per entry. Bad arguments return 2, a missing
 * file 1.
 */
namespace ContentBuilder;

/// <summary>list &lt;bundle file&gt; [--offset N] [--xor-key K]: the table of contents in entry order.</summary>
public sealed class ListCommand : ICommand
{
    public string Name => "list";
    public string Usage => "list <bundle file> [--offset N] [--xor-key K]";
    public string Summary => "prints a bundle's entries: type, length, CRC-32, name";

    public int Run(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (!line.OnlyKnown(Usage, "offset", "xor-key")) return 2;
        if (line.Positional.Count != 1) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        var path = line.Positional[0];
        if (!File.Exists(path)) { Console.Error.WriteLine($"missing file {path}"); return 1; }
        var bytes = File.ReadAllBytes(path);
        if (line.Options.TryGetValue("xor-key", out var key)) ClientFramework.XorStream.DecodeCopy(bytes, key);
        // Parsed after the file is read, so a missing file is reported before a bad offset.
        if (!long.TryParse(line.Options.GetValueOrDefault("offset", "0"), out var offset)) { Console.Error.WriteLine("--offset must be a number"); return 2; }
        using var f = BundleInspector.Open(bytes, offset, path);
        Console.WriteLine($"bundle {f.Name}: {f.Entries.Count} entries");
        // The CRC is padded to eight hex digits: 0x1a2b prints as 00001a2b.
        foreach (var e in f.Entries) Console.WriteLine($"{e.Type,-18} {e.Length,10} {e.Crc32:x8} {e.Name}");
        return 0;
    }
}
