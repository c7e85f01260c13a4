using Engine;
using Engine.Assets;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A story video on a raw image: plays its bundled video through the <see cref="AVProPlayer"/> on the same object,
/// shows the SubRip line of the playback time in the "Subtitle" child, and calls the Lua module's "OnVideoEnd"
/// once, when the video finishes or fails.
/// </summary>
public sealed class StoryVideoScreen : Component
{
    public BinaryAsset? Video;
    public TextAsset? Subtitles;
    /// <summary>The Lua module told "OnVideoEnd".</summary>
    public string CallbackModule = "";

    AVProPlayer? _player;
    RawImage? _screen;
    Text? _caption;
    SRTParser? _srt;
    bool _ended;

    public bool Ended => _ended;

    protected override void OnStart()
    {
        _screen = GetComponent<RawImage>();
        _caption = Transform.Find("Subtitle")?.SceneObject.GetComponent<Text>();
        if (_caption != null)
            _caption.Value = "";
        if (Subtitles)
            _srt = new SRTParser(Subtitles!.Text);
        _player = GetComponent<AVProPlayer>() ?? SceneObject.AddComponent<AVProPlayer>();
        _player.loopPointReached += _ => End();
        _player.errorOccurred += (_, _) => End();
        string? path = Extract();
        if (path == null)
        {
            End();
            return;
        }
        _player.url = path;
    }

    protected override void OnLateUpdate()
    {
        if (_player == null || _ended)
            return;
        if (_screen != null && _player.mediaPlayer?.Texture is { } frame)
            _screen.Texture = frame;
        if (_caption != null && _srt != null)
            _caption.Value = _srt.GetForTime(_player.time)?.Text ?? "";
    }

    /// <summary>The video's bytes as a file the decoder can open, under the temporary folder; null when there is none.</summary>
    string? Extract()
    {
        if (!Video)
        {
            Log.Error("StoryVideoScreen: no video on " + SceneObject.Name);
            return null;
        }
        // The entry name comes from downloaded content: only a plain file name is used as one.
        string name = Path.GetFileName(Video!.Name);
        if (name.Length == 0 || name[0] == '.' || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
        {
            Log.Error("StoryVideoScreen: the video name \"" + Video.Name + "\" is not a plain file name");
            return null;
        }
        try
        {
            string folder = Path.Combine(Application.TemporaryCacheFolder, "video");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, Video.Bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("StoryVideoScreen: the video could not be written: " + e.Message);
            return null;
        }
    }

    void End()
    {
        if (_ended)
            return;
        _ended = true;
        if (_caption != null)
            _caption.Value = "";
        CutsceneLua.Call(CallbackModule, "OnVideoEnd");
    }
}
