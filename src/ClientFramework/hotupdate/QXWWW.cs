using System.Collections;
using Engine;
using Engine.Lua;
using Engine.Web;

namespace ClientFramework;

/// <summary>
/// One web request for the scripts with a time-out watch and a completion watch. <see cref="Connect"/>
/// runs attempts until one succeeds or the tries are used up; a retry is a full copy of the request
/// (method, form or body, headers). The time-out runs on unscaled time, so a request still times out
/// while the game stands still, and the timed-out request is aborted.
/// </summary>
[LuaExposed]
public class QXWWW
{
    public const string TimeoutError = "timeout";

    // How often the watches look, in real seconds.
    const float PollSeconds = 0.1f;

    WebRequest _www;
    public int mTryCount;
    public int mCount;
    public float mStartTime;
    public float mTimeOut;
    public bool mIsTimeOut;
    public bool mIsConnected;
    public string mError = "";

    [LuaMember]
    public QXWWW(string url) => _www = Start(WebRequest.Get(url));

    [LuaMember]
    public QXWWW(string url, Dictionary<string, string> form) => _www = Start(WebRequest.PostForm(url, form ?? new Dictionary<string, string>()));

    [LuaMember]
    public QXWWW(string url, byte[] postData) => _www = Start(WebRequest.PostBytes(url, postData));

    [LuaMember]
    public QXWWW(string url, byte[] postData, Dictionary<string, string> headers) => _www = Start(WebRequest.PostBytes(url, postData, headers));

    static WebRequest Start(WebRequest request)
    {
        request.Send();
        return request;
    }

    /// <summary>The current request; a script may put its own in place (it is sent when it was not yet).</summary>
    [LuaMember("mWWW")]
    public WebRequest mWWW
    {
        get => _www;
        set
        {
            if (value == null)
            {
                Log.Error("QXWWW.mWWW: a request is required");
                return;
            }
            _www = value;
        }
    }

    [LuaMember("IsTimeout")]
    public bool IsTimeout => mIsTimeOut;

    /// <summary>The error text, or null when it is empty.</summary>
    [LuaMember("error")]
    public string? error => string.IsNullOrEmpty(mError) ? null : mError;

    bool Succeeded => mIsConnected && string.IsNullOrEmpty(mError);

    /// <summary>
    /// The stepwise task: an attempt watched on <paramref name="gm"/>, then, while attempts time out
    /// or fail, up to <paramref name="tryCount"/> + 1 more. Read <see cref="IsTimeout"/>,
    /// <see cref="error"/> and <see cref="mWWW"/> when it ends.
    /// </summary>
    [LuaMember]
    public IEnumerator Connect(Component gm, float timeout, int tryCount)
    {
        mTryCount = tryCount;
        mTimeOut = timeout;
        while (true)
        {
            yield return Attempt(gm);
            if (Succeeded || mCount > mTryCount)
                yield break;
            mCount++;
            var previous = _www;
            _www = Start(Copy(previous));
            previous.Dispose();
        }
    }

    IEnumerator Attempt(Component gm)
    {
        mStartTime = Time.RealTime;
        mIsTimeOut = false;
        mIsConnected = false;
        mError = "";
        if (!_www.IsSent)
            _www.Send();
        if (gm == null || !gm.IsAlive)
        {
            Fail("QXWWW.Connect: no component to run the watches on");
            yield break;
        }
        var timing = gm.StartTask(Timing());
        var waiting = gm.StartTask(Waiting());
        while (!mIsTimeOut && !mIsConnected)
        {
            // The watches stop with their component; the attempt must not wait for ever then.
            if (!waiting.IsRunning && !mIsTimeOut && !mIsConnected)
            {
                timing.Stop();
                Fail("QXWWW.Connect: the watches stopped before the request ended");
                yield break;
            }
            yield return Wait.RealSeconds(PollSeconds);
        }
        timing.Stop();
        waiting.Stop();
    }

    void Fail(string text)
    {
        Log.Error(text);
        _www.Abort();
        mError = text;
        mIsConnected = true;
    }

    static WebRequest Copy(WebRequest r)
    {
        var copy = r.Method == "GET" ? WebRequest.Get(r.Url) : WebRequest.PostBytes(r.Url, r.UploadBytes ?? Array.Empty<byte>(), r.RequestHeaders);
        copy.TimeoutSeconds = r.TimeoutSeconds;
        return copy;
    }

    /// <summary>The time-out watch: none for 0, at once when negative, else once the unscaled time since the start reaches it.</summary>
    [LuaMember]
    public IEnumerator Timing()
    {
        if (mTimeOut == 0)
            yield break;
        var request = _www;
        while (!request.IsDone)
        {
            if (mTimeOut < 0 || Time.RealTime - mStartTime >= mTimeOut)
            {
                mIsTimeOut = true;
                mError = TimeoutError;
                request.Abort();
                yield break;
            }
            yield return Wait.RealSeconds(PollSeconds);
        }
    }

    /// <summary>The completion watch: the request's error text once it finished.</summary>
    [LuaMember]
    public IEnumerator Waiting()
    {
        var request = _www;
        yield return request.Send();
        // A request aborted by the time-out keeps the "timeout" verdict.
        if (mIsTimeOut)
            yield break;
        mError = request.Error ?? "";
        mIsConnected = true;
    }
}
