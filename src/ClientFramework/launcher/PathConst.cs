/*
 * Prefixes for asset paths, each ending in a slash so that a relative name can be appended
 * directly.
 */
namespace ClientFramework;

/// <summary>Authoring folders of the content project.</summary>
public static class PathConst
{
    public const string UI = "Assets/ClientFramework/UI/Perfab/";
    public const string Sound = "Assets/ClientFramework/Sound/";
    public const string Role = "Assets/ClientFramework/Role/Perfab/";
    public const string Config = "Assets/ClientFramework/Config/";
}
