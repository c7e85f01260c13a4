/*
 * Holds the choices that PackageNaming uses to name and encode package files. FromCommandLine
 * builds them in layers: the defaults here, then the settings file if one is given, then single
 * options, so a later layer wins. The form itself comes from the command line alone, and the
 * checks run last, on the merged values.
 */
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// The package's storage settings. The key values come from the deployment's settings file
/// (never from source code); command-line options override single values.
/// </summary>
public sealed class PackageSettings
{
    public PackageForm Form { get; set; } = PackageForm.Plain;
    public string FilePrefix { get; set; } = "DE";
    /// <summary>
    /// Number of filler bytes in front of a bundle in the prefix form. PackageNaming also reports
    /// it as the data offset, so a reader must skip the same number.
    /// </summary>
    public int PrefixLength { get; set; } = 128;
    public string XorKey { get; set; } = "";
    public string XorPrefix { get; set; } = "";
    /// <summary>
    /// Appended to the name before hashing, so another id gives other digest names in the xor form.
    /// </summary>
    public string BundleId { get; set; } = "";

    /// <summary>Reads the keys the builder needs from a JSON settings file; missing keys keep their values.</summary>
    public void LoadFile(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read settings {path}: {e.Message}");
        }
        using (doc)
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Property names must match exactly. An unknown key, or a known one whose value
                // has the wrong JSON kind, is passed over and the earlier value stays.
                switch (p.Name)
                {
                    case "FilePrefix" when p.Value.ValueKind == JsonValueKind.String: FilePrefix = p.Value.GetString()!; break;
                    // The key in the file is named differently from the property it sets.
                    case "EncodeAssetBundleOff" when p.Value.ValueKind == JsonValueKind.Number: PrefixLength = p.Value.GetInt32(); break;
                    case "XorKey" when p.Value.ValueKind == JsonValueKind.String: XorKey = p.Value.GetString()!; break;
                    case "XorPrefix" when p.Value.ValueKind == JsonValueKind.String: XorPrefix = p.Value.GetString()!; break;
                    case "BundleId" when p.Value.ValueKind == JsonValueKind.String: BundleId = p.Value.GetString()!; break;
                }
            }
        }
    }

    public static PackageSettings FromCommandLine(CommandLine cl)
    {
        var s = new PackageSettings();
        var file = cl.Get("settings");
        if (file != null) s.LoadFile(file);
        s.Form = cl.Get("form", "plain") switch
        {
            "plain" => PackageForm.Plain,
            "prefix" => PackageForm.Prefix,
            "xor" => PackageForm.Xor,
            var other => throw new BuildException($"unknown package form \"{other}\" (plain, prefix or xor)"),
        };
        // These come after LoadFile so that an option beats the file; an option that is not given
        // leaves the value alone.
        if (cl.Get("file-prefix") is { } fp) s.FilePrefix = fp;
        // Zero is allowed and means no filler; "-1" and "12x" are refused.
        if (cl.Get("prefix-length") is { } pl)
            s.PrefixLength = int.TryParse(pl, out var n) && n >= 0 ? n : throw new BuildException("--prefix-length must be a number");
        if (cl.Get("xor-key") is { } xk) s.XorKey = xk;
        if (cl.Get("xor-prefix") is { } xp) s.XorPrefix = xp;
        if (cl.Get("bundle-id") is { } id) s.BundleId = id;
        // Only the chosen form's needs are checked, so a plain build passes without a key.
        if (s.Form == PackageForm.Xor && s.XorKey.Length == 0) throw new BuildException("the xor form needs a key (--xor-key or XorKey in --settings)");
        if (s.Form == PackageForm.Prefix && s.FilePrefix.Length == 0) throw new BuildException("the prefix form needs a file prefix");
        return s;
    }
}
