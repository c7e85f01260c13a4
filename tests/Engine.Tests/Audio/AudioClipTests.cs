/*
 * Checks that sound bytes are recognised by content and give the right format, rate, channels and
 * length, and that unreadable bytes give null plus an error. Encoded samples come from files,
 * while WAVs are built in memory by TestClips so that their frame counts are known exactly. The
 * last two tests reach the same decoding through a bundle and through the built-in folder, and
 * both need a headless host created first.
 */
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Templates;
using Xunit;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    public static TheoryData<string, AudioFormat, int, int, double> Samples => new()
    {
        // file, format, rate, channels, seconds (the MP3s hold whole frames of 576 samples, encoder padding included)
        { "login.ogg", AudioFormat.Ogg, 22050, 1, 3.0 },
        { "bg_main.mp3", AudioFormat.Mp3, 22050, 1, 2.0 },
        { "ui_btn_normal.mp3", AudioFormat.Mp3, 22050, 1, 0.12 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Encoded_sample_sounds_give_format_rate_and_length(string file, AudioFormat format, int rate, int channels, double seconds)
    {
        var clip = AudioClip.FromBytes(File.ReadAllBytes(TestClips.Sample(file)), file)!;
        Assert.Equal((format, rate, channels), (clip.Format, clip.Frequency, clip.Channels));
        // One MP3 frame of 576 samples at 22050 Hz lasts about 0.026 s, so the upper margin leaves
        // room for about three frames of padding. The lower margin covers rounding only.
        Assert.InRange(clip.Length, seconds - 0.001, seconds + 0.09);
    }

    [Theory]
    [InlineData(1.0, 8000, 1, 8000)]
    [InlineData(0.5, 44100, 2, 22050)]
    [InlineData(0.0, 22050, 1, 0)]
    public void Wav_length_comes_from_its_data_chunk(double seconds, int rate, int channels, long frames)
    {
        // A frame holds one sample for each channel, so 0.5 s at 44100 Hz is 22050 frames in
        // stereo as well.
        var clip = AudioClip.FromBytes(TestClips.Wav(seconds, rate, channels), "w")!;
        Assert.Equal((AudioFormat.Wav, rate, channels, frames), (clip.Format, clip.Frequency, clip.Channels, clip.Samples));
        Assert.Equal(seconds, clip.Length, 4);
    }

    [Fact]
    public void A_truncated_wav_counts_the_frames_it_holds()
    {
        var bytes = TestClips.Wav(1.0);
        // Keeps the 44-byte header and 4000 data bytes. The header still declares 16000 bytes, but
        // at 2 bytes per mono frame only 2000 frames are present, and that is the count expected.
        var clip = AudioClip.FromBytes(bytes[..(44 + 4000)], "cut")!;
        Assert.Equal(2000, clip.Samples);
    }

    /// <summary>
    /// The cases go from no bytes and plain text to inputs with a valid RIFF/WAVE or OggS start and
    /// nothing usable behind it, so matching the first bytes is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ogg bytes")]
    [InlineData("RIFF\0\0\0\0WAVEjunk")]
    [InlineData("OggS\0\0\0\0")]
    public void Bytes_that_are_no_sound_give_no_clip_and_an_error(string text)
    {
        var logs = new List<LogEntry>();
        Log.MainThreadMessage += logs.Add;
        try
        {
            Assert.Null(AudioClip.FromBytes(Encoding.ASCII.GetBytes(text), "bad.mp3"));
        }
        finally
        {
            // Removal works because delegates made from the same method on the same list compare
            // equal. It sits in finally so that a failed assertion does not leave the handler
            // attached.
            Log.MainThreadMessage -= logs.Add;
        }
        Assert.Contains(logs, l => l.Type == LogType.Error && l.Text.StartsWith("audio clip \"bad.mp3\" could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Bundle_entries_of_the_audio_kind_load_as_clips_named_after_the_entry()
    {
        using var host = EngineHost.CreateHeadless();
        var path = Path.Combine(Application.DataFolder, "s.assetpk");
        var w = new BundleWriter("sound/s.assetpk");
        w.Add("s.mp3", BundleEntryType.AudioClip, TestClips.Wav(0.25));
        w.Add("broken.mp3", BundleEntryType.AudioClip, "not a sound"u8);
        File.WriteAllBytes(path, w.ToArray());
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            var clip = bundle.LoadAsset<AudioClip>("s.mp3")!;
            Assert.Equal(("s.mp3", 0.25f), (clip.Name, clip.Length));
            // A second load returns the cached clip. Asking for the same entry as another type
            // gives null instead of a conversion.
            Assert.Same(clip, bundle.LoadAsset<AudioClip>("s.mp3"));
            Assert.Null(bundle.LoadAsset<TextAsset>("s.mp3"));
            Assert.Null(bundle.LoadAsset<AudioClip>("broken.mp3"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_built_in_login_clip_is_read_by_its_name_without_extension()
    {
        using var host = EngineHost.CreateHeadless();
        Directory.CreateDirectory(BuiltIns.Root);
        File.Copy(TestClips.Sample("login.ogg"), Path.Combine(BuiltIns.Root, "login.ogg"));
        var clip = BuiltIns.Load<AudioClip>("login")!;
        Assert.Equal(("login", AudioFormat.Ogg), (clip.Name, clip.Format));
        // The name without extension is also the clip's name, and repeated loads share one
        // instance.
        Assert.Same(clip, BuiltIns.Load<AudioClip>("login"));
        Assert.Null(BuiltIns.Load<AudioClip>("missing"));
    }
}
