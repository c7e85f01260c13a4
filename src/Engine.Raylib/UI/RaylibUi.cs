using Engine.Templates;
using Engine.UI;

namespace Engine.RaylibHost;

/// <summary>Plugs the UI into the window host: the CJK default font, the font rasteriser and image decoder for built-ins and bundles, and the renderer as the UI backend, and the debug GUI over it.</summary>
public static class RaylibUi
{
    /// <summary>Call after the runtime exists; the renderer draws each frame's canvases after the engine frame.</summary>
    public static RaylibUiRenderer Install(RaylibHost host, Runtime runtime, string? fontPath = null)
    {
        UiFonts.InstallDefault(fontPath);
        RaylibImages.InstallDecoder();
        Font.GlyphSourceFactory ??= (data, name) => SkiaGlyphSource.FromBytes(data, name);
        var renderer = new RaylibUiRenderer();
        host.AddRenderer(renderer);
        // The debug GUI draws over the canvases.
        RaylibGuiRenderer.Install(host);
        UiSystem.Current.Backend = renderer;
        return renderer;
    }
}
