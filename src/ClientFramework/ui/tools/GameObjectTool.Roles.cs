using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

public static partial class GameObjectTool
{
    private const float FacingDeadZone = 0.1f;

    // Clip operations on the object's legacy clip player; a missing object, player or clip does nothing.

    [LuaMember]
    public static void PlayAni(SceneObject? obj, string? name, float speed, int mode)
    {
        if (ClipState(obj, name, out var player) is not { } state) return;
        SetUp(state, speed, mode);
        player!.Play(name);
    }

    [LuaMember]
    public static void PlayerAniByTime(SceneObject? obj, string? name, float time, float speed, int mode)
    {
        if (ClipState(obj, name, out var player) is not { } state) return;
        SetUp(state, speed, mode);
        state.Time = time;
        player!.Play(name);
    }

    [LuaMember]
    public static void StopAni(SceneObject? obj)
    {
        if (obj) obj!.GetComponent<ClipPlayer>()?.Stop();
    }

    [LuaMember]
    public static bool IsPlayingAni(SceneObject? obj, string? aniName) =>
        obj && obj!.GetComponent<ClipPlayer>() is { } p && p.IsPlayingClip(aniName);

    [LuaMember]
    public static float GetAniTime(SceneObject? obj, string? aniName) => ClipState(obj, aniName, out _)?.Length ?? 0f;

    private static ClipState? ClipState(SceneObject? obj, string? name, out ClipPlayer? player)
    {
        player = obj ? obj!.GetComponent<ClipPlayer>() : null;
        return player?[name];
    }

    // Wrap values the engine does not know leave the clip's own mode.
    private static void SetUp(ClipState state, float speed, int mode)
    {
        if (Enum.IsDefined(typeof(WrapMode), mode)) state.WrapMode = (WrapMode)mode;
        if (float.IsFinite(speed)) state.Speed = speed;
    }

    /// <summary>
    /// Turns a role toward a world depth by the sign of its local z scale: +z when the depth lies ahead by at least
    /// the dead zone, -z when it lies behind or level; x and y are not read.
    /// </summary>
    [LuaMember]
    public static void ChangeOrientation(Transform? trans, float x, float y, float z)
    {
        if (!trans) return;
        float d = z - trans!.Position.Z;
        if (MathF.Abs(d) < FacingDeadZone) return;
        SetScaleZSign(trans, d > 0f);
    }

    /// <summary>Enemies face the negative depth direction, every other camp the positive one.</summary>
    [LuaMember]
    public static void ChangeOrientation(Transform? trans, CampType camp)
    {
        if (!trans) return;
        SetScaleZSign(trans!, camp != CampType.Enemy);
    }

    [LuaMember]
    public static void LookAt(SceneObject? obj, SceneObject? target) => FaceTo(obj, target);

    [LuaMember]
    public static void FaceTo(SceneObject? obj, SceneObject? target)
    {
        if (!obj || !target) return;
        var p = target!.Transform.Position;
        ChangeOrientation(obj!.Transform, p.X, p.Y, p.Z);
    }

    [LuaMember]
    public static void SetRoleScale(Transform? trans, int scaleZ)
    {
        if (!trans) return;
        SetScaleZSign(trans!, scaleZ >= 0);
    }

    // Flips only a wrong sign, so the magnitude never drifts.
    private static void SetScaleZSign(Transform t, bool positive)
    {
        var s = t.LocalScale;
        if (positive ? s.Z < 0f : s.Z > 0f) t.LocalScale = new Vector3(s.X, s.Y, -s.Z);
    }

    [LuaMember]
    public static void SetFightRoleUI(SceneObject? obj)
    {
        mFightRoleUI = obj;
        if (obj) obj!.SetActive(false);
    }

    /// <summary>Parks a role model out of view under a holder of its name that survives scene loads.</summary>
    [LuaMember]
    public static SceneObject? InstantiateFightModel(SceneObject? model)
    {
        if (!model) return null;
        model!.SetActive(true);
        var holder = new SceneObject(model.Name);
        model.Transform.SetParent(holder.Transform, true);
        holder.Transform.Position = new Vector3(1000f, 1000f, 1000f);
        SceneManager.KeepAcrossLoads(holder);
        ChangeTotalLayer(holder, "Role");
        return holder;
    }

    /// <summary>Whether an effect of that name hangs on the role itself or on its blood or chest attachment point.</summary>
    [LuaMember]
    public static bool CheckExistEffectInFightRole(SceneObject? obj, string? effectName)
    {
        if (!obj || effectName == null) return false;
        var t = obj!.Transform;
        return HasChildNamed(t, effectName)
            || HasChildNamed(t.Find(obj.Name + "/root/Blood"), effectName)
            || HasChildNamed(t.Find(obj.Name + "/" + "root/Bip01/qua"), effectName);
    }

    private static bool HasChildNamed(Transform? t, string name)
    {
        if (!t) return false;
        foreach (var child in t!.Children)
        {
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
