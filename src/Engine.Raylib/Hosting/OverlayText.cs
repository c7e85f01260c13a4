using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// The debug overlay's text, drawn every frame by the window host: the status line is formatted into one
/// reused buffer and each line's UTF-8 is kept until the lines change, so a frame allocates nothing.
/// </summary>
internal static class OverlayText
{
    private static readonly byte[] s_status = new byte[128];
    private static IReadOnlyList<string>? s_lines;
    private static byte[][] s_lineBytes = [];

    public static unsafe void Draw()
    {
        if (!DebugOverlay.Visible)
        {
            return;
        }
        int y = 8;
        var status = s_status.AsSpan(0, s_status.Length - 1);
        if (!System.Text.Unicode.Utf8.TryWrite(status, System.Globalization.CultureInfo.CurrentCulture,
                $"{Raylib.GetFPS()} fps  frame {Time.FrameCount}  scale {Time.TimeScale:0.##}", out int written))
        {
            written = 0;
        }
        s_status[written] = 0;
        fixed (byte* p = s_status)
        {
            Raylib.DrawText((sbyte*)p, 8, y, 16, RColor.RayWhite);
        }
        y += 20;
        var lines = DebugOverlay.Lines;
        if (!ReferenceEquals(lines, s_lines))
        {
            s_lines = lines;
            s_lineBytes = lines.Select(NativeText.Utf8).ToArray();
        }
        foreach (var line in s_lineBytes)
        {
            fixed (byte* p = line)
            {
                Raylib.DrawText((sbyte*)p, 8, y, 16, RColor.LightGray);
            }
            y += 20;
        }
    }
}
