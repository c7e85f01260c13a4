/*
 * Carries one decoded server answer from RemoteConfig.HandlePackageConfig, which adjusts its
 * download addresses, into AppConst.mPackageConfig.
 */
namespace ClientFramework;

/// <summary>The package configuration sent by the package-config server, filled from JSON by field name.</summary>
public class PackageConfig
{
    public int ID;
    public string Name = "";
    /// <summary>
    /// Null makes HandlePackageConfig reject the whole record; an empty array passes.
    /// </summary>
    public string[]? PackageNames;
    public string ServerListIP = "";
    public string ServerListPort = "";
    public bool UpdateFlag;
    /// <summary>
    /// With forLanguageRequest false, HandlePackageConfig appends "0/" to a non-empty value.
    /// </summary>
    public string UptURL = "";
    public string UploadURL = "";
    public int UploadType;
    public string Version = "";
    public string AlternateUptURL = "";
    public string AlternateUploadURL = "";
    public int AlternateUploadType;
    public bool Flag;
    public string[]? WhiteIPList;
    public string WhiteUptURL = "";
    public string WhiteUploadURL = "";
    public int WhiteUploadType;
    public string WhiteVersion = "";
    public int ForceUpdateFlag;
    public string ForceUptReason = "";
    public string ForceUptURL = "";
    public int ForceUptVersion;
    public int ChannelTag;
    public string ClientIP = "";
    public bool IsWhiteIP;
    /// <summary>
    /// Reaches AppConst.SetLang only when forLanguageRequest is true and the saved choice is
    /// negative.
    /// </summary>
    public int Languange;
    public int[]? FunctionOpen;
    public bool MultiLanguage;
    /// <summary>
    /// If null or empty, HandlePackageConfig fills it with UptURL, then AlternateUptURL when that
    /// is not empty.
    /// </summary>
    public string[]? CDNUptURL;
    public string[]? CDNUploadURL;
    public int[]? CDNUploadType;
    public int CDNErrorCount;
    public string FilesMD5 = "";
    public int WebClientType;
    public int ThreadCountPerProcessor;
    public string ResVersion = "";
    public string HeatFleshLua = "";
    public bool ShowLanuageOnStart;
    public string[]? Params;
    /// <summary>
    /// Replaces AppConst.ShowLanguage unless null.
    /// </summary>
    public int[]? ShowLanguage;
    public bool ChooseLanguage;
    public string Hash = "";
    public string LanguageFormat = "";
    public bool CantChangeLang;
    public string[]? CenterPaths;
    /// <summary>
    /// ClearFiles looks for the whole bundle id here, not a substring; null or empty means no
    /// clearing.
    /// </summary>
    public string[]? ForceDownloadPNames;
}
