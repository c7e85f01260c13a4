namespace Engine.RaylibHost;

/// <summary>Plugs 3D drawing into the window host; install before the UI so scenes draw under overlay canvases.</summary>
public static class RaylibScene
{
    public static RaylibSceneRenderer Install(RaylibHost host)
    {
        var renderer = new RaylibSceneRenderer();
        host.AddRenderer(renderer);
        SceneRenderSystem.Current.Backend = renderer;
        return renderer;
    }
}
