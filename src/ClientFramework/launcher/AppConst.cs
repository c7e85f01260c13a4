/*
 * Keeps configuration in mutable statics that start with defaults, take new values from
 * ApplyRecord and return to the defaults through ResetToDefaults. The getters below them cache
 * nothing: each read combines the current fields, the region choice in local storage,
 * MultiCenterConfig.Instance and mPackageConfig, so a change shows at the next read. IsS switches
 * the server addresses between the normal and audit sets, and the package id decides whether file
 * encoding applies. XorStream asks GetXorKey for its key when constructed, so the record and
 * BundleIdSource must be in place before such a file is opened. No lock guards these fields.
 */
using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>
/// The process-wide configuration: built-in constants, values copied from the configuration
/// record, the package configuration, the language and region choice, the start-mode tests and
/// the address builders every network user calls. Keys, digests and seeds come from
/// <see cref="SecuritySettings"/>.
/// </summary>
public static class AppConst
{
    /// <summary>
    /// Constants are compiled into the code that uses them, so a changed value reaches another
    /// assembly only when that assembly is rebuilt.
    /// </summary>
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const float TimerInterval = 0.02f;
    public const int GameFrameRate = 60;
    public const string StreamingAssetsFile = "StreamingAssets";
    public const string AssetDir = "StreamingAssets";
    public const string AppName = "ClientFramework";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".assetpk";
    public const string NameMappingFileName = "ClassNameMapping.data";
    public const string VersionFileName = "version.txt";
    public const string ResVersionFileName = "Res.txt";
    public const string ZipName = "StreamingAssets.zip";
    public const string ZipLuaName = "lua.zip";

    /// <summary>Default server address (scheme and host, no port) until the configuration record says otherwise.</summary>
    public const string DefaultServerIP = "http://127.0.0.1";
    /// <summary>Default content-delivery address of the multi-centre configuration.</summary>
    public const string DefaultMultiCenterUrl = "http://127.0.0.1:8090/languages/config.txt";

    public static string RIJNDAEL_KEY => SecuritySettings.Current.RijndaelKey;
    public static string ObfuscatorRandomSeed => SecuritySettings.Current.ObfuscatorRandomSeed;
    public static string YhKey => SecuritySettings.Current.YhKey;

    /// <summary>Start-mode digests of the normal, single-centre and small paths.</summary>
    public static string NormalHash => SecuritySettings.Current.NormalDigest;
    public static string SingleCenterHash => SecuritySettings.Current.SingleCenterDigest;
    public static string SmallHash => SecuritySettings.Current.SmallDigest;

    public static int Language = 1;
    /// <summary>
    /// The array itself is shared, so writing to an element changes it for every reader;
    /// ResetToDefaults therefore creates a new array instead of reusing this one.
    /// </summary>
    public static int[] ShowLanguage = { 0, 1, 2, 3 };
    public static bool TranslateMode;
    static string? hash;
    /// <summary>
    /// Until a value is set, or after null is set, this returns NormalHash, which makes IsS false.
    /// </summary>
    public static string Hash { get => hash ?? NormalHash; set => hash = value; }
    static string? stat;
    public static string Stat { get => stat ?? SecuritySettings.Current.ModeWord; set => stat = value; }
    public static bool LuaBundleMode = true;
    public static bool LuaByteMode;
    public static bool MultiLanguage = true;
    public static string ResVersion = "";
    public static string UserId = "";
    public static int SocketPort;
    public static string SocketAddress = "";
    public static bool NeedFilePrefix;
    public static string FilePrefix = "DE";
    public static string FilePrefixBundleID = "";
    public static int EncodeAssetBundleOff = 128;
    public static bool NeedXor = true;
    static string? xorKey;
    /// <summary>
    /// Only null falls back to the security settings; an empty text that has been set is returned
    /// as it is.
    /// </summary>
    public static string XorKey { get => xorKey ?? SecuritySettings.Current.XorKey; set => xorKey = value; }
    static string? xorPrefix;
    public static string XorPrefix { get => xorPrefix ?? SecuritySettings.Current.XorPrefix; set => xorPrefix = value; }
    public static string XorPrefixBundleID = "";
    public static string CenterServerIP = DefaultServerIP;
    public static string PointServerIP = DefaultServerIP;
    public static string AuditCenterServerIP = DefaultServerIP;
    public static string AuditPointServerIP = DefaultServerIP;
    public static string CenterServerPort = "8055";
    public static string PackageConfigPort = "8066";
    public static string PointServerPort = "8065";
    public static string AuditCenterServerPort = "8055";
    public static string AuditPackageConfigPort = "8067";
    public static string AuditPointServerPort = "8067";
    public static string ClientVersion = "16";
    public static int GuideVersion;
    public static bool UseSDK;
    public static string MultiCenterUrl = DefaultMultiCenterUrl;
    /// <summary>
    /// Null until a package configuration is assigned; the getters that read it then answer false
    /// or the empty text.
    /// </summary>
    public static PackageConfig? mPackageConfig;
    public static bool IsPackageConfigLoad;

    /// <summary>
    /// Where the package id comes from: the application identifier until the SDK bridge
    /// installs its own answer.
    /// </summary>
    public static Func<string> BundleIdSource = () => Application.Identifier ?? "";

    /// <summary>The package id in use; the empty text when its source fails.</summary>
    internal static string CurrentBundleId()
    {
        // Covers a source that throws and one that returns null. The callers compare the result
        // with configured ids on every call, so a source that keeps failing logs each time.
        try
        {
            return BundleIdSource() ?? "";
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return "";
        }
    }

    // Language and region

    public static void InitLanguage()
    {
        // A negative result means no usable choice is stored, and Language then keeps its current
        // value.
        int saved = GetChooseLanguage();
        if (saved >= 0)
            SetLang(saved);
    }

    public static int GetChooseLanguage() => ParseStored("ChooseLanguage");

    public static int GetChooseRegion() => ParseStored("ChooseRegion");

    /// <summary>
    /// Missing, malformed or out-of-range text gives -1, which callers take as no choice: "2" gives
    /// 2, "abc" gives -1. A stored negative number is returned unchanged.
    /// </summary>
    static int ParseStored(string key) =>
        int.TryParse(Util.LoadStrInLocal(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : -1;

    /// <summary>
    /// Writes the invariant form that ParseStored reads back. Only the stored choice changes;
    /// Language stays the same until SetLang or InitLanguage runs.
    /// </summary>
    public static void SaveChooseLanguage(int languange) =>
        Util.SaveStrInLocal("ChooseLanguage", languange.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// ChosenCenter reads the stored region each time, so the next address built already follows
    /// the new choice.
    /// </summary>
    public static void SaveChooseRegion(int region) =>
        Util.SaveStrInLocal("ChooseRegion", region.ToString(CultureInfo.InvariantCulture));

    public static void SetLang(int laugage) => Language = laugage;

    public static int GetLanguage() => Language;

    public static bool GetMoreLanguage()
    {
        // Once a multi-centre configuration exists it alone decides, and mPackageConfig is not
        // consulted. A package without an entry, or with a single language, gives false; two
        // languages give true.
        var multi = MultiCenterConfig.Instance;
        if (multi != null)
        {
            var package = multi.GetPackage(CurrentBundleId());
            return package?.Languages != null && package.Languages.Length > 1;
        }
        return mPackageConfig != null && mPackageConfig.ChooseLanguage;
    }

    // Start-mode tests

    public static bool IsS() => Hash != NormalHash;

    /// <summary>
    /// A small start also passes IsS as long as the small and normal digests differ, so it uses the
    /// audit addresses.
    /// </summary>
    public static bool IsSmall() => Hash == SmallHash;

    // Addresses

    static CenterData? ChosenCenter()
    {
        // Null without a multi-centre configuration or a matching centre, which sends LanguageURL
        // and LanguagePort to their single-centre values. With no region stored, the lookup key is
        // -1.
        var multi = MultiCenterConfig.Instance;
        return multi?.GetCenter(GetChooseRegion());
    }

    /// <summary>
    /// The fallback applies only to null; a centre whose IP is empty still wins and yields an empty
    /// host.
    /// </summary>
    public static string LanguageURL => ChosenCenter()?.IP ?? CenterServerIP;

    public static string LanguagePort => ChosenCenter()?.Port ?? PackageConfigPort;

    /// <summary>
    /// The chosen region supplies the host but not the port, which stays CenterServerPort.
    /// </summary>
    public static string CenterUrl =>
        IsS() ? AuditCenterServerIP + ":" + AuditCenterServerPort + "/" : LanguageURL + ":" + CenterServerPort + "/";

    /// <summary>
    /// Unlike CenterUrl, the normal branch takes both host and port from the chosen region; without
    /// one the default port is 8066, against 8067 in the audit branch.
    /// </summary>
    public static string PackgerConfigURL =>
        IsS() ? AuditCenterServerIP + ":" + AuditPackageConfigPort + "/" : LanguageURL + ":" + LanguagePort + "/";

    /// <summary>
    /// The region choice has no effect here, in either branch.
    /// </summary>
    public static string PointUrl =>
        IsS() ? AuditPointServerIP + ":" + AuditPointServerPort + "/" : PointServerIP + ":" + PointServerPort + "/";

    public static string FrameworkRoot => Application.DataFolder + "/ClientFramework";

    public static string logPath => Path.Combine(Application.PersistentDataFolder, "log");

    // Values of the package configuration

    public static bool UpdateMode => mPackageConfig != null && mPackageConfig.UpdateFlag;

    public static bool IsWhiteIP => mPackageConfig != null && mPackageConfig.IsWhiteIP;

    public static string WebUrl =>
        mPackageConfig == null ? "" : (mPackageConfig.IsWhiteIP ? mPackageConfig.WhiteUptURL : mPackageConfig.UptURL) ?? "";

    /// <summary>
    /// Clients on the white list get WhiteUptURL here as well as from WebUrl, so for them both
    /// addresses are the same.
    /// </summary>
    public static string AlternateWebUrl =>
        mPackageConfig == null ? "" : (mPackageConfig.IsWhiteIP ? mPackageConfig.WhiteUptURL : mPackageConfig.AlternateUptURL) ?? "";

    public static string ClientIP => mPackageConfig?.ClientIP?.Trim() ?? "";

    public static string GetServerListIP => mPackageConfig?.ServerListIP ?? "";

    public static string GetServerListPort => mPackageConfig?.ServerListPort ?? "";

    // File naming for this package

    public static bool IsNeedEncode() => NeedFilePrefix && CurrentBundleId() == FilePrefixBundleID;

    /// <summary>
    /// An offset of 0 means the package's files carry no extra leading bytes to skip.
    /// </summary>
    public static int GetEncodeOffset() => IsNeedEncode() ? EncodeAssetBundleOff : 0;

    /// <summary>
    /// Needs both the switch and an exact, case-sensitive match of the package id; the id is not
    /// looked up while the switch is off.
    /// </summary>
    public static bool IsNeedXor() => NeedXor && CurrentBundleId() == XorPrefixBundleID;

    /// <summary>
    /// With an empty key XorStream passes bytes through unchanged. A stream keeps the key it was
    /// opened with, so later changes affect only new streams.
    /// </summary>
    public static string GetXorKey() => IsNeedXor() ? XorKey : "";

    /// <summary>
    /// Copies the configuration record's fields into the settable values, as start-up does.
    /// An empty multi-centre address is copied too, but logged, since nothing can be fetched from it.
    /// </summary>
    public static void ApplyRecord(AppConstAsset record)
    {
        // Values are copied as they stand, so encrypted address fields must already be decrypted,
        // as AppConstAsset.FromText does.
        NeedFilePrefix = record.NeedFilePrefix;
        FilePrefix = record.FilePrefix;
        FilePrefixBundleID = record.FilePrefixBundleID;
        EncodeAssetBundleOff = record.EncodeAssetBundleOff;
        NeedXor = record.NeedXor;
        // A null key or prefix in the record restores the fallback to the security settings.
        XorKey = record.XorKey;
        XorPrefix = record.XorPrefix;
        XorPrefixBundleID = record.XorPrefixBundleID;
        CenterServerIP = record.CenterServerIP;
        CenterServerPort = record.CenterServerPort;
        PackageConfigPort = record.PackageConfigPort;
        PointServerIP = record.PointServerIP;
        PointServerPort = record.PointServerPort;
        AuditCenterServerIP = record.AuditCenterServerIP;
        AuditCenterServerPort = record.AuditCenterServerPort;
        AuditPackageConfigPort = record.AuditPackageConfigPort;
        AuditPointServerIP = record.AuditPointServerIP;
        AuditPointServerPort = record.AuditPointServerPort;
        UseSDK = record.UseSDK;
        // Null leaves the current address in place, whereas the other fields are copied without a
        // check.
        if (record.MultiCenterUrl != null)
        {
            if (record.MultiCenterUrl.Length == 0)
                Log.Error("AppConst record: MultiCenterUrl is empty; the multi-centre configuration cannot be fetched");
            MultiCenterUrl = record.MultiCenterUrl;
        }
        GuideVersion = record.GuideVersion;
        // The conflict is only logged; both switches keep their values.
        if (NeedFilePrefix && NeedXor)
            Log.Error("AppConst record: NeedFilePrefix and NeedXor are both on; a package uses one file form only");
    }

    /// <summary>Puts every settable value back to its default (tests and restarts of the tools).</summary>
    internal static void ResetToDefaults()
    {
        // These values repeat the field initialisers by hand, so a new or changed default must be
        // entered in both places. The language and region in local storage and
        // MultiCenterConfig.Instance are left alone.
        Language = 1;
        ShowLanguage = new[] { 0, 1, 2, 3 };
        TranslateMode = false;
        // Clearing the backing fields, here and below, brings back the live fallback instead of
        // freezing today's value.
        hash = null;
        stat = null;
        LuaBundleMode = true;
        LuaByteMode = false;
        MultiLanguage = true;
        ResVersion = "";
        UserId = "";
        SocketPort = 0;
        SocketAddress = "";
        NeedFilePrefix = false;
        FilePrefix = "DE";
        FilePrefixBundleID = "";
        EncodeAssetBundleOff = 128;
        NeedXor = true;
        xorKey = null;
        xorPrefix = null;
        XorPrefixBundleID = "";
        CenterServerIP = PointServerIP = AuditCenterServerIP = AuditPointServerIP = DefaultServerIP;
        CenterServerPort = "8055";
        PackageConfigPort = "8066";
        PointServerPort = "8065";
        AuditCenterServerPort = "8055";
        AuditPackageConfigPort = "8067";
        AuditPointServerPort = "8067";
        ClientVersion = "16";
        GuideVersion = 0;
        UseSDK = false;
        MultiCenterUrl = DefaultMultiCenterUrl;
        mPackageConfig = null;
        IsPackageConfigLoad = false;
        // Drops a source installed by the SDK bridge, which has to be installed again after a
        // reset.
        BundleIdSource = () => Application.Identifier ?? "";
    }
}
