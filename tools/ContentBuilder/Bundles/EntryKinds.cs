/*
 * Maps a file's suffix to its bundle entry type and entry name through one static table shared by
 * the whole process. ContentScanner asks Classify about each file that is not a model, and uses
 * Parse when "bundle.json" states a type by name. Since the table is plain shared state, kinds
 * must be registered before the scan that needs them.
 */
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// File suffix -> entry type. Typed sources lose their suffix in the entry name ("Login.template.json" -> "Login");
/// texts and sounds keep their full file name ("Logic/Game.lua", "ui_btn_normal.mp3"). Longest suffix wins. Other tools add kinds with <see cref="Register"/>.
/// </summary>
public static class EntryKinds
{
    /// <summary>
    /// Kept sorted with the longest suffix first; Classify relies on that order.
    /// </summary>
    private static readonly List<(string Suffix, BundleEntryType Type, bool Strip)> Kinds = new();

    /// <summary>
    /// Runs before the first use of the class, so a kind registered from outside comes later and
    /// can replace a built-in one.
    /// </summary>
    static EntryKinds()
    {
        Register(".template.json", BundleEntryType.Template, true);
        Register(".scene.json", BundleEntryType.Scene, true);
        Register(".data.json", BundleEntryType.DataAsset, true);
        Register(".asset", BundleEntryType.DataAsset, false);
        Register(".sprite.json", BundleEntryType.Sprite, true);
        Register(".atlas.json", BundleEntryType.SpriteAtlas, true);
        Register(".mat.json", BundleEntryType.Material, true);
        Register(".shader.json", BundleEntryType.Shader, true);
        Register(".sdffont.json", BundleEntryType.SdfFont, true);
        Register(".sdfsprite.json", BundleEntryType.SdfSprite, true);
        Register(".skel.json", BundleEntryType.SkeletonData, true);
        Register(BundleBuilder.CodePointFontSuffix, BundleEntryType.Font, true);
        Register(".anim.json", BundleEntryType.AnimationClip, true);
        Register(".controller.json", BundleEntryType.AnimatorController, true);
        Register(".mesh.json", BundleEntryType.Mesh, true);
        Register(".png", BundleEntryType.Texture, true);
        Register(".ttf", BundleEntryType.Font, true);
        Register(".otf", BundleEntryType.Font, true);
        Register(".wav", BundleEntryType.AudioClip, false);
        Register(".ogg", BundleEntryType.AudioClip, false);
        Register(".mp3", BundleEntryType.AudioClip, false);
        Register(".lua", BundleEntryType.Text, false);
        Register(".txt", BundleEntryType.Text, false);
        Register(".bytes", BundleEntryType.Text, false);
        // Catches JSON files that match no longer suffix and packs them as text.
        Register(".json", BundleEntryType.Text, false);
        Register(".bin", BundleEntryType.Binary, false);
        Register(".mp4", BundleEntryType.Binary, false);
        Register(".srt", BundleEntryType.Text, false);
    }

    /// <summary>
    /// A suffix registered again replaces its earlier row. Stripping can make names clash:
    /// "Login.png" and "Login.mat.json" both become "Login", which ContentScanner refuses within
    /// one bundle.
    /// </summary>
    public static void Register(string suffix, BundleEntryType type, bool stripSuffix)
    {
        Kinds.RemoveAll(k => k.Suffix == suffix);
        Kinds.Add((suffix, type, stripSuffix));
        Kinds.Sort((a, b) => b.Suffix.Length.CompareTo(a.Suffix.Length));
    }

    /// <summary>Type and entry name for a file at a relative path; null for files the builder does not pack.</summary>
    public static (BundleEntryType Type, string Name)? Classify(string relativePath)
    {
        // The first match is the longest: "ui/Login.template.json" meets ".template.json" before
        // ".json" and gives "ui/Login", while "ui/list.json" keeps its full path.
        foreach (var k in Kinds)
            if (relativePath.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase))
                return (k.Type, k.Strip ? relativePath[..^k.Suffix.Length] : relativePath);
        return null;
    }

    /// <summary>
    /// Letter case is ignored, and "Unknown" is refused just like a name that does not exist.
    /// </summary>
    public static BundleEntryType Parse(string typeName) =>
        Enum.TryParse<BundleEntryType>(typeName, ignoreCase: true, out var t) && t != BundleEntryType.Unknown
            ? t
            : throw new BuildException($"unknown entry type \"{typeName}\"");
}
