using Engine.RaylibHost;

namespace Client.Tests;

/// <summary>Saves the frame being drawn once asked: added after the UI renderer, so the picture holds the canvases.</summary>
sealed class ScreenshotRenderer : IWindowRenderer
{
    readonly Queue<string> pending = new();

    public void Take(string path) => pending.Enqueue(path);

    public bool Busy => pending.Count > 0;

    public void Initialize()
    {
    }

    public void Draw()
    {
        if (pending.Count > 0)
            RaylibHost.SaveScreenshot(pending.Dequeue());
    }

    public void Shutdown()
    {
    }
}
