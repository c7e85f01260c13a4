using System.Globalization;

namespace ClientFramework;

/// <summary>Addresses of content files on the first CDN, with the cache-busting query they may carry.</summary>
internal static class ContentAddress
{
    /// <summary>The file on the first CDN; with <paramref name="isForceBackSources"/> a cache-busting query follows. Empty without a CDN.</summary>
    public static string GetResFileWebUrl(string fileName, bool isForceBackSources)
    {
        var cdns = AppConst.mPackageConfig?.CDNUptURL;
        if (cdns == null || cdns.Length == 0 || cdns[0] == null)
            return "";
        return isForceBackSources
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}?v={2}", cdns[0], fileName, GetRandomString())
            : string.Format(CultureInfo.InvariantCulture, "{0}{1}", cdns[0], fileName);
    }

    /// <summary>The local time "yyyyMMddHHmmss" and the next random number; safe from any thread.</summary>
    public static string GetRandomString() =>
        DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + Random.Shared.Next().ToString(CultureInfo.InvariantCulture);
}
