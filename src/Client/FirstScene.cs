using ClientFramework;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Client;

/// <summary>The objects the client starts with.</summary>
public static class FirstScene
{
    public const string Name = "Launch";

    /// <summary>The screen size the launcher's layout is made for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public static void Build(Scene scene)
    {
        var gameManager = new SceneObject("GameManager");
        SceneManager.KeepAcrossLoads(gameManager);
        gameManager.AddComponent<ClientRunningRecordManager>();
        // The sound manager's background source, on the master group of a mixer with a music and an effect group.
        var mixer = new AudioMixer("GameMixer");
        mixer.AddGroup("BG");
        mixer.AddGroup("Effect");
        gameManager.AddComponent<AudioSource>().OutputAudioMixerGroup = mixer.Master;

        var canvas = new SceneObject("Canvas");
        // Held inactive until the safe-area mode is set: the adaptation works out its insets on creation.
        canvas.SetActive(false);
        canvas.Layer = Layers.NameToLayer("UI");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<CanvasRaycaster>();
        // A desktop window is safe as a whole: insets from the platform safe area are zero.
        canvas.AddComponent<KyScreenAdaptationManager>().type = KyScreenAdaptationSafeAreaType.ScreenSafeArea;
        canvas.SetActive(true);
        var guiCamera = new SceneObject("GuiCamera", canvas.Transform) { Tag = "GuiCamera" };
        guiCamera.Layer = canvas.Layer;
        SceneManager.KeepAcrossLoads(canvas);
        LauncherTemplates.CreateMainUI(canvas.Transform);

        var eventSystem = new SceneObject("EventSystem");
        eventSystem.AddComponent<EventSystem>();
        SceneManager.KeepAcrossLoads(eventSystem);

        // The launcher object; its component starts the application.
        var main = new SceneObject("Main");
        main.AddComponent<Main>();
    }

    /// <summary>The scene the small start mode loads; its contents are not the client's.</summary>
    public static void BuildGameScene(Scene scene)
    {
    }
}
