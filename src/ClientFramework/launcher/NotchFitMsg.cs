namespace ClientFramework;

/// <summary>The native side's report of the screen's notch, in pixels.</summary>
public class NotchFitMsg
{
    public int notchWidth;
    public int notchHeight;
    public int realMetricsWidth;
    public int realMetricsHeight;
}
