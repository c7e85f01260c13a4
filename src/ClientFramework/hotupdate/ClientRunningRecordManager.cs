using System.Collections;
using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>
/// Run-record telemetry: each point goes to the SDK as a count event, and points of every type but
/// "5" also go to the point server as a GET whose answer is ignored. Query values are
/// percent-encoded; a failed request is neither retried nor reported. Requests leave one after
/// the other, so the server receives the points in the order the client made them.
/// </summary>
public class ClientRunningRecordManager : Component
{
    public const string SEND_DEVICE_POINT = "SEND_DEVICE_POINT";

    static ClientRunningRecordManager? mInstance;
    static bool isOpen;

    /// <summary>The local time at creation ("yyyy-MM-dd HH:mm:ss"): names this run in every point.</summary>
    public static string UNIKEY = "";

    public static bool IsOpen
    {
        get => isOpen;
        set => isOpen = value;
    }

    public static ClientRunningRecordManager? GetInstance() => mInstance;

    protected override void OnCreate()
    {
        mInstance = this;
        UNIKEY = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
    }

    public void SendPoint(string recordPoint, string pointParam, string reason)
    {
        if (!IsOpen)
            return;
        if (recordPoint == "2" && Util.LoadStrInLocal(SEND_DEVICE_POINT, "true") == "false")
            return;
        if (SDKManager.InitSuccess)
            SDKManager.SendCountEvent(recordPoint, pointParam);
        if (recordPoint == "5")
            return;

        string url = string.Format(CultureInfo.InvariantCulture,
            "{0}/clientRunningRecord?platform={1}&deviceId={2}&recordPoint={3}&pointParam={4}&accoutId={5}&BundleID={6}&reason={7}&device={8}&unique={9}&model={10}&system={11}",
            AppConst.PointUrl,
            UrlQuery.Escape(SDKManager.GetSDKType()),
            UrlQuery.Escape(SDKManager.GetDeviceID()),
            UrlQuery.Escape(recordPoint),
            UrlQuery.Escape(pointParam),
            UrlQuery.Escape(SDKManager.LoginResult?.accountid),
            UrlQuery.Escape(SDKManager.GetBundleID()),
            UrlQuery.Escape(reason),
            UrlQuery.Escape(Device.Name),
            UrlQuery.Escape(UNIKEY),
            UrlQuery.Escape(Device.Model),
            UrlQuery.Escape(Device.OperatingSystem));
        Launch(url, "1请求异常");
    }

    /// <summary>Reports a downloaded file whose MD5 differs, with the CDN it came from; sent whatever <see cref="IsOpen"/> says.</summary>
    public void SendMD5ErrorURL(string md5ErrorURL, int cdnIndex)
    {
        string address = md5ErrorURL ?? "";
        int query = address.IndexOf('?');
        if (query >= 0)
            address = address[..query];
        string url = AppConst.PackgerConfigURL + "/md5error?deviceId=" + UrlQuery.Escape(SDKManager.GetDeviceID())
            + "&md5url=" + UrlQuery.Escape(address)
            + "&BundleID=" + UrlQuery.Escape(SDKManager.GetBundleID())
            + "&CDNIndex=" + UrlQuery.Escape(cdnIndex);
        Launch(url, "2请求异常");
    }

    readonly Queue<(string url, string failure)> waiting = new();
    TaskHandle? sender;

    void Launch(string url, string failure)
    {
        waiting.Enqueue((url, failure));
        if (sender != null && sender.IsRunning)
            return;
        try
        {
            sender = StartTask(SendWaiting());
        }
        catch (Exception)
        {
            waiting.Clear();
            Log.Error(failure + url);
        }
    }

    IEnumerator SendWaiting()
    {
        while (waiting.Count > 0)
        {
            var (url, failure) = waiting.Dequeue();
            AsyncOp<string> request;
            try
            {
                request = HttpTextFetcher.Get(url);
            }
            catch (Exception)
            {
                Log.Error(failure + url);
                continue;
            }
            yield return request;
        }
    }
}
