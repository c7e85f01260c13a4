namespace ClientFramework;

/// <summary>
/// The effects the limited start modes preload one per template request, each the name of its bundle under
/// "effect/": per character the hit effect, skill, extra skill, normal attack and extra normal attack it has.
/// </summary>
public static class SlAsset
{
    public static readonly string[] speAsset =
    {
        "hit_fx_yunxi_skill", "fx_yunxi_skill", "fx_yunxi_skill2", "fx_yunxi_attack",
        "hit_fx_lingfeng_skill", "fx_lingfeng_skill", "fx_lingfeng_attack", "fx_lingfeng_attack2",
        "hit_fx_mochou_skill", "fx_mochou_skill", "fx_mochou_attack",
        "fx_qingyi_skill", "fx_qingyi_attack",
        "fx_baili_skill",
    };

    public static int speLoadCount;

    /// <summary>The next name of the list, or the empty text once it is used up (never reset).</summary>
    public static string GetAssetName()
    {
        if (speLoadCount < speAsset.Length) return speAsset[speLoadCount++];
        return "";
    }
}
