/*
 * Creates arrays, lists and dictionaries from a length or a run-time Type, binds delegates by
 * method name, posts a form and writes log lines. The array makers with a fixed element type
 * answer null for a length of zero or less, while CreateArrayInstance answers an empty array.
 * PostWebRequest is the asynchronous path: it returns once the request is sent, and its Completed
 * handler later disposes the request and hands the text to the caller. ExcuteFrame does its work
 * only while something steps its enumerator.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Engine.Web;

namespace ClientFramework;

// Arrays and containers made at run time, the form POST, frame helpers and packet log lines.
public static partial class CommonTool
{
    /// <summary>How long a form POST may take before it counts as failed.</summary>
    internal static float PostTimeoutSeconds { get; set; } = 10f;

    public static List<object?> CreateListObject() => new();

    /// <summary>
    /// Callers must be ready for null, which stands for an empty request here and in the other
    /// sized makers; the elements of a new array also start as null.
    /// </summary>
    public static string[]? CreateArrayString(int len) => len <= 0 ? null : new string[len];

    public static int[]? CreateArrayInt(int len) => len <= 0 ? null : new int[len];

    public static object?[]? CreateArrayObject(int len) => len <= 0 ? null : new object?[len];

    public static byte[]? CreateBytes(int len) => len <= 0 ? null : new byte[len];

    public static int[]? CreateInts(int len) => len <= 0 ? null : new int[len];

    /// <summary>
    /// Both lengths must be above zero; one bad length is enough for null.
    /// </summary>
    public static byte[,]? CreateTwoBytes(int len1, int len2) => len1 <= 0 || len2 <= 0 ? null : new byte[len1, len2];

    public static int[,]? CreateInts(int len1, int len2) => len1 <= 0 || len2 <= 0 ? null : new int[len1, len2];

    /// <summary>
    /// Widens each byte without sign, so 0xFF becomes 255 and not -1. Empty input gives null, as
    /// null input does.
    /// </summary>
    public static int[]? ChangeBytesToInts(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
            return null;
        var r = new int[bytes.Length];
        for (int i = 0; i < bytes.Length; i++)
            r[i] = bytes[i];
        return r;
    }

    /// <summary>
    /// With parameter types the exact overload is looked up; with none, or an empty list, the first
    /// method of that name is taken. Reflection promises no order, so an overloaded name needs its
    /// types. An unknown name gives null.
    /// </summary>
    public static Delegate? Createdelegate(Type delegateType, object? target, Type declaringType, string methodName, params Type[]? parameterTypes)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        MethodInfo? method = parameterTypes != null && parameterTypes.Length > 0
            ? declaringType.GetMethod(methodName, all, null, parameterTypes, null)
            : declaringType.GetMethods(all).FirstOrDefault(m => m.Name == methodName);
        if (method == null)
            return null;
        // A static method ignores target. A signature that doesn't fit delegateType gives null
        // instead of an exception, so the result needs a check.
        return method.IsStatic
            ? Delegate.CreateDelegate(delegateType, method, throwOnBindFailure: false)
            : Delegate.CreateDelegate(delegateType, target, method, throwOnBindFailure: false);
    }

    /// <summary>
    /// A negative count is raised to 0, as Array.CreateInstance would throw on it.
    /// </summary>
    public static Array CreateArrayInstance(Type itemType, int count) => Array.CreateInstance(itemType, Math.Max(0, count));

    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    public static Type MakeGenericListType(Type itemType) => typeof(List<>).MakeGenericType(itemType);

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType)
        => (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType) => typeof(Dictionary<,>).MakeGenericType(keyType, valueType);

    /// <summary>Runs beforAct, waits for the end of the frame, runs afterAct.</summary>
    public static IEnumerator ExcuteFrame(Action? beforAct, Action? afterAct)
    {
        // As an iterator body this does not run at the call itself, but at the first MoveNext.
        beforAct?.Invoke();
        yield return Wait.EndOfFrame;
        afterAct?.Invoke();
    }

    /// <summary>
    /// Form POST in GB2312. It runs off the main thread with a time-out; the answer (UTF-8) reaches
    /// callBack on the main thread. A failure is logged without the body and calls nothing.
    /// </summary>
    public static void PostWebRequest(string postUrl, string? paramData, Action<string>? callBack)
    {
        // Encoded first because Content-Length counts bytes, not characters: one Chinese character
        // is two bytes in GB2312. The text is sent as given, so names and values must already be
        // URL-encoded.
        var body = Gb2312.GetBytes(paramData ?? "");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Type"] = "application/x-www-form-urlencoded;charset=gb2312",
            ["Content-Length"] = body.Length.ToString(Inv),
        };
        var request = WebRequest.PostBytes(postUrl, body, headers);
        // Read once per request, so a changed time-out applies only to later posts.
        request.TimeoutSeconds = PostTimeoutSeconds;
        var op = request.Send();
        op.Completed += _ =>
        {
            if (request.Error != null)
            {
                Log.Error("PostWebRequest " + postUrl + " failed: " + request.Error);
                request.Dispose();
                return;
            }
            // The text is taken out before Dispose, and the callback runs after it, so a callback
            // that throws cannot keep the request open.
            var text = request.Text ?? "";
            request.Dispose();
            try
            {
                callBack?.Invoke(text);
            }
            catch (Exception e)
            {
                // Stops a callback's exception from escaping into the code that raises Completed.
                Log.Exception(e, "PostWebRequest callback");
            }
        };
    }

    /// <summary>
    /// Only writes a log line. The description goes in as an argument, so braces in it are not read
    /// as format items.
    /// </summary>
    public static void SendPrintMsg(int packSize, int id, int subid, string? desc)
        => Log.Info(string.Format(Inv, "发送消息 包长 ={0},主协议号={1},子协议号={2},{3}", packSize, id, subid, desc));

    public static void GetPrintMsg(int packSize, int id, int subid, int errorCode, string? desc)
        => Log.Info(string.Format(Inv, "收到消息 包长 ={0},主协议号={1},子协议号={2},错误代码={3},{4}", packSize, id, subid, errorCode, desc));

    /// <summary>Deletes this tool's own screenshot file in the writable data folder, nothing else.</summary>
    public static void Screenshot()
    {
        var path = Path.Combine(Application.PersistentDataFolder, "Sceenshot.png");
        try
        {
            // A missing file is no error and leaves no log line; a locked or protected one is
            // logged and stays in place.
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot: " + e.Message);
        }
    }
}
