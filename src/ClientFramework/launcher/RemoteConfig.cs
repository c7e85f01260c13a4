using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// The launcher's configuration requests before the hot update: the multi-centre configuration and
/// the language file from the CDN, and the package configuration (Base64 of AES-encrypted JSON) from
/// the package-config server, with their tries, waits and retry-or-quit popups. Every request runs
/// off the main thread while the stepwise task waits for it; the order and the waits are the
/// launcher's own.
/// </summary>
public static class RemoteConfig
{
    public const int TRY_COUNT = 5;

    /// <summary>Bad package configurations in a row after which the player is asked to retry or quit.</summary>
    public const int BAD_CONFIGS_BEFORE_POPUP = 5;

    const string AfterVersionPattern = "{0}/afterversion?action=getencode&package_name={1}&is_iphone={2}&language={3}&version={4}&device_id={5}";
    const string PreVersionPattern = "{0}/preversion?action=getencode&package_name={1}&is_iphone={2}&version={3}&device_id={4}";
    const string VersionControlPattern = "{0}/versioncontrol?action=getencode&package_name={1}&sdk_language={2}&choose_language={3}&default_language={4}&is_iphone={5}&version={6}&device_id={7}";
    const string LanguageConfigPattern = "{0}/lan?action=getencode&package_name={1}";

    /// <summary>
    /// Up to <paramref name="tryCount"/> GETs, 1 s and one frame apart; the first non-empty text, or null.
    /// <paramref name="refuse"/> tells why an answer is not the expected document (an error page with
    /// status 200, say); such an answer is a failed attempt.
    /// </summary>
    public static IEnumerator TryDownload(string url, int tryCount, Action<string?> callBack, Func<string, string?>? refuse = null)
    {
        Log.Info("Download:" + url);
        for (int attempt = 1; attempt <= tryCount; attempt++)
        {
            var request = HttpTextFetcher.Get(url);
            yield return request;
            string? why = request.Error ?? (string.IsNullOrEmpty(request.Result) ? null : refuse?.Invoke(request.Result));
            if (why != null)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "DownloadCoroutine Error:{0},Url:{1}", why, url));
            else if (!string.IsNullOrEmpty(request.Result))
            {
                callBack(request.Result);
                yield break;
            }
            if (attempt < tryCount)
            {
                yield return Wait.Seconds(1f);
                yield return null;
            }
        }
        callBack(null);
    }

    /// <summary>
    /// Rounds of <see cref="TryDownload"/> until one yields a text; between rounds the player is asked
    /// to retry or quit. The callback never gets an empty text (after "quit" it is not called).
    /// </summary>
    public static IEnumerator GuardedDownload(string url, int tryCount, Action<string> callBack, Func<string, string?>? refuse = null)
    {
        while (true)
        {
            string? text = null;
            yield return TryDownload(url, tryCount, t => text = t, refuse);
            if (!string.IsNullOrEmpty(text))
            {
                callBack(text);
                yield break;
            }
            bool? retry = null;
            LauncherPopups.ShowRetryOrQuit(() => retry = true, () => retry = false);
            while (retry == null)
                yield return null;
            if (retry == false)
            {
                Application.Quit();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The multi-centre configuration into <see cref="MultiCenterConfig.Instance"/>; a bad text leaves it as it was.</summary>
    public static IEnumerator LoadMultiCenterConfig()
    {
        string url = AppConst.MultiCenterUrl;
        string? text = null;
        // An answer that does not read as the configuration is a failed try, so the player gets the retry popup.
        yield return GuardedDownload(url, TRY_COUNT, t => text = t, t => EngineJson.TryFromJson<MultiCenterConfig>(t, out _, out string error)
            ? null
            : string.Format(CultureInfo.InvariantCulture, "Read config fail ! p:{1}, e:{0}", error, url));
        if (string.IsNullOrEmpty(text))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Download config fail ! p:{0}", url));
            yield break;
        }
        if (EngineJson.TryFromJson<MultiCenterConfig>(text, out var config, out string error))
            MultiCenterConfig.Instance = config;
        else
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Read config fail ! p:{1}, e:{0}", error, url));
    }

    /// <summary>The language files of the current language into the launcher text tables; failures keep the package's texts.</summary>
    public static IEnumerator LoadLanguageFiles()
    {
        var languages = MultiCenterConfig.Instance?.Languages;
        if (languages == null)
            yield break;
        foreach (var entry in languages.ToArray())
        {
            if (entry == null || entry.Key != AppConst.GetLanguage() || string.IsNullOrEmpty(entry.DownloadUrl))
                continue;
            string? text = null;
            yield return TryDownload(entry.DownloadUrl, TRY_COUNT, t => text = t, NotALanguageFile);
            if (!string.IsNullOrEmpty(text))
                QXTranslator.LoadTranslates(entry.Key, text);
        }
    }

    // A language file holds "id|text|size" lines; an answer without a single one (an error page) is not one.
    static string? NotALanguageFile(string text)
    {
        foreach (string line in text.Split('\n'))
        {
            int first = line.IndexOf(QXTranslator.SPLIT_CHAR);
            int last = line.LastIndexOf(QXTranslator.SPLIT_CHAR);
            if (first >= 0 && first != last
                && int.TryParse(line.AsSpan(0, first).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                && int.TryParse(line.AsSpan(last + 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return null;
        }
        return "the answer holds no language text line";
    }

    /// <summary>One package-configuration request of the normal path, answered through <paramref name="done"/>.</summary>
    public static IEnumerator LoadConfigFileAfterLanguage(Action<PackageConfigOutcome>? done = null)
    {
        AppConst.IsPackageConfigLoad = false;
        Point("1001", "");
        string url = string.Format(CultureInfo.InvariantCulture, AfterVersionPattern,
            AppConst.PackgerConfigURL,
            UrlQuery.Escape(SDKManager.GetBundleID()),
            0,
            AppConst.Language,
            SDKManager.GetVersionCode(),
            UrlQuery.Escape(SDKManager.GetDeviceID()));
        string? text = null;
        bool answered = false;
        yield return GuardedDownload(url, TRY_COUNT, t => { text = t; answered = true; });
        if (!answered)
        {
            done?.Invoke(PackageConfigOutcome.None);
            yield break;
        }
        var outcome = HandlePackageConfig(text, forLanguageRequest: true);
        done?.Invoke(outcome);
    }

    /// <summary>
    /// The normal path's package configuration: requested again 1 s after each answer that gave no
    /// configuration; after <see cref="BAD_CONFIGS_BEFORE_POPUP"/> in a row the player is asked to
    /// retry (the count starts again) or quit.
    /// </summary>
    public static IEnumerator LoadPackageConfigUntilLoaded()
    {
        int bad = 0;
        while (true)
        {
            var outcome = PackageConfigOutcome.None;
            yield return LoadConfigFileAfterLanguage(o => outcome = o);
            if (AppConst.mPackageConfig != null)
                yield break;
            if (outcome == PackageConfigOutcome.None || Application.IsQuitting)
                yield break;
            AppConst.IsPackageConfigLoad = false;
            if (++bad >= BAD_CONFIGS_BEFORE_POPUP)
            {
                Log.Error($"package configuration refused {bad} times in a row");
                bool? retry = null;
                LauncherPopups.ShowRetryOrQuit(() => retry = true, () => retry = false);
                while (retry == null)
                    yield return null;
                if (retry == false)
                {
                    Application.Quit();
                    yield break;
                }
                bad = 0;
            }
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Decodes and, when it is a proper record, accepts one package-configuration answer.</summary>
    public static PackageConfigOutcome HandlePackageConfig(string? text, bool forLanguageRequest = true)
    {
        AppConst.IsPackageConfigLoad = true;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("包配置获取失败");
            Point("1002", "");
            return PackageConfigOutcome.Empty;
        }
        try
        {
            var record = Decode(text);
            if (record == null || record.PackageNames == null)
            {
                Log.Error("text:" + text);
                return PackageConfigOutcome.Rejected;
            }
            // The player's saved choice outranks the record's language, also on the run it was made.
            int saved = AppConst.GetChooseLanguage();
            if (forLanguageRequest)
            {
                AppConst.SetLang(saved >= 0 ? saved : record.Languange);
            }
            else
            {
                AppConst.SetLang(saved >= 0 ? saved : AppConst.GetLanguage());
                record.UptURL = WithVersionFolder(record.UptURL);
                record.WhiteUptURL = WithVersionFolder(record.WhiteUptURL);
                record.AlternateUptURL = WithVersionFolder(record.AlternateUptURL);
                if (record.CDNUptURL != null)
                    record.CDNUptURL = record.CDNUptURL.Select(u => string.IsNullOrEmpty(u) ? u : u + "0/").ToArray();
            }
            AppConst.mPackageConfig = record;
            if (record.ShowLanguage != null)
                AppConst.ShowLanguage = record.ShowLanguage;
            if (record.CDNUptURL == null || record.CDNUptURL.Length == 0)
            {
                record.CDNUptURL = string.IsNullOrEmpty(record.AlternateUptURL)
                    ? new[] { record.UptURL }
                    : new[] { record.UptURL, record.AlternateUptURL };
            }
            Point("1004", "");
            return PackageConfigOutcome.Accepted;
        }
        catch (Exception ex)
        {
            Log.Error("解析包配置异常 ex:" + ex + "|text:" + text);
            Point("1003", ex.ToString());
            return PackageConfigOutcome.Undecodable;
        }
    }

    /// <summary>Base64, then AES-128 (ECB, PKCS#7) under the UTF-8 key, then strict UTF-8 JSON; throws on each failure.</summary>
    internal static PackageConfig? Decode(string text)
    {
        byte[] cipher = Convert.FromBase64String(text);
        byte[] plain = AESHelper.EcbDecrypt(cipher, Encoding.UTF8.GetBytes(AppConst.RIJNDAEL_KEY ?? ""));
        string json = AESHelper.StrictUtf8.GetString(plain);
        if (json.Trim() == "null")
            return null;
        if (!EngineJson.TryFromJson<PackageConfig>(json, out var record, out string error))
            throw new FormatException("package configuration is not a valid record: " + error);
        return record;
    }

    static string WithVersionFolder(string url) => string.IsNullOrEmpty(url) ? url : url + "0/";

    /// <summary>Empties the local files list once per installation when the configuration names this package.</summary>
    public static void ClearFiles()
    {
        var names = AppConst.mPackageConfig?.ForceDownloadPNames;
        if (names == null || names.Length == 0 || !names.Contains(SDKManager.GetBundleID()))
            return;
        if (Util.LoadStrInLocal("ClearFiles", "false") == "true")
            return;
        string path = Util.DataPath + GameManager.MAIN_FILE_NAME;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, Array.Empty<byte>());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("files.txt could not be emptied: " + e.Message);
            return;
        }
        Util.SaveStrInLocal("ClearFiles", "true");
        Log.Error("强制清理files.txt");
    }

    // Requests the start paths do not use, kept for the scripts and tools.

    public static IEnumerator LoadConfigFile()
    {
        AppConst.IsPackageConfigLoad = false;
        Point("1001", "");
        string url = string.Format(CultureInfo.InvariantCulture, PreVersionPattern,
            AppConst.PackgerConfigURL, UrlQuery.Escape(SDKManager.GetBundleID()), 0, SDKManager.GetVersionCode(), UrlQuery.Escape(SDKManager.GetDeviceID()));
        string? text = null;
        bool answered = false;
        yield return GuardedDownload(url, TRY_COUNT, t => { text = t; answered = true; });
        if (answered)
            HandlePackageConfig(text, forLanguageRequest: false);
    }

    public static IEnumerator DownloadPackageConfigText(Action<string?> callBack)
    {
        string url = string.Format(CultureInfo.InvariantCulture, VersionControlPattern,
            AppConst.PackgerConfigURL, UrlQuery.Escape(SDKManager.GetBundleID()),
            UrlQuery.Escape(SDKManager.LoginResult?.language), AppConst.GetChooseLanguage(), AppConst.Language,
            0, SDKManager.GetVersionCode(), UrlQuery.Escape(SDKManager.GetDeviceID()));
        yield return FetchText(url, callBack);
    }

    public static IEnumerator DownloadLanguageConfigText(Action<string?> callBack)
    {
        string url = string.Format(CultureInfo.InvariantCulture, LanguageConfigPattern, AppConst.PackgerConfigURL, UrlQuery.Escape(SDKManager.GetBundleID()));
        Log.Error("url:" + url);
        yield return FetchText(url, callBack);
    }

    public static bool SetChooseCenter() => false;

    static IEnumerator FetchText(string url, Action<string?> callBack)
    {
        string? text = null;
        yield return GuardedDownload(url, TRY_COUNT, t => text = t);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("下载files.txt文件出错");
            callBack(null);
            yield break;
        }
        callBack(text);
    }

    static void Point(string code, string reason)
    {
        var record = ClientRunningRecordManager.GetInstance();
        if (record != null)
            record.SendPoint("5", code, reason);
    }
}
