/*
 * Checks that raylib can decode the clip formats the engine recognises and can play a clip from
 * memory. The decoding test compares the engine's own reading of the bytes with raylib's and needs
 * no sound device. The playback test opens a real backend and is skipped where there is none. A
 * generated sine tone supplies the WAV data for both.
 */
using Engine.Audio;
using Engine.RaylibHost;
using Raylib_cs;
using Xunit;

namespace Engine.Raylib.Tests.Audio;

public class RaylibAudioTests
{
    private static string Sample(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", file);

    /// <summary>A mono 16-bit sine tone as a WAV file.</summary>
    private static byte[] Wav(double seconds, int rate = 22050)
    {
        // The cast drops a partial frame: 0.25 seconds at 22050 gives 5512 frames, so 11024 data
        // bytes.
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes, so it is 36 header bytes plus 2 bytes per
        // mono frame.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++)
        {
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        }
        // The writer must be flushed before the stream is copied.
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData("ui_btn_normal.mp3", ".mp3")]
    [InlineData("login.ogg", ".ogg")]
    [InlineData(null, ".wav")]
    public unsafe void The_native_library_decodes_each_clip_format_the_engine_reads(string? file, string ext)
    {
        var bytes = file == null ? Wav(0.25) : File.ReadAllBytes(Sample(file));
        var clip = AudioClip.FromBytes(bytes, file ?? "tone")!;
        Assert.Equal(ext, clip.FileExtension);
        // Decoding needs no device: the whole clip becomes samples.
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(ext, bytes);
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWaveValid(wave));
            Assert.Equal(clip.Frequency, (int)wave.SampleRate);
            double seconds = (double)wave.SampleCount / wave.SampleRate;
            // MP3 frames carry encoder padding that decoders trim; the engine counts whole frames.
            Assert.InRange(clip.Length - seconds, -0.001, 0.06);
        }
        finally
        {
            // The samples live in native memory, so they are released even when an assertion
            // fails.
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    [SkippableFact]
    public void The_backend_plays_a_wav_from_memory_when_there_is_an_audio_device()
    {
        var backend = RaylibAudioBackend.TryOpen();
        // Skip.If leaves the test by throwing, so backend is not null below this line.
        Skip.If(backend == null, "no audio device on this machine; the null backend stands in");
        try
        {
            var clip = AudioClip.FromBytes(Wav(0.5), "tone")!;
            var voice = (RaylibAudioVoice)backend!.CreateVoice();
            voice.SetClip(clip);
            Assert.True(voice.HasStream);
            voice.Seek(0.1);
            voice.Play();
            Assert.True(voice.IsPlaying);
            // The range allows for playback moving on from the seek position of 0.1.
            Assert.InRange(voice.Position, 0.09, 0.2);
            // Pitch zero must not count as stopped: the voice still reports playing after an
            // update.
            voice.Pitch = 0f;
            backend.Update(0.016);
            Assert.True(voice.IsPlaying);
            voice.Stop();
            Assert.False(voice.IsPlaying);
            // Stop also rewinds to the start.
            Assert.Equal(0, voice.Position);
            voice.Dispose();
        }
        finally
        {
            backend!.Dispose();
        }
    }
}
