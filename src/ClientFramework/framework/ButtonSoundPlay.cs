using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Plays an interface sound through the sound manager when a press that began on the element is released. The
/// sound is chosen by <see cref="SoundName"/> value: an override added with <see cref="AddSoundName"/>, else the
/// default name of that value.
/// </summary>
[LuaExposed]
public class ButtonSoundPlay : Component, IPointerDownHandler, IPointerUpHandler
{
    [LuaMember]
    public static string[] defaultSoundName =
    {
        "ui_iconpress", "ui_viplevelup", "ui_virusinvasion", "ui_return", "ui_decompose", "ui_dungeonchose",
        "ui_combinecard", "ui_reward", "ui_levelup", "ui_propertychange", "ui_death", "ui_addexp", "ui_iconpress",
        "ui_evolution", "ui_recombine", "ui_equipenhance", "ui_wear", "ui_sell", "ui_btn_normal", "ui_btn_icon",
        "ui_btn_close", "ui_btn_toggle", "ui_btn_object", "ui_btn_startgame",
    };

    [LuaMember]
    public static Dictionary<int, string> soundNameDic = new();

    [LuaMember]
    public SoundName audioName = SoundName.IconPress;

    public int scriptSetEnum;

    [LuaMember]
    public string playSoundName = "";

    public bool hasSet;

    public SoundManager? soundmgr;

    [LuaMember]
    public static void AddSoundName(int enumIndex, string soundName)
    {
        if (!soundNameDic.TryAdd(enumIndex, soundName))
        {
            Log.Error($"ButtonSoundPlay.AddSoundName: {enumIndex} already has the sound \"{soundNameDic[enumIndex]}\"; \"{soundName}\" is refused");
        }
    }

    protected override void OnStart()
    {
        if (!hasSet)
        {
            SetTypeByIndex((int)audioName);
        }
        soundmgr = LuaHelper.GetSoundManager();
    }

    [LuaMember]
    public void SetType(SoundName newSound) => SetTypeByIndex((int)newSound);

    [LuaMember]
    public void SetTypeByIndex(int type)
    {
        audioName = (SoundName)type;
        scriptSetEnum = type;
        hasSet = true;
        if (soundNameDic.TryGetValue(type, out var custom))
        {
            playSoundName = custom;
        }
        else if (type >= 0 && type < defaultSoundName.Length)
        {
            playSoundName = defaultSoundName[type];
        }
        else
        {
            // The table knows no sound for this value: the element stays silent.
            Log.Warning($"ButtonSoundPlay on '{Name}': no interface sound for {type}");
            playSoundName = "";
        }
    }

    public void OnPointerDown(PointerEvent eventData)
    {
    }

    [LuaMember]
    public void OnPointerUp(PointerEvent eventData)
    {
        var mgr = soundmgr;
        if (mgr != null && !string.IsNullOrEmpty(playSoundName))
        {
            mgr.PlayEffect(playSoundName);
        }
    }

    /// <summary>Forgets every override (tests and restarts).</summary>
    internal static void ClearOverrides() => soundNameDic.Clear();
}
