using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Raylib's warnings while a window opens, kept so a window that fails to open can say why (the
/// window system's own error text) instead of a bare failure.
/// </summary>
internal static unsafe class WindowOpenLog
{
    private static readonly List<string> s_lines = new();

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void Begin()
    {
        s_lines.Clear();
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            Raylib.SetTraceLogCallback(&OnLog);
        }
    }

    /// <summary>Back to Raylib's own printing; the warnings seen since <see cref="Begin"/>.</summary>
    public static string End()
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            Raylib.SetTraceLogCallback(null);
        }
        return string.Join("; ", s_lines);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || s_lines.Count >= 16)
        {
            return;
        }
        var buffer = stackalloc byte[512];
        int n = VsnPrintf(buffer, 512, format, args);
        if (n > 0)
        {
            string line = Encoding.UTF8.GetString(buffer, Math.Min(n, 511));
            s_lines.Add(line);
            Console.WriteLine("WARNING: " + line);
        }
    }
}
