using Engine;

namespace Client;

/// <summary>The objects the client starts with.</summary>
public static class FirstScene
{
    public const string Name = "Launch";

    public static void Build(Scene scene)
    {
        var gameManager = new SceneObject("GameManager");
        SceneManager.KeepAcrossLoads(gameManager);

        var canvas = new SceneObject("Canvas");
        canvas.Layer = Layers.NameToLayer("UI");
        var guiCamera = new SceneObject("GuiCamera", canvas.Transform) { Tag = "GuiCamera" };
        guiCamera.Layer = canvas.Layer;
        SceneManager.KeepAcrossLoads(canvas);

        var eventSystem = new SceneObject("EventSystem");
        SceneManager.KeepAcrossLoads(eventSystem);

        // The launcher object; the start-up component is attached by the launcher.
        new SceneObject("Main");
    }
}
