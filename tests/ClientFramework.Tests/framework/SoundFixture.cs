/*
 * Prepares everything a sound test needs in a strict order: static sound settings are reset, the
 * bundles are written before the content starts, a source with its mixer group is attached, and
 * only then is the manager added and started by one frame. Tests then request sounds, advance time
 * through Frame or Settle, and read the outcome from the sources and reference counts. Volumes,
 * button overrides and the time scale are static, so Dispose puts them back for the next test.
 */
using ClientFramework.Tests.resources;
using Engine;
using Engine.Audio;
using Engine.Templates;

namespace ClientFramework.Tests;

/// <summary>
/// Content with sound bundles "sound/&lt;n&gt;.assetpk" (each a silent WAV stored as "&lt;n&gt;.mp3"), the asset cache over
/// them, and a started sound manager on "GameManager", whose first audio source is routed to the master group of a
/// mixer laid out as given. Frames are 0.02 s, one fixed step each.
/// </summary>
public sealed class SoundFixture : IDisposable
{
    public const float Dt = 0.02f;

    public static readonly (string Name, double Seconds)[] Sounds =
    {
        ("bg_a", 1.0), ("bg_b", 2.0), ("bg_c", 1.5), ("voice1", 0.8), ("ui_btn_icon", 0.5), ("ui_iconpress", 0.3),
        ("custom_click", 0.2), ("ui_btn_startgame", 0.2), ("eff1", 0.4), ("eff2", 0.4), ("eff3", 0.4), ("eff4", 0.4), ("eff5", 0.4),
    };

    public readonly ContentFixture Content;
    public readonly SoundManager Sound;
    public readonly SceneObject GameManager;
    public readonly AudioMixer? Mixer;

    public SoundFixture(string[]? mixerGroups = null, bool routed = true, bool start = true)
    {
        SoundManager.ResetVolumes();
        ButtonSoundPlay.ClearOverrides();
        // The callback writes the bundles before the content starts, so they are already on disk
        // by the time the cache is used.
        Content = new ContentFixture(beforeStart: f =>
        {
            foreach (var (name, seconds) in Sounds)
            {
                var dir = Path.Combine(f.Content, "bundles", "sound", name);
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "bundle.json"), "{}");
                File.WriteAllBytes(Path.Combine(dir, name + ".mp3"), Wav(seconds));
            }
        });
        GameManager = SceneObject.Find("GameManager")!;
        // The source and its output group must be in place before the manager starts, because the
        // manager takes over this source and reads its routing.
        var back = GameManager.AddComponent<AudioSource>();
        if (routed)
        {
            Mixer = new AudioMixer("mixer");
            foreach (var g in mixerGroups ?? new[] { "BG", "Effect" })
            {
                Mixer.AddGroup(g);
            }
            back.OutputAudioMixerGroup = Mixer.Master;
        }
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        Sound = LuaHelper.GetSoundManager()!;
        // With start false the manager stays unstarted until the test runs its first frame.
        if (start)
        {
            Frame();
        }
    }

    public HeadlessHost Host => Content.Host;

    public void Frame(int n = 1) => Host.RunFrames(n, Dt);

    /// <summary>Frames until the loads asked for so far have answered.</summary>
    public void Settle() => Frame(12);

    public AudioSource Back => Sound.mBackSound!.m_AudioSourse!;

    public AudioSource Role => Sound.mRoleEffect!.m_AudioSourse!;

    /// <summary>
    /// Two after start: the object's own source and the role source. Each loaded effect adds one
    /// more, so tests use the count to spot duplicates.
    /// </summary>
    public int SourceCount => GameManager.GetComponents<AudioSource>().Length;

    /// <summary>References the manager's object holds on a sound's clip.</summary>
    public int Refs(string name) =>
        Content.Cache.GetAssetData(SoundManager.BundleNameOf(name), name + SoundManager.AssetSuffix)?.GetRefCount() ?? 0;

    public void PutBuiltIn(string file, byte[] bytes)
    {
        Directory.CreateDirectory(BuiltIns.Root);
        File.WriteAllBytes(Path.Combine(BuiltIns.Root, file), bytes);
    }

    /// <summary>
    /// Writes a 44-byte PCM header, mono and 16 bit, followed by zero samples. For 0.4 s at 8000 Hz
    /// that is 3200 samples, so 6400 data bytes and a RIFF size of 6436.
    /// </summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        int bytes = (int)System.Math.Round(seconds * rate) * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        w.Write(new byte[bytes]);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        SoundManager.ResetVolumes();
        ButtonSoundPlay.ClearOverrides();
        Content.Dispose();
    }
}
