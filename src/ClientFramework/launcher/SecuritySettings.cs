using Engine;

namespace ClientFramework;

/// <summary>
/// The build's keys, vectors, digests and seeds. They live in a settings file beside the
/// application data folder ("security.json", or the file named by the environment variable
/// CLIENTFRAMEWORK_SECURITY) so a deployment can change them without a rebuild. The content
/// builder ships the default file. Values are never logged.
/// </summary>
public sealed class SecuritySettings
{
    public const string FileName = "security.json";
    public const string EnvironmentVariable = "CLIENTFRAMEWORK_SECURITY";

    /// <summary>AES-128 key text (16 upper-case letters) of the package configuration and of <see cref="DecodeUrl"/>.</summary>
    public string RijndaelKey = "";
    /// <summary>The 8-byte DES vector of the configuration record's address fields, as 16 hexadecimal digits.</summary>
    public string DesIV = "";
    /// <summary>Default key text of a new configuration record (its first 8 characters are the DES key).</summary>
    public string RecordKey = "";
    /// <summary>Default key of the position-keyed XOR of package files.</summary>
    public string XorKey = "";
    /// <summary>Default name prefix of XOR-named package files.</summary>
    public string XorPrefix = "";
    /// <summary>The built-in start-mode word.</summary>
    public string ModeWord = "";
    /// <summary>Start-mode digests (16 upper-case hexadecimal digits) of the normal, single-centre and small paths.</summary>
    public string NormalDigest = "";
    public string SingleCenterDigest = "";
    public string SmallDigest = "";
    public string ObfuscatorRandomSeed = "";
    public string YhKey = "";

    static SecuritySettings? current;
    static readonly object Gate = new();

    /// <summary>The settings in use, read from <see cref="DefaultPath"/> on first use; tests and tools may replace them.</summary>
    public static SecuritySettings Current
    {
        get
        {
            lock (Gate)
                return current ??= Load(DefaultPath());
        }
        set
        {
            lock (Gate)
                current = value;
        }
    }

    /// <summary>Forgets the settings in use so the next read loads the file again.</summary>
    public static void Reset()
    {
        lock (Gate)
            current = null;
    }

    public static string DefaultPath()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return fromEnvironment;
        // Beside the data folder; tools that run no engine look beside the executable.
        string data = Runtime.CurrentOrNull != null ? Application.DataFolder : Path.Combine(AppContext.BaseDirectory, "Data");
        string root = Path.GetDirectoryName(Path.GetFullPath(data).TrimEnd('/', '\\')) ?? data;
        return Path.Combine(root, FileName);
    }

    /// <summary>Reads a settings file; a missing or unreadable file gives empty settings and an error log (never the values).</summary>
    public static SecuritySettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Security settings not readable at {path}: {e.GetType().Name}");
            return new SecuritySettings();
        }
        if (!EngineJson.TryFromJson<SecuritySettings>(text, out var settings, out _))
        {
            Log.Error($"Security settings at {path} are not a valid settings document");
            return new SecuritySettings();
        }
        return settings;
    }

    /// <summary>The DES vector as bytes; a failure names the setting, not its value.</summary>
    internal byte[] DesIVBytes()
    {
        byte[] iv;
        try
        {
            iv = Convert.FromHexString(DesIV ?? "");
        }
        catch (FormatException)
        {
            throw new FormatException("security setting DesIV is not hexadecimal");
        }
        if (iv.Length != 8)
            throw new FormatException("security setting DesIV must hold 8 bytes");
        return iv;
    }
}
