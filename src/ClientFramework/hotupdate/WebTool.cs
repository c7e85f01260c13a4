using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Web;

namespace ClientFramework;

/// <summary>
/// Fetches an address with a cache-breaking "v=" stamp and hands the answer to a Lua function by
/// module and function name on a later frame. Answers are delivered oldest first, all finished ones
/// in the same frame, as (text, isError): a failure's error text comes with isError true.
/// </summary>
public class WebTool : Component
{
    static WebTool? m_Instance;
    static readonly List<WebParam> responseWPs = new();
    static readonly object responseGate = new();

    static readonly HttpClient SyncClient = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static WebTool? Instance() => m_Instance;

    protected override void OnCreate() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (m_Instance == this)
            m_Instance = null;
    }

    /// <summary>The address with "?v=" or "&amp;v=" and the local time as yyyyMMddHHmmss.</summary>
    public static string Stamped(string url) =>
        url + (url.Contains('?') ? "&v=" : "?v=") + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    public void Request(string url, string func, string nameFunc) => StartTask(RequestTask(url, func, nameFunc));

    IEnumerator RequestTask(string url, string func, string nameFunc)
    {
        var wp = new WebParam { mFunc = func, mNameFunc = nameFunc, mURL = url };
        using var request = WebRequest.Get(Stamped(url));
        yield return request.Send();
        if (!string.IsNullOrEmpty(request.Error))
        {
            wp.mResult = request.Error;
            wp.mIsError = true;
        }
        else
        {
            wp.mResult = request.Text ?? "";
        }
        Add(wp);
    }

    /// <summary>The same request made synchronously for a <see cref="WebParam"/>; meant for a worker thread.</summary>
    public static void RequestFunc(object arg)
    {
        if (arg is not WebParam wp)
        {
            Log.Error("WebTool.RequestFunc: the argument is not a WebParam");
            return;
        }
        try
        {
            wp.mResult = Encoding.UTF8.GetString(SyncClient.GetByteArrayAsync(Stamped(wp.mURL)).GetAwaiter().GetResult());
        }
        catch (Exception e)
        {
            wp.mResult = e.Message;
            wp.mIsError = true;
        }
        Add(wp);
    }

    static void Add(WebParam wp)
    {
        lock (responseGate)
            responseWPs.Add(wp);
    }

    /// <summary>Finished requests not yet delivered.</summary>
    public static int PendingCount
    {
        get
        {
            lock (responseGate)
                return responseWPs.Count;
        }
    }

    protected override void OnUpdate()
    {
        while (true)
        {
            WebParam wp;
            lock (responseGate)
            {
                if (responseWPs.Count == 0)
                    return;
                wp = responseWPs[0];
                responseWPs.RemoveAt(0);
            }
            Util.CallMethod(wp.mFunc, wp.mNameFunc, wp.mResult, wp.mIsError);
        }
    }
}
