/*
 * Plays one clip at a time through a Raylib music stream. SetClip copies the clip's bytes into
 * native memory and opens the stream over them; Play, Stop and Seek then act on that stream.
 * Update must run repeatedly during playback, because it refills the stream's buffers and notices
 * when the clip has ended. Loop, pitch and gain are also held in fields, so values set before a
 * clip is loaded still reach the stream later.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// One music stream per source, so seeking and pitch work on any clip. The stream decodes from a native copy of
/// the clip's bytes, which must outlive it. Pitch 0 pauses the stream: silent, its position held.
/// </summary>
public sealed unsafe class RaylibAudioVoice : IAudioVoice
{
    private readonly RaylibAudioBackend _owner;
    private Music _music;
    private byte* _data;
    private bool _loaded;
    private bool _playing;
    /// <summary>
    /// True while ApplyPitch holds the stream paused for a pitch of 0 or less; _playing stays true
    /// meanwhile.
    /// </summary>
    private bool _paused;
    /// <summary>
    /// Start position in seconds while not playing: Seek writes it, Play uses it up and resets it
    /// to 0.
    /// </summary>
    private double _start;
    private float _pitch = 1f;
    private float _gain = 1f;
    private bool _loop;

    internal RaylibAudioVoice(RaylibAudioBackend owner) => _owner = owner;

    /// <summary>Whether the clip became a valid stream.</summary>
    public bool HasStream => _loaded;

    public void SetClip(AudioClip? clip)
    {
        Unload();
        if (clip is null || !clip)
        {
            return;
        }
        var bytes = clip.Data;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(_data, bytes.Length));
        // The native loader reads a C string, so the terminating zero is added by hand.
        var ext = Encoding.ASCII.GetBytes(clip.FileExtension + "\0");
        fixed (byte* e = ext)
        {
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, _data, bytes.Length);
        }
        // On failure the copy is freed and _loaded stays false, so later calls just record their
        // settings.
        if (!Raylib.IsMusicValid(_music))
        {
            Log.Error($"audio clip \"{clip.Name}\" ({clip.Format}) could not be opened for playing");
            NativeMemory.Free(_data);
            _data = null;
            return;
        }
        _loaded = true;
        _music.Looping = _loop;
        Raylib.SetMusicVolume(_music, _gain);
        // A pitch of 0 is not passed on here; Play reaches ApplyPitch, which pauses instead.
        if (_pitch > 0f)
        {
            Raylib.SetMusicPitch(_music, _pitch);
        }
    }

    public void Play()
    {
        if (!_loaded)
        {
            return;
        }
        // Read before the stop, which rewinds the stream. After Seek(12) on a stopped voice, from
        // is 12 and playback begins there; a voice already playing carries on from its current
        // time.
        double from = Position;
        Raylib.StopMusicStream(_music);
        Raylib.PlayMusicStream(_music);
        if (from > 0)
        {
            Raylib.SeekMusicStream(_music, (float)from);
        }
        _start = 0;
        _playing = true;
        _paused = false;
        ApplyPitch();
    }

    public void Stop()
    {
        if (_loaded)
        {
            Raylib.StopMusicStream(_music);
        }
        _playing = false;
        _paused = false;
        _start = 0;
    }

    public bool IsPlaying => _playing;

    public double Position => _playing ? Raylib.GetMusicTimePlayed(_music) : _start;

    public void Seek(double seconds)
    {
        // With no clip the length is 0, so the position becomes 0; in a 30 second clip, Seek(45)
        // gives 30.
        double length = _loaded ? Raylib.GetMusicTimeLength(_music) : 0;
        seconds = Math.Clamp(seconds, 0, length);
        if (_playing)
        {
            Raylib.SeekMusicStream(_music, (float)seconds);
        }
        else
        {
            _start = seconds;
        }
    }

    public bool Loop
    {
        set
        {
            _loop = value;
            if (_loaded)
            {
                _music.Looping = value;
            }
        }
    }

    public float Pitch
    {
        set
        {
            _pitch = value;
            ApplyPitch();
        }
    }

    public float Gain
    {
        set
        {
            if (_gain == value)
            {
                return;
            }
            _gain = value;
            if (_loaded)
            {
                Raylib.SetMusicVolume(_music, value);
            }
        }
    }

    private void ApplyPitch()
    {
        if (!_loaded || !_playing)
        {
            return;
        }
        if (_pitch <= 0f)
        {
            if (!_paused)
            {
                Raylib.PauseMusicStream(_music);
                _paused = true;
            }
            return;
        }
        Raylib.SetMusicPitch(_music, _pitch);
        if (_paused)
        {
            Raylib.ResumeMusicStream(_music);
            _paused = false;
        }
    }

    /// <summary>Feeds the stream; a clip that does not loop stops itself at its end.</summary>
    internal void Update()
    {
        // A paused stream reports itself as not playing, so testing it below would end the voice.
        if (!_playing || _paused)
        {
            return;
        }
        Raylib.UpdateMusicStream(_music);
        if (!Raylib.IsMusicStreamPlaying(_music))
        {
            // _start has been 0 since Play, so Position now reads 0 and the next Play begins at
            // the start.
            _playing = false;
        }
    }

    private void Unload()
    {
        if (_loaded)
        {
            // The stream goes before its bytes, since it decodes from them until unloaded.
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _loaded = false;
        }
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
        _music = default;
        _playing = false;
        _paused = false;
        _start = 0;
    }

    public void Dispose()
    {
        Unload();
        _owner.Remove(this);
    }
}
