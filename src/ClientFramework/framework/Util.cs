using System.Buffers;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// Static helpers used everywhere and by the scripts: calls into Lua by name, the storage roots,
/// the platform name, digests, XOR scrambling, time stamps, conversions, scene-object lookups,
/// locally saved strings and logging.
/// </summary>
public static partial class Util
{
    /// <summary>The framework word of the data roots.</summary>
    static readonly string FrameworkWord = AppConst.AppName.ToLowerInvariant();

    static DateTime mSpanDate;

    // Calls into Lua

    /// <summary>
    /// The Lua host's call by name ("Module.Function", arguments → results or null). Installed
    /// by the Lua host when it registers; until then every call gives null.
    /// </summary>
    public static Func<string, object?[], object?[]?>? CallFunctionHook;

    /// <summary>Starts the bundle loader's unload pass; installed by the bundle loader when it registers.</summary>
    public static Action? UnloadResourceHook;

    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var hook = CallFunctionHook;
        if (hook == null)
            return null;
        return hook(DottedName(module, func), args ?? Array.Empty<object?>());
    }

    // The same few handlers are called every frame: their joined names are kept in a small table placed by
    // the two names' lengths and last characters (no hashing of the whole text), backed by one by value.
    sealed class DottedEntry(string module, string func, string name)
    {
        public readonly string Module = module, Func = func, Name = name;
    }

    static readonly DottedEntry?[] sDottedRecent = new DottedEntry?[64];
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), string> sDottedNames = new();

    // The last pair asked for: a caller repeating the same two literals needs no slot and no text compare.
    static DottedEntry? sDottedLast;

    static int DottedSlot(string? s) => s is { Length: > 0 } ? s.Length * 7 + s[^1] : 0;

    static string DottedName(string module, string func)
    {
        var last = sDottedLast;
        if (last != null && ReferenceEquals(last.Module, module) && ReferenceEquals(last.Func, func))
            return last.Name;
        int slot = (DottedSlot(module) * 31 + DottedSlot(func)) & (sDottedRecent.Length - 1);
        var entry = sDottedRecent[slot];
        if (entry != null && string.Equals(entry.Module, module) && string.Equals(entry.Func, func))
        {
            sDottedLast = entry;
            return entry.Name;
        }
        if (!sDottedNames.TryGetValue((module, func), out var name))
        {
            name = module + "." + func;
            if (sDottedNames.Count >= 4096)
                sDottedNames.Clear();
            sDottedNames[(module, func)] = name;
        }
        sDottedRecent[slot] = sDottedLast = new DottedEntry(module, func, name);
        return name;
    }

    // Storage roots and platform

    /// <summary>The writable root, ending with "/".</summary>
    public static string DataPath
    {
        get
        {
            if (Application.IsMobilePlatform)
                return Application.PersistentDataFolder + "/" + FrameworkWord + "/";
            return DesktopRoot();
        }
    }

    static string DesktopRoot()
    {
        // The engine's writable folder stands in for the parent of the application data folder.
        return Application.WritableFolder.Replace('\\', '/').TrimEnd('/') + "/RunningResource/" + FrameworkWord + "/";
    }

    public static string GetRelativePath(bool inExternalStorage)
    {
        if (inExternalStorage)
        {
            if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
                return Application.PersistentDataFolder + "/" + FrameworkWord + "/";
            string root = DesktopRoot();
            Directory.CreateDirectory(root);
            return root;
        }
        if (Application.IsEditor && Application.Platform is RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsPlayer)
            return "Assets/../AssetBundles/" + GetPlatform() + "/";
        return Application.StreamingAssetsFolder + "/";
    }

    public static string AppContentPath() => GetRelativePath(false);

    /// <summary>The content build's folder and manifest name. Linux desktops read the Android content, as Windows does.</summary>
    public static string GetPlatform() => Application.Platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.Android or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        _ => "",
    };

    public static bool NetAvailable => Device.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Device.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    static readonly int[] MacColonPositions = { 2, 5, 8, 11, 14 };

    public static string GetWinMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                string address = nic.GetPhysicalAddress().ToString();
                if (address.Length == 0)
                    continue;
                var sb = new StringBuilder(address);
                foreach (int at in MacColonPositions)
                    if (at < sb.Length)
                        sb.Insert(at, ':');
                return sb.ToString();
            }
        }
        catch (Exception)
        {
            // Any failure of the query answers the empty text.
        }
        return "";
    }

    /// <summary>The whole file; a path outside the data, content and temporary folders is refused with an error.</summary>
    public static string GetFileText(string path) => File.ReadAllText(Confined(path, "Util.GetFileText"));

    // These take paths from scripts; a refused one is logged and raised, as their other failures are.
    static string Confined(string path, string op) =>
        ScriptFilePaths.Allows(path, op) ? path : throw new UnauthorizedAccessException("path refused");

    public static bool CheckEnvironment() => true;

    /// <summary>Only the authoring editor checks its generated binding code; a player always passes.</summary>
    public static int CheckRuntimeFile() => 0;

    // Digests and names

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    const int Md5BlockSize = 64 * 1024;

    /// <summary>MD5 of a file as 32 lower-case hexadecimal digits.</summary>
    public static string QXMD5File(string file)
    {
        Confined(file, "Util.QXMD5File");
        try
        {
            // Unbuffered stream and a small pooled block: the downloads hash on many threads at once.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            byte[] block = ArrayPool<byte>.Shared.Rent(Md5BlockSize);
            try
            {
                int n;
                while ((n = fs.Read(block, 0, Md5BlockSize)) > 0)
                    md5.AppendData(block, 0, n);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block);
            }
            Span<byte> hash = stackalloc byte[16];
            md5.GetHashAndReset(hash);
            return Convert.ToHexStringLower(hash);
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The package file name of a bundle: unchanged when outside, else the upper-case MD5 of name + bundle id + ".assetpk".</summary>
    public static string GetBundleNameMD5(string name, string bundleId, bool isOutside)
    {
        if (isOutside)
            return name;
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(name + bundleId))) + AppConst.ExtName;
    }

    // XOR scrambling (applying it twice restores the data)

    /// <summary>In place: byte i ^= low 8 bits of key[i mod key length]. An empty key changes nothing.</summary>
    public static void XOREncryptionData(byte[] data, string key)
    {
        if (data == null || string.IsNullOrEmpty(key))
            return;
        int k = 0;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= (byte)key[k];
            if (++k == key.Length)
                k = 0;
        }
    }

    /// <summary>Scrambles a file in place. The new bytes go to a temporary file that then replaces the old one, so a cut write loses nothing.</summary>
    public static void XOREncryption(string path, string key)
    {
        byte[] data = File.ReadAllBytes(Confined(path, "Util.XOREncryption"));
        XOREncryptionData(data, key);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }

    // Time, conversions and random numbers

    static readonly long EpochTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    public static long GetTime() => (long)GetTimeEx();

    public static double GetTimeEx() => (DateTime.UtcNow.Ticks - EpochTicks) * 0.0001;

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static int Random(int min, int max) => EngineRandom.Shared.Range(min, max);

    public static float Random(float min, float max) => EngineRandom.Shared.Range(min, max);

    public static string Uid(string uid)
    {
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid.Substring(at + 1);
    }

    public static void StringArrayTrim(string[] array, List<string> result)
    {
        var seen = new HashSet<string>();
        foreach (string s in array)
            if (seen.Add(s))
                result.Add(s);
    }

    // Scene-object helpers

    public static SceneObject? Child(SceneObject go, string subnode) => go == null ? null : Child(go.Transform, subnode);

    public static SceneObject? Child(Transform go, string subnode)
    {
        if (go == null)
            return null;
        var found = go.Find(subnode);
        return found == null ? null : found.SceneObject;
    }

    public static SceneObject? Peer(SceneObject go, string subnode) => go == null ? null : Peer(go.Transform, subnode);

    public static SceneObject? Peer(Transform go, string subnode)
    {
        if (go == null)
            return null;
        var parent = go.Parent;
        if (parent == null)
            return null;
        var found = parent.Find(subnode);
        return found == null ? null : found.SceneObject;
    }

    /// <summary>Sets the named layer on the object and, depth first, on every descendant. An unknown name changes nothing.</summary>
    public static void SetObjLayer(Transform trans, string layerName)
    {
        if (trans == null)
            return;
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Engine.Log.Warning($"SetObjLayer: no layer named \"{layerName}\"");
            return;
        }
        SetLayer(trans, layer);
    }

    static void SetLayer(Transform trans, int layer)
    {
        trans.SceneObject.Layer = layer;
        for (int i = 0; i < trans.ChildCount; i++)
            SetLayer(trans.GetChild(i), layer);
    }

    public static void ClearChild(Transform go)
    {
        if (go == null)
            return;
        for (int i = go.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>Starts the bundle loader's unload pass when the loader is there.</summary>
    public static void ClearMemory() => UnloadResourceHook?.Invoke();

    public static T? Get<T>(SceneObject go, string subnode) where T : Component =>
        go == null ? null : Get<T>(go.Transform, subnode);

    public static T? Get<T>(Transform go, string subnode) where T : Component
    {
        if (go == null)
            return null;
        var sub = go.Find(subnode);
        return sub == null ? null : sub.GetComponent<T>();
    }

    public static T? Get<T>(Component go, string subnode) where T : Component =>
        go == null ? null : Get<T>(go.Transform, subnode);

    /// <summary>Replaces every component of the type on the object by one new one.</summary>
    public static T? Add<T>(SceneObject go) where T : Component, new()
    {
        if (go == null)
            return null;
        // Removed at once, so the object holds only the new component when this returns.
        foreach (var old in go.GetComponents<T>())
            EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform go) where T : Component, new() => go == null ? null : Add<T>(go.SceneObject);

    // Locally saved strings

    public static void SaveStrInLocal(string key, string value) => Prefs.SetString(key, value);

    public static string LoadStrInLocal(string key, string defaultValue) =>
        Prefs.HasKey(key) ? Prefs.GetString(key) : defaultValue;

    public static bool HasKeyInLocal(string key) => Prefs.HasKey(key);

    // Logging

    public static void Log(string str) => Engine.Log.Info(str);

    public static void LogWarning(string str) => Engine.Log.Warning(str);

    public static void LogError(string str) => Engine.Log.Error(str);

    public static void LogFail(string str) => Engine.Log.Error(str);

    public static void LogDate(string flag) =>
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}, Date:{1}", flag,
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)));

    public static void LogSpanStart() => mSpanDate = DateTime.Now;

    public static void LogSpanEnd(string log) =>
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}, Span:{1}", log,
            (DateTime.Now - mSpanDate).ToString("c", CultureInfo.InvariantCulture)));
}
