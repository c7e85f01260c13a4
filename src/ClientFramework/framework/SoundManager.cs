/*
 * Plays music, a role voice and effects through engine audio sources, loading clips on demand. A
 * request that loads a clip takes a number from one shared counter, and its callback acts only if
 * that number is still current for its player or effect name. OnStart builds the two fixed
 * players; play requests made before it are ignored. OnFixedStep moves queued music on, while
 * cached effects normally stay until Check finds them expired or Close drops them. A clip taken
 * into use adds one asset reference, which Release or ReleaseEffect gives back.
 */
using Engine;
using Engine.Audio;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Background music (one track or a queue of up to three), one role voice at a time, and short effect sounds cached
/// by name with one audio source each, on the "GameManager" object. Clips come through the asset cache from
/// "sound/&lt;name&gt;.assetpk" (asset "&lt;name&gt;.mp3") and are counted there while held. The launcher music shares
/// the background source. Loads answer later, in any order: for each player only the latest request is taken.
/// </summary>
[LuaExposed]
public class SoundManager : Manager
{
    public const string BundlePattern = "sound/{0}{1}";
    public const string AssetSuffix = ".mp3";

    /// <summary>
    /// In this class the volumes are read when a source is made: the first two in OnStart, the
    /// third as an effect arrives. A source that already exists keeps the volume it was given.
    /// </summary>
    [LuaMember] public static float mBGMVolume = 1.0f;
    [LuaMember] public static float mRoleVolume = 0.5f;
    [LuaMember] public static float mEffectVolume = 0.4f;

    public SingleAudioSource? mBackSound;
    public SingleAudioSource? mRoleEffect;
    public Dictionary<string, SSoundEffect> mEffectList = new(StringComparer.Ordinal);
    /// <summary>
    /// Effect names, without the suffix, that Check passes over; Close releases them like the
    /// others.
    /// </summary>
    public HashSet<string> mNoReleaseList = new(StringComparer.Ordinal);
    [LuaMember] public int mCheckCount;
    /// <summary>
    /// Names with a load mark, which stops a second load of the same name. This class looks only at
    /// the keys.
    /// </summary>
    public Dictionary<string, int> mOnLoadList = new(StringComparer.Ordinal);
    public bool mPlayBg;
    public bool mPlayEffect;
    public bool mIsPlayerPlotDialog;
    public List<string> mBGQueue = new();
    /// <summary>
    /// Length in seconds of the queue's current track; with mBGQueuePlayTime it tells OnFixedStep
    /// when the next one is due.
    /// </summary>
    public float mBGQueueLength;
    public float mBGQueuePlayTime;
    public bool mBGQueueLoading;
    public AudioMixerGroup[]? mAudioMixerGroup;

    private bool _started;
    /// <summary>
    /// Shared by the music, voice and effect loads, so a number is not handed out twice and an old
    /// callback cannot match a newer request.
    /// </summary>
    private int _nextToken;
    private int _bgToken;
    /// <summary>
    /// Whether the latest music request came from the queue; a superseded queue load uses it to
    /// decide who owns mBGQueueLoading.
    /// </summary>
    private bool _bgTokenIsQueue;
    private int _roleToken;
    /// <summary>
    /// The load that may still deliver each name. Unlike mOnLoadList it survives Check, so a clip
    /// already on its way is still accepted afterwards.
    /// </summary>
    private readonly Dictionary<string, (int Token, bool Preload)> _effectLoads = new(StringComparer.Ordinal);
    /// <summary>
    /// Play settings waiting for a clip to arrive, one set per name, so the last request before
    /// arrival wins.
    /// </summary>
    private readonly Dictionary<string, (float Speed, float Skip, float Volume)> _effectPlays = new(StringComparer.Ordinal);

    /// <summary>Puts the three volumes back to their start values.</summary>
    internal static void ResetVolumes()
    {
        mBGMVolume = 1.0f;
        mRoleVolume = 0.5f;
        mEffectVolume = 0.4f;
    }

    /// <summary>
    /// Holds only when the mixer gave exactly as many groups as the enum has values below Max, so
    /// that a group's enum value can index the array. A null array fails the pattern too, and
    /// sources then keep their default output.
    /// </summary>
    private bool ThreeGroups => mAudioMixerGroup is { Length: (int)eAudioMixerGroup.Max };

    private AudioMixerGroup? Group(eAudioMixerGroup g) => ThreeGroups ? mAudioMixerGroup![(int)g] : null;

    protected override void OnStart()
    {
        var owner = SceneObject;
        var back = GetComponent<AudioSource>();
        if (back == null)
        {
            Log.Warning("SoundManager: no audio source on " + owner.Name + "; one is added for the background music");
            back = owner.AddComponent<AudioSource>();
        }
        back.Volume = mBGMVolume;
        mBackSound = new SingleAudioSource(back, owner);
        var output = back.OutputAudioMixerGroup;
        if (output != null)
        {
            mAudioMixerGroup = output.Mixer.FindGroups(AudioMixer.MasterName);
            if (ThreeGroups)
            {
                back.OutputAudioMixerGroup = Group(eAudioMixerGroup.BG);
            }
        }
        var role = owner.AddComponent<AudioSource>();
        role.Volume = mRoleVolume;
        role.Loop = false;
        role.Time = 0f;
        if (ThreeGroups)
        {
            role.OutputAudioMixerGroup = Group(eAudioMixerGroup.Effect);
        }
        mRoleEffect = new SingleAudioSource(role, owner);
        // Whatever was added before this point is forgotten, so resident names have to be
        // registered after the start.
        mEffectList.Clear();
        mNoReleaseList.Clear();
        mOnLoadList.Clear();
        mPlayBg = true;
        mPlayEffect = true;
        _started = true;
    }

    // ---- volumes ------------------------------------------------------------------------------

    [LuaMember] public static void SetBGMVolume(float volume) => mBGMVolume = volume;
    [LuaMember] public static void SetRoleVolume(float volume) => mRoleVolume = volume;
    [LuaMember] public static void SetEffectVolume(float volume) => mEffectVolume = volume;

    // ---- loading and references ---------------------------------------------------------------

    public static string BundleNameOf(string name) => string.Format(System.Globalization.CultureInfo.InvariantCulture, BundlePattern, name, AppConst.ExtName);

    private void LoadClip(string name, Action<AudioClip?> done)
    {
        var assets = AssetManager;
        if (assets == null)
        {
            Log.Warning($"SoundManager: no asset manager; sound \"{name}\" not loaded");
            // The callback runs here before LoadClip returns, so callers must have set their
            // tokens and marks before calling it.
            done(null);
            return;
        }
        assets.LoadAudioClip(BundleNameOf(name), name + AssetSuffix, objs =>
        {
            // An empty answer, an object of another type and a clip the engine's truth test
            // rejects all become plain null, so callbacks need one null check only.
            var clip = objs.Length > 0 ? objs[0] as AudioClip : null;
            done(clip ? clip : null);
        });
    }

    private void AddRef(AudioClip? clip)
    {
        if (clip)
        {
            AssetManager?.AddAssetRef(clip!.InstanceId, SceneObject, 1);
        }
    }

    private void RemoveRef(AudioClip? clip)
    {
        // Tests the reference itself, not the engine's truth test used in AddRef, so the count is
        // given back by id even for a clip that this test would now reject.
        if (clip is not null)
        {
            AssetManager?.RemoveAssetRef(clip.InstanceId, SceneObject, 1);
        }
    }

    /// <summary>Gives back the player's clip: reference, playback, clip and name.</summary>
    private void Release(SingleAudioSource player)
    {
        RemoveRef(player.m_AudioClip);
        var source = player.m_AudioSourse;
        if (source)
        {
            source!.Stop();
            source.Clip = null;
        }
        player.m_AudioClip = null;
        player.m_Name = "";
    }

    /// <summary>The player takes a loaded clip, first giving back one it still holds.</summary>
    private void Take(SingleAudioSource player, string name, AudioClip clip, bool loop)
    {
        // Must come before the fields are overwritten, or the old clip's reference could no longer
        // be given back.
        if (player.m_AudioClip is not null)
        {
            Release(player);
        }
        player.m_Name = name;
        player.m_AudioClip = clip;
        var source = player.m_AudioSourse;
        if (source)
        {
            source!.Clip = clip;
            source.Loop = loop;
            source.Play();
        }
        AddRef(clip);
    }

    // ---- background music ---------------------------------------------------------------------

    [LuaMember]
    public void PlayBacksound(string name, bool canPlay) => PlayBacksound(name, canPlay, true);

    [LuaMember]
    public void PlayBacksound(string soundName, bool canPlay, bool loop)
    {
        var back = mBackSound;
        // The name is set when a clip is taken, so this skips a track that is already current, but
        // not one still loading: asking again then starts a new load that replaces the first.
        if (!_started || back == null || string.IsNullOrEmpty(soundName) || soundName == back.m_Name || !mPlayBg)
        {
            return;
        }
        // Taken before the login branch as well, so that a clip still loading cannot cut into the
        // launcher music when it arrives.
        int token = _bgToken = ++_nextToken;
        _bgTokenIsQueue = false;
        if (soundName.Contains("login", StringComparison.Ordinal))
        {
            // Recorded although no clip is loaded here, so a repeated request for the same track
            // stops at the check above and GetBacksoundName can report it.
            back.m_Name = soundName;
            if (!MainUIManager.IsPlayingBGM())
            {
                MainUIManager.PlayBGM();
            }
            return;
        }
        // The launcher music uses the same source, so it is closed before that source is emptied
        // for the new track.
        if (MainUIManager.IsPlayingBGM())
        {
            MainUIManager.CloseBGM();
        }
        Release(back);
        LoadClip(soundName, clip =>
        {
            if (token != _bgToken || clip == null)
            {
                return;
            }
            Take(back, soundName, clip, loop);
        });
    }

    /// <summary>
    /// Gives "" while a track loads, because Release clears the name and Take sets it only on
    /// arrival.
    /// </summary>
    [LuaMember]
    public string GetBacksoundName() => mBackSound?.m_Name ?? "";

    /// <summary>
    /// Replaces what was queued before and starts at once. Empty names are left out: "a", "", "c"
    /// plays a once and then loops c. With no usable name the current track is just released.
    /// </summary>
    [LuaMember]
    public void PlayBacksoundQueue(string name1, string name2, string name3)
    {
        if (!_started || !mPlayBg)
        {
            return;
        }
        mBGQueue.Clear();
        foreach (var n in new[] { name1, name2, name3 })
        {
            if (!string.IsNullOrEmpty(n))
            {
                mBGQueue.Add(n);
            }
        }
        NextInQueue();
    }

    private void NextInQueue()
    {
        var back = mBackSound;
        if (back == null)
        {
            return;
        }
        Release(back);
        if (mBGQueue.Count == 0)
        {
            return;
        }
        // Set before the load starts, or each fixed step during the load would see the old track's
        // time as over and start another entry.
        mBGQueueLoading = true;
        string name = mBGQueue[0];
        mBGQueue.RemoveAt(0);
        int token = _bgToken = ++_nextToken;
        _bgTokenIsQueue = true;
        LoadClip(name, clip =>
        {
            if (token != _bgToken)
            {
                // A later background request took the player; the queue goes on by its own clock.
                if (!_bgTokenIsQueue)
                {
                    mBGQueueLoading = false;
                }
                return;
            }
            if (clip == null)
            {
                return; // the queue waits until it is asked again
            }
            // The played name has already left the list, so an empty list means this is the last
            // track, and it loops.
            Take(back, name, clip, loop: mBGQueue.Count == 0);
            // The clock starts when the clip arrives, so loading time does not shorten the track.
            // A 30-second clip taken at 100 is followed on the first fixed step at 130 or later.
            mBGQueuePlayTime = Time.RealTime;
            mBGQueueLength = clip.Length;
            mBGQueueLoading = false;
        });
    }

    protected override void OnFixedStep()
    {
        if (mBGQueue.Count > 0 && !mBGQueueLoading && Time.RealTime - mBGQueuePlayTime >= mBGQueueLength)
        {
            NextInQueue();
        }
    }

    [LuaMember]
    public void StopBacksound()
    {
        var back = mBackSound;
        if (back == null)
        {
            return;
        }
        if (back.m_AudioSourse)
        {
            back.m_AudioSourse!.Stop();
        }
        // Clearing the name lets the same track be requested again. The clip and its reference
        // stay with the player until the next Release.
        back.m_Name = "";
    }

    /// <summary>
    /// Sets both switches and starts or stops the source on each call, even if nothing changed;
    /// SetPlayBeiJing acts only on a change and leaves a playing source alone.
    /// </summary>
    [LuaMember]
    public void SetPlay(bool backSound, bool effect)
    {
        mPlayBg = backSound;
        mPlayEffect = effect;
        var source = mBackSound?.m_AudioSourse;
        if (!source)
        {
            return;
        }
        if (backSound)
        {
            source!.Play();
        }
        else
        {
            source!.Stop();
        }
    }

    [LuaMember]
    public void SetPlayBeiJing(bool backSound)
    {
        if (mPlayBg == backSound)
        {
            return;
        }
        mPlayBg = backSound;
        var source = mBackSound?.m_AudioSourse;
        if (!source)
        {
            return;
        }
        if (!backSound)
        {
            source!.Stop();
        }
        else if (!source!.IsPlaying)
        {
            source.Play();
        }
    }

    [LuaMember]
    public void SetPlayEffect(bool effect) => mPlayEffect = effect;

    [LuaMember]
    public void SetIsPlayerPlotDialog(bool value) => mIsPlayerPlotDialog = value;

    [LuaMember]
    public bool GetIsPlayerPlotDialog() => mIsPlayerPlotDialog;

    // ---- effects ------------------------------------------------------------------------------

    [LuaMember]
    public void LoadEffect(string name)
    {
        // The load mark also blocks a name whose preload failed, until Check or Close clears it.
        if (!_started || !mPlayEffect || string.IsNullOrEmpty(name) || mEffectList.ContainsKey(name) || mOnLoadList.ContainsKey(name))
        {
            return;
        }
        StartEffectLoad(name, preload: true);
    }

    /// <summary>Plays an effect once at the engine's time scale as its pitch, from the start.</summary>
    [LuaMember]
    public void PlayEffect(string name) => PlayEffect(name, Time.TimeScale, 0f);

    /// <summary>Plays an effect at pitch speed from second skipTime.</summary>
    [LuaMember]
    public void PlayEffect(string name, float speed, float skipTime) => Play(name, speed, skipTime, 1f);

    /// <summary>
    /// Plays an effect at normal pitch, its source at the given share of the effect volume: for callers that hold a
    /// sound's volume rather than its speed.
    /// </summary>
    public void PlayEffectAtVolume(string name, float volume, float skipTime) => Play(name, 1f, skipTime, volume);

    /// <summary>
    /// A cached effect with a live source restarts at once; otherwise the settings are stored and
    /// EffectLoaded plays them. Two calls during one load, at speeds 1 and 2, give a single play at
    /// speed 2.
    /// </summary>
    private void Play(string name, float speed, float skipTime, float volume)
    {
        if (!_started || !mPlayEffect || string.IsNullOrEmpty(name))
        {
            return;
        }
        if (mEffectList.TryGetValue(name, out var e))
        {
            if (e.m_AudioSourse)
            {
                Restart(e, speed, skipTime, volume);
                return;
            }
            ReleaseEffect(name, e); // its source went with a copy of the object; load it again
        }
        _effectPlays[name] = (speed, skipTime, volume);
        // A load of this name already under way plays it when it arrives.
        if (!mOnLoadList.ContainsKey(name))
        {
            StartEffectLoad(name, preload: false);
        }
    }

    /// <summary>
    /// Each name has one source, so a new play cuts off the previous one. The caller must have
    /// checked that the source is live.
    /// </summary>
    private void Restart(SSoundEffect e, float speed, float skipTime, float volume)
    {
        var source = e.m_AudioSourse!;
        source.Loop = false;
        // Scales the volume stored at creation, not the last result, so repeated plays do not
        // compound: 0.4 at a share of 0.5 gives 0.2 each time.
        source.Volume = e.BaseVolume * volume;
        source.Time = skipTime;
        source.Pitch = speed;
        // Check counts the keep time from here, so each play extends the effect's stay in the
        // cache.
        e.m_fStartTick = Time.RealTime;
        source.Play();
    }

    private void StartEffectLoad(string name, bool preload)
    {
        int token = ++_nextToken;
        // Both marks are written before LoadClip, since its callback may run at once and needs to
        // find them.
        mOnLoadList[name] = 1;
        _effectLoads[name] = (token, preload);
        LoadClip(name, clip => EffectLoaded(name, token, clip));
    }

    private void EffectLoaded(string name, int token, AudioClip? clip)
    {
        if (!_effectLoads.TryGetValue(name, out var load) || load.Token != token)
        {
            return; // superseded, or dropped by Close
        }
        _effectLoads.Remove(name);
        // Removed even when the load failed, so that a later preload of this name does not play an
        // old request.
        bool play = _effectPlays.Remove(name, out var request);
        if (clip == null)
        {
            // A failed preload keeps its mark until the next Check or Close; a failed play may be tried again.
            if (!load.Preload)
            {
                mOnLoadList.Remove(name);
            }
            return;
        }
        mOnLoadList.Remove(name);
        if (mEffectList.TryGetValue(name, out var replaced))
        {
            // Overwriting the entry alone would leave its source on the object and its reference
            // counted.
            ReleaseEffect(name, replaced);
        }
        var source = SceneObject.AddComponent<AudioSource>();
        if (load.Preload && ThreeGroups)
        {
            source.OutputAudioMixerGroup = Group(eAudioMixerGroup.Effect);
        }
        source.Clip = clip;
        source.Loop = false;
        source.Volume = mEffectVolume;
        var e = new SSoundEffect
        {
            m_sName = name,
            m_fStartTick = Time.RealTime,
            m_fKeepTime = clip.Length,
            m_AudioSourse = source,
            m_AudioClip = clip,
            m_DependObj = SceneObject,
            BaseVolume = mEffectVolume,
        };
        AddRef(clip);
        mEffectList[name] = e;
        if (play)
        {
            Restart(e, request.Speed, request.Skip, request.Volume);
        }
        else
        {
            source.Time = 0f;
        }
    }

    private void ReleaseEffect(string name, SSoundEffect e)
    {
        var source = e.m_AudioSourse;
        if (source)
        {
            source!.Stop();
            Destroy(source);
        }
        mEffectList.Remove(name);
        RemoveRef(e.m_AudioClip);
    }

    [LuaMember]
    public void Check()
    {
        // Done even when too few effects are cached for a sweep, which lets failed preloads be
        // tried again. A name reloaded while its first load is still running gets a new token, and
        // the first answer is then ignored.
        mOnLoadList.Clear();
        // With a count of 10 nothing is released while 9 or fewer effects are cached; at the
        // default 0 each call sweeps.
        if (mEffectList.Count < mCheckCount)
        {
            return;
        }
        float now = Time.RealTime;
        var expired = new List<string>();
        foreach (var (name, e) in mEffectList)
        {
            if (mNoReleaseList.Contains(name))
            {
                continue;
            }
            // An effect goes when its source or clip is gone or its clip length has passed since
            // the last start: a 2-second clip started at 50 can go from 52 on.
            if (!e.m_AudioSourse || !e.m_AudioClip || now - e.m_fStartTick >= e.m_fKeepTime)
            {
                expired.Add(name);
            }
        }
        // Released in a second pass, because ReleaseEffect removes entries from the table walked
        // above.
        foreach (var name in expired)
        {
            ReleaseEffect(name, mEffectList[name]);
        }
    }

    [LuaMember]
    public void Close()
    {
        mOnLoadList.Clear();
        // Loads still under way are dropped too: their bundles are about to be given back.
        _effectLoads.Clear();
        // Waiting plays go with their loads, or a later preload of the same name would start one.
        // Music and the role voice are not touched here.
        _effectPlays.Clear();
        foreach (var (name, e) in mEffectList.ToArray())
        {
            ReleaseEffect(name, e);
        }
        mEffectList.Clear();
    }

    [LuaMember]
    public void SetCheckCount(int count) => mCheckCount = count;

    [LuaMember]
    public void AddSoundResidents(string[] names)
    {
        foreach (var n in names ?? Array.Empty<string>())
        {
            if (n != null)
            {
                mNoReleaseList.Add(n);
            }
        }
    }

    [LuaMember]
    public void RemoveSoundResidents(string[] names)
    {
        foreach (var n in names ?? Array.Empty<string>())
        {
            if (n != null)
            {
                mNoReleaseList.Remove(n);
            }
        }
    }

    // ---- role voice ---------------------------------------------------------------------------

    [LuaMember]
    public void PlayRoleSound(string soundName)
    {
        var role = mRoleEffect;
        if (!_started || role == null || !mPlayEffect || string.IsNullOrEmpty(soundName))
        {
            return;
        }
        // The voice now playing stops at once, before the new clip is there, and stays stopped if
        // that load fails.
        Release(role);
        int token = _roleToken = ++_nextToken;
        LoadClip(soundName, clip =>
        {
            if (token == _roleToken && clip != null)
            {
                // The voice's stored name carries the suffix, so "hello" becomes "hello.mp3",
                // while music is stored under its bare name.
                Take(role, soundName + AssetSuffix, clip, loop: false);
            }
        });
    }

    [LuaMember]
    public void StopRoleSound()
    {
        var role = mRoleEffect;
        if (role == null)
        {
            return;
        }
        _roleToken = ++_nextToken; // a voice still loading stays silent
        Release(role);
    }
}
