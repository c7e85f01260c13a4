using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the launcher configuration, its records and the launcher screens.</summary>
public class LauncherExposureTests : ExposureFixture
{
    public static TheoryData<string, string> Classes => new()
    {
        { "AppConst", """
            AlternateWebUrl AppName AppPrefix AssetDir AuditCenterServerIP! AuditCenterServerPort! AuditPackageConfigPort!
            AuditPointServerIP! AuditPointServerPort! CenterServerIP! CenterServerPort! CenterUrl ClientIP ClientVersion!
            ExtName FrameworkRoot GetChooseLanguage GetChooseRegion GetEncodeOffset GetLanguage GetMoreLanguage
            GetServerListIP GetServerListPort GetXorKey GuideVersion! Hash! InitLanguage IsNeedEncode IsNeedXor
            IsPackageConfigLoad! IsS IsSmall IsWhiteIP Language! LanguagePort LanguageURL LuaBundleMode! LuaByteMode!
            LuaTempDir MultiCenterUrl! MultiLanguage! NameMappingFileName NeedXor! ObfuscatorRandomSeed PackageConfigPort!
            PackgerConfigURL PointServerIP! PointServerPort! PointUrl RIJNDAEL_KEY ResVersion! ResVersionFileName
            SaveChooseLanguage SaveChooseRegion SetLang ShowLanguage! SocketAddress! SocketPort! Stat! StreamingAssetsFile
            TranslateMode! UpdateMode UseSDK! UserId! VersionFileName WebUrl XorKey! XorPrefix! XorPrefixBundleID! YhKey
            ZipLuaName ZipName logPath mPackageConfig!
            """ },
        { "CenterData", "GetShowText IP! Key! Port! Show!" },
        { "LanguageData", "Centers! DownloadUrl! Key! Language! Show!" },
        { "MainUIManager", """
            CloseBGM ClosePopup CloseProgress CloseTitle DestroyABG DestroyBtnPanel DestroyDefaultBG DestroyLanguagePanel
            DestroyPopupPanel DestroyProgressPanel GetInstance IsLanguagePanelShow IsPlayingBGM PlayBGM Release SetActive
            SetBtnPanelAcctBtnActive SetBtnPanelLangBtnActive SetProgress SetProgressActive SetTitle SetTitleByTranslateID
            ShowBG ShowBtnPanel ShowForceUpdate ShowInitTimeout ShowLanguagePanel ShowPopup ShowPopupOneBtn
            UpdBtnPanelName isChoosingLanguage! isForceUpdContinue! mABG! mBtnPanel! mDefaultBG! mLanguagePanel!
            mPopupPanel! mProgressPanel! mTitle!
            """ },
        { "MultiCenterConfig", "Centers! GetCenter GetInstance GetLanguage GetPackage Instance! Languages! Packages!" },
        { "PackageConfig", """
            AlternateUploadType! AlternateUploadURL! AlternateUptURL! CDNErrorCount! CDNUploadType! CDNUploadURL!
            CDNUptURL! CantChangeLang! CenterPaths! ChannelTag! ChooseLanguage! ClientIP! FilesMD5! Flag!
            ForceDownloadPNames! ForceUpdateFlag! ForceUptReason! ForceUptURL! ForceUptVersion! FunctionOpen! Hash!
            HeatFleshLua! ID! IsWhiteIP! LanguageFormat! Languange! MultiLanguage! Name! PackageNames! Params! ResVersion!
            ServerListIP! ServerListPort! ShowLanguage! ShowLanuageOnStart! ThreadCountPerProcessor! UpdateFlag!
            UploadType! UploadURL! UptURL! Version! WebClientType! WhiteIPList! WhiteUploadType! WhiteUploadURL!
            WhiteUptURL! WhiteVersion!
            """ },
        { "PackageConfigArray", "Array!" },
        { "PackageData", "Hash! Languages! Names!" },
        { "PackageLangConfig", "ChooseLanguage! Hash! IntParams! Languange! StrParams!" },
        { "PackageResult", "Error! Result!" },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);
}
