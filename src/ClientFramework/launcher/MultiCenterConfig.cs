using Engine;

namespace ClientFramework;

/// <summary>The multi-centre configuration: centres, languages and packages, read from a content-delivery host.</summary>
public class MultiCenterConfig
{
    public CenterData[]? Centers;
    public LanguageData[]? Languages;
    public PackageData[]? Packages;

    /// <summary>The configuration in use; none until the first successful parse.</summary>
    public static MultiCenterConfig? Instance;

    public static MultiCenterConfig? GetInstance() => Instance;

    /// <summary>Parses a configuration text; on success it becomes <see cref="Instance"/>. Bad text is logged and changes nothing.</summary>
    public static MultiCenterConfig? Parse(string text)
    {
        if (!EngineJson.TryFromJson<MultiCenterConfig>(text, out var config, out string error))
        {
            Log.Error($"MultiCenterConfig is not valid: {error}");
            return null;
        }
        Instance = config;
        return config;
    }

    /// <summary>The first package with a name found inside the bundle id, else the last "DEFAULT" package, else none.</summary>
    public PackageData? GetPackage(string package)
    {
        if (Packages == null || package == null)
            return null;
        PackageData? fallback = null;
        foreach (var data in Packages)
        {
            if (data?.Names == null)
                continue;
            foreach (var name in data.Names)
            {
                if (name == null)
                    continue;
                if (name == "DEFAULT")
                    fallback = data;
                else if (package.Contains(name, StringComparison.Ordinal))
                    return data;
            }
        }
        return fallback;
    }

    public LanguageData? GetLanguage(string language)
    {
        if (Languages == null)
            return null;
        foreach (var data in Languages)
            if (data != null && data.Language == language)
                return data;
        return null;
    }

    public LanguageData? GetLanguage(int k)
    {
        if (Languages == null)
            return null;
        foreach (var data in Languages)
            if (data != null && data.Key == k)
                return data;
        return null;
    }

    public CenterData? GetCenter(int k)
    {
        if (Centers == null)
            return null;
        foreach (var data in Centers)
            if (data != null && data.Key == k)
                return data;
        return null;
    }
}
