/*
 * Checks what Lua scripts can reach of the launcher's settings, its configuration records and its
 * screen manager. The table of names is compared by a theory through CheckTable. The second test
 * fills the static AppConst.mPackageConfig and MultiCenterConfig.Instance from C#, lets a script
 * read and change them, and then checks the returned values and the changed C# object. Both
 * statics must be set before the script runs, since it looks up a center, a language and a package
 * in them.
 */
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the launcher configuration, its records and the launcher screens.</summary>
public class LauncherExposureTests : ExposureFixture
{
    /// <summary>
    /// In AppConst the mark "!" separates what scripts may assign from what they only read or call:
    /// Language and NeedXor have it, while UpdateMode, LanguageURL and the Get and Save methods do
    /// not. The records that the script makes itself, such as PackageConfigArray and PackageResult,
    /// list "new"; PackageConfig does not, so the script takes its one from AppConst.
    /// </summary>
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
        { "PackageConfigArray", "new Array!" },
        { "PackageData", "Hash! Languages! Names!" },
        { "PackageLangConfig", "new ChooseLanguage! Hash! IntParams! Languange! StrParams!" },
        { "PackageResult", "new Error! Result!" },
    };

    /// <summary>
    /// One case per class; a field added to PackageConfig and exposed to scripts has to be added to
    /// its row as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    /// <summary>
    /// Looks at three things beyond names: lookups in the configuration, conversion of Lua tables
    /// to C# collections, and static state seen from both sides.
    /// </summary>
    [Fact]
    public void OneRealCallPerClass()
    {
        // The script returns ResVersion twice, once directly and once through PackageConfigArray,
        // and UpdateMode is expected to be true with UpdateFlag set here.
        AppConst.mPackageConfig = new PackageConfig { ResVersion = "1.2.3", UpdateFlag = true, UptURL = "http://cdn/" };
        // Each record has a value the script searches for: center Key 2, language "en" and package
        // name "a.b". The keys 2 and 5 differ from the list positions, so a lookup by position
        // would not pass for a lookup by key.
        MultiCenterConfig.Instance = new MultiCenterConfig
        {
            Centers = [new CenterData { Key = 2, IP = "http://c2", Port = "81", Show = ["zero", "one"] }],
            Languages = [new LanguageData { Key = 5, Language = "en" }],
            Packages = [new PackageData { Names = ["a.b"], Hash = "h" }],
        };
        // SaveChooseRegion(2) has to come before LanguageURL is read, because the expected address
        // is the IP of the center whose Key is 2.
        var r = Run("""
            AppConst.SetLang(3)
            AppConst.SaveChooseRegion(2)
            local config = AppConst.mPackageConfig
            config.CDNUptURL = { "http://one/", "http://two/" }
            local center = MultiCenterConfig.GetInstance():GetCenter(2)
            local array = PackageConfigArray()
            array.Array = { config }
            local lang = PackageLangConfig()
            lang.IntParams = { 4, 5 }
            local result = PackageResult()
            result.Error = "none"
            MainUIManager.isChoosingLanguage = true
            return AppConst.GetLanguage(), AppConst.LanguageURL, AppConst.UpdateMode, config.ResVersion, #config.CDNUptURL,
                center:GetShowText(1), MultiCenterConfig.Instance:GetLanguage("en").Key, MultiCenterConfig.Instance:GetPackage("x.a.b.y").Hash,
                array.Array[1].ResVersion, lang.IntParams[2], result.Error, MainUIManager.IsPlayingBGM(), MainUIManager.isChoosingLanguage
            """);
        // Two index bases meet here. GetShowText(1) gives "one", the second entry, because the
        // method counts from zero, while lang.IntParams[2] gives 5, also the second entry, because
        // lists read as Lua tables count from one. GetPackage("x.a.b.y") finds the package named
        // "a.b", so the listed name need only be contained in the requested one.
        Assert.Equal(new object?[] { 3L, "http://c2", true, "1.2.3", 2L, "one", 5L, "h", "1.2.3", 5L, "none", false, true }, r);
        // The script changed the object it received, not a copy: the Lua table assigned to
        // config.CDNUptURL is visible on the C# configuration with both entries in order.
        Assert.Equal(new[] { "http://one/", "http://two/" }, AppConst.mPackageConfig.CDNUptURL!);
        // A static flag that the script set to true; it is cleared so that later tests do not
        // start with a language choice in progress.
        MainUIManager.isChoosingLanguage = false;
    }
}
