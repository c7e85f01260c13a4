using ClientFramework;
using Engine.Lua;

// The launcher screens' operations and scene references.
[assembly: LuaExposeType(typeof(MainUIManager), "GetInstance", "SetActive", "SetTitle", "SetTitleByTranslateID", "CloseTitle", "SetProgress",
    "CloseProgress", "SetProgressActive", "ShowPopup", "ShowPopupOneBtn", "ClosePopup", "ShowBG", "Release", "DestroyProgressPanel",
    "DestroyPopupPanel", "DestroyLanguagePanel", "DestroyBtnPanel", "DestroyABG", "DestroyDefaultBG", "PlayBGM", "CloseBGM", "IsPlayingBGM",
    "ShowLanguagePanel", "IsLanguagePanelShow", "ShowBtnPanel", "UpdBtnPanelName", "SetBtnPanelAcctBtnActive", "SetBtnPanelLangBtnActive",
    "ShowInitTimeout", "ShowForceUpdate", "mTitle", "mProgressPanel", "mDefaultBG", "mABG", "mPopupPanel", "mLanguagePanel", "mBtnPanel",
    "isChoosingLanguage", "isForceUpdContinue")]

// Every operation, constant and settable static of the configuration, less the switches scripts must not touch.
[assembly: LuaExposeType(typeof(AppConst), "InitLanguage", "GetChooseLanguage", "GetChooseRegion", "SaveChooseLanguage", "SaveChooseRegion",
    "SetLang", "GetLanguage", "GetMoreLanguage", "IsS", "IsSmall", "LanguageURL", "LanguagePort", "CenterUrl", "PackgerConfigURL",
    "PointUrl", "FrameworkRoot", "logPath", "UpdateMode", "IsWhiteIP", "WebUrl", "AlternateWebUrl", "ClientIP", "GetServerListIP",
    "GetServerListPort", "IsNeedEncode", "GetEncodeOffset", "IsNeedXor", "GetXorKey", "RIJNDAEL_KEY", "StreamingAssetsFile", "AssetDir",
    "AppName", "LuaTempDir", "AppPrefix", "ExtName", "ObfuscatorRandomSeed", "NameMappingFileName", "VersionFileName", "ResVersionFileName",
    "ZipName", "ZipLuaName", "YhKey", "Language", "ShowLanguage", "TranslateMode", "Hash", "Stat", "LuaBundleMode", "LuaByteMode",
    "MultiLanguage", "ResVersion", "UserId", "SocketPort", "SocketAddress", "NeedXor", "XorKey", "XorPrefix", "XorPrefixBundleID",
    "CenterServerIP", "PointServerIP", "AuditCenterServerIP", "AuditPointServerIP", "CenterServerPort", "PackageConfigPort",
    "PointServerPort", "AuditCenterServerPort", "AuditPackageConfigPort", "AuditPointServerPort", "ClientVersion", "GuideVersion", "UseSDK",
    "MultiCenterUrl", "mPackageConfig", "IsPackageConfigLoad")]

// The two fetched configurations and their records, readable and writable by scripts; the records kept
// for scripts alone can also be made by them.
[assembly: LuaExposeType(typeof(MultiCenterConfig), "Centers", "Languages", "Packages", "Instance", "GetInstance", "GetPackage",
    "GetLanguage", "GetCenter")]
[assembly: LuaExposeType(typeof(CenterData), "Key", "IP", "Port", "Show", "GetShowText")]
[assembly: LuaExposeType(typeof(LanguageData), "Key", "Language", "Centers", "Show", "DownloadUrl")]
[assembly: LuaExposeType(typeof(PackageData), "Languages", "Hash", "Names")]
[assembly: LuaExposeType(typeof(PackageConfig), "ID", "Name", "PackageNames", "ServerListIP", "ServerListPort", "UpdateFlag", "UptURL",
    "UploadURL", "UploadType", "Version", "AlternateUptURL", "AlternateUploadURL", "AlternateUploadType", "Flag", "WhiteIPList",
    "WhiteUptURL", "WhiteUploadURL", "WhiteUploadType", "WhiteVersion", "ForceUpdateFlag", "ForceUptReason", "ForceUptURL",
    "ForceUptVersion", "ChannelTag", "ClientIP", "IsWhiteIP", "Languange", "FunctionOpen", "MultiLanguage", "CDNUptURL", "CDNUploadURL",
    "CDNUploadType", "CDNErrorCount", "FilesMD5", "WebClientType", "ThreadCountPerProcessor", "ResVersion", "HeatFleshLua",
    "ShowLanuageOnStart", "Params", "ShowLanguage", "ChooseLanguage", "Hash", "LanguageFormat", "CantChangeLang", "CenterPaths",
    "ForceDownloadPNames")]
[assembly: LuaExposeType(typeof(PackageConfigArray), ".ctor", "Array")]
[assembly: LuaExposeType(typeof(PackageLangConfig), ".ctor", "Languange", "StrParams", "IntParams", "ChooseLanguage", "Hash")]
[assembly: LuaExposeType(typeof(PackageResult), ".ctor", "Result", "Error")]
