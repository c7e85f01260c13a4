/*
 * Turns the client's command line into an options object. Parse walks the arguments once, and
 * options with a value fetch it through the local function Next, which also moves the loop on. The
 * first bad argument ends parsing with a null result and an error text, so a caller never sees
 * half-filled options. Properties whose option is absent keep their initial values, and the
 * setters are private, so a returned object cannot be altered from outside.
 */
using System.Globalization;

namespace Client;

/// <summary>The command line of the client.</summary>
public sealed class ClientOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Stays 0 both when the option is absent and when 0 is given, so the two cannot be told apart.
    /// </summary>
    public int Frames { get; private set; }
    /// <summary>
    /// Null when the option was not given; like the other path options it is never empty in a
    /// returned object, because Parse refuses an empty value.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? AppRoot { get; private set; }
    public string? FakeSdkPath { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ExitOnInit { get; private set; }
    /// <summary>How long one call into the scripts may run before it is stopped; 0 turns the watchdog off.</summary>
    public double ScriptSeconds { get; private set; } = Engine.Lua.Hosting.LuaHost.DefaultScriptTimeLimitSeconds;
    /// <summary>Memory the scripts' state may hold, in MiB; 0 means no limit.</summary>
    public long LuaMemoryMiB { get; private set; } = Engine.Lua.Hosting.LuaHost.DefaultMemoryLimitBytes >> 20;

    /// <summary>
    /// The defaults 5 and 1024 are written out by hand here, while the real ones come from
    /// LuaHost's constants; a change there needs a change to this text.
    /// </summary>
    public const string Usage =
        "usage: Client [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--app-root DIR] [--fake-sdk FILE] [--exit-on-init]\n" +
        "              [--script-seconds S] [--lua-memory-mb N]\n" +
        "  --headless         run without a window\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  save the window as PNG after the last frame\n" +
        "  --data-dir DIR     the writable data folder (downloads, logs, saved choices)\n" +
        "  --app-root DIR     the folder holding the package's Data folder\n" +
        "  --fake-sdk FILE    answer the SDK bridge with the desktop stand-in, set up by this JSON file\n" +
        "  --exit-on-init     quit once the content is up to date and the game's scripts have started (timing runs)\n" +
        "  --script-seconds S stop a script call that runs longer (default 5; 0: never)\n" +
        "  --lua-memory-mb N  memory the scripts may hold (default 1024; 0: no limit)";

    /// <summary>Parses the arguments; a bad one gives an error text and no options.</summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        // Exactly one of the result and the error is null on return, so callers can test either.
        error = null;
        var o = new ClientOptions();
        // A repeated option simply overwrites the earlier value, so the last one counts.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the captured loop index, so the value is not read again as an option.
            // Returns null at the end of the arguments. It takes whatever comes next, even text
            // starting with dashes: after "--data-dir --headless" the folder is "--headless" and
            // the window stays on.
            string? Next()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                {
                    var v = Next();
                    // The invariant culture makes parsing independent of the machine's locale.
                    // Text that is no number, a fraction such as 1.5 and a number too large for an
                    // int all fail TryParse; -1 parses and is caught by the last test.
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                    {
                        error = "--frames needs a whole number of frames";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    // Covers both a missing value, which Next gives as null, and an empty string.
                    // The property is already set by then, but the object is dropped with the null
                    // return.
                    if (string.IsNullOrEmpty(o.ScreenshotPath))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrEmpty(o.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    break;
                case "--app-root":
                    o.AppRoot = Next();
                    if (string.IsNullOrEmpty(o.AppRoot))
                    {
                        error = "--app-root needs a folder";
                        return null;
                    }
                    break;
                case "--fake-sdk":
                    o.FakeSdkPath = Next();
                    if (string.IsNullOrEmpty(o.FakeSdkPath))
                    {
                        error = "--fake-sdk needs a file";
                        return null;
                    }
                    break;
                case "--exit-on-init":
                    o.ExitOnInit = true;
                    break;
                case "--script-seconds":
                {
                    var v = Next();
                    // The negated comparison is deliberate in effect: NaN parses as a double and
                    // fails every comparison, so s < 0 would let it through. Infinity is refused
                    // separately, leaving 0 as the one way to turn the limit off. A decimal point
                    // works in every locale, so 0.5 is half a second.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0) || double.IsInfinity(s))
                    {
                        error = "--script-seconds needs a number of seconds (0 or more)";
                        return null;
                    }
                    o.ScriptSeconds = s;
                    break;
                }
                case "--lua-memory-mb":
                {
                    var v = Next();
                    // The shift binds before the comparison, so the ceiling is 2^30 MiB. That is
                    // 2^50 bytes, which keeps a conversion to bytes well inside a long; larger
                    // values get the same error text as negative ones.
                    if (v == null || !long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long mb) || mb < 0 || mb > 1L << 30)
                    {
                        error = "--lua-memory-mb needs a whole number of MiB (0 or more)";
                        return null;
                    }
                    o.LuaMemoryMiB = mb;
                    break;
                }
                case "-h":
                case "--help":
                    // Does not stop the loop, so a bad argument after --help still gives an error
                    // instead of options.
                    o.ShowHelp = true;
                    break;
                // Names must match exactly, including case. "--frames=5" and bare words therefore
                // end up here too.
                default:
                    error = "unknown option: " + a;
                    return null;
            }
        }
        // Checked after the loop so that the two options conflict in whichever order they are
        // given.
        if (o.Headless && o.ScreenshotPath != null)
        {
            error = "--screenshot needs the window; leave out --headless";
            return null;
        }
        return o;
    }
}
