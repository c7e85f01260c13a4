/*
 * Runs the sprite-word numbers of one display point from request to return. HUDValueEdit has
 * mFightImageMgr build the word, wraps it in a HudFont, pulls the older entries' rise forward and
 * gives the new one its curves and lifetime through SetCurseByValueType. OnUpdate then steps the
 * entries and passes finished ones to Delete, which hands the word back to the manager and drops
 * the entry from mFontList and mFontDic. The curves and switches are static, so a script that
 * changes one changes it for all display points, and HudFont reads some of them too. mFontDic
 * gains entries only while Merging holds.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Sprite-word numbers of one display point: each entry pops up, waits, rises and fades on curves chosen by
/// its value type, and goes when its time is over. Entries step every frame on real time, so they keep their
/// pace whether the fight is paused, in stop-time or sped up.
/// </summary>
[LuaExposed]
public class HUDText : View
{
    // Curve sets, shared by every instance and open to the scripts.
    [LuaMember] public static Curve m_acAlphaCurve_Default = PlainAlpha();
    [LuaMember] public static Curve m_acPathCurve_x_Default = PlainPathX();
    [LuaMember] public static Curve m_acPathCurve_y_Default = PlainPathY();
    [LuaMember] public static Curve m_acScaleCurve_Default = PlainScale();
    [LuaMember] public static Curve m_acAlphaCurve_Restore = PlainAlpha();
    [LuaMember] public static Curve m_acPathCurve_x_Restore = PlainPathX();
    [LuaMember] public static Curve m_acPathCurve_y_Restore = PlainPathY();
    [LuaMember] public static Curve m_acScaleCurve_Restore = PlainScale();
    [LuaMember] public static Curve m_acAlphaCurve_NormalDamage = PlainAlpha();
    [LuaMember] public static Curve m_acPathCurve_x_NormalDamage = PlainPathX();
    [LuaMember] public static Curve m_acPathCurve_y_NormalDamage = PlainPathY();
    [LuaMember] public static Curve m_acScaleCurve_NormalDamage = PlainScale();
    [LuaMember] public static Curve m_acAlphaCurve_CritDamage = PlainAlpha();
    [LuaMember] public static Curve m_acPathCurve_x_CritDamage = PlainPathX();
    [LuaMember] public static Curve m_acPathCurve_y_CritDamage = PlainPathY();
    [LuaMember] public static Curve m_acScaleCurve_CritDamage = PlainScale();
    [LuaMember] public static Curve m_acAlphaCurve_BuffValue = PlainAlpha();
    [LuaMember] public static Curve m_acPathCurve_x_BuffValue = PlainPathX();
    [LuaMember] public static Curve m_acPathCurve_y_BuffValue = PlainPathY();
    [LuaMember] public static Curve m_acScaleCurve_BuffValue = PlainScale();
    [LuaMember] public static Curve m_acAlphaCurve_Others = PlainAlpha();
    [LuaMember] public static Curve m_acPathCurve_x_Others = PlainPathX();
    [LuaMember] public static Curve m_acPathCurve_y_Others = PlainPathY();
    [LuaMember] public static Curve m_acScaleCurve_Others = PlainScale();
    [LuaMember] public static Curve m_acAlphaCurve_Stay = StayAlpha();
    [LuaMember] public static Curve m_acPathCurve_x_Stay = StayPathX();
    [LuaMember] public static Curve m_acPathCurve_y_Stay = StayPathY();
    [LuaMember] public static Curve m_acScaleCurve_Stay = StayScale();

    [LuaMember] public static bool mIsLowerDevice;
    [LuaMember] public static bool mIsSpeedUp;
    /// <summary>
    /// Factor on a number's age, used by HudFont only while mIsSpeedUp and mIsLowerDevice are both
    /// set: at 1.5, a number with a 1.5 s lifetime goes after 1 s.
    /// </summary>
    [LuaMember] public static float mLowerRate = 1f;
    [LuaMember] public static bool mIsDelete;
    /// <summary>
    /// Cap that OnUpdate applies only while Merging holds, and only to entries older than 0.3 s, so
    /// a burst can exceed it for a moment.
    /// </summary>
    [LuaMember] public static int mMaxCount = 2;
    [LuaMember] public static bool mIsClose;

    /// <summary>
    /// Seconds by which a new entry moves the rise of those before it forward, which spreads
    /// stacked numbers apart in height.
    /// </summary>
    [LuaMember] public float mSeparateTime = 0.1f;
    [LuaMember] public FightImageManager? mFightImageMgr;
    public readonly List<HudFont> mFontList = new();
    public readonly Dictionary<string, HudFont> mFontDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts the entries added so far: merged repeats don't raise it and Delete doesn't lower it.
    /// </summary>
    public int mFontCounter;

    /// <summary>
    /// Keys are (time, value) pairs. In the plain set the last keys lie at 1.5, 1, 1.5 and 0.2, so
    /// such a number lives 1.5 s.
    /// </summary>
    private static Curve PlainAlpha() => Curve.Flat((0.2f, 1f), (1.5f, 0f));
    private static Curve PlainPathX() => Curve.Flat((1f, 0f), (1f, 0f));
    private static Curve PlainPathY() => Curve.Flat((0f, 50f), (0.3f, 50f), (1.5f, 200f));
    private static Curve PlainScale() => Curve.Flat((0f, 0f), (0.1f, 5f), (0.2f, 3f));
    private static Curve StayAlpha() => PlainAlpha();
    private static Curve StayPathX() => PlainPathX();
    private static Curve StayPathY() => Curve.Flat((1f, 0f), (1f, 0f));
    private static Curve StayScale() => Curve.Flat((0f, 1f), (0.1f, 2f), (0.5f, 1f));

    private static bool Merging => mIsDelete && mIsLowerDevice;

    [LuaMember] public bool isVisible => mFontList.Count > 0;

    [LuaMember] public static void SetLowerDevice(bool flag) => mIsLowerDevice = flag;
    [LuaMember] public static void SetSpeedUp(bool flag) => mIsSpeedUp = flag;
    [LuaMember] public static void SetLowerRate(float rate) => mLowerRate = rate;
    [LuaMember] public static void SetDelete(bool flag) => mIsDelete = flag;
    [LuaMember] public static void SetMaxCount(int count) => mMaxCount = count;
    [LuaMember] public static void SetClose(bool flag) => mIsClose = flag;

    [LuaMember] public void SetSeparateTime(float separateTime) => mSeparateTime = separateTime;

    /// <summary>Shows '|'-separated glyph names, waiting <paramref name="stayDuration"/> s before rising.</summary>
    [LuaMember]
    public void HUDValueEdit(string? content, float stayDuration, int emValueType)
    {
        // Closing only refuses new numbers; those on show play on. A disabled point refuses too,
        // as OnDisable has emptied it and nothing would step the entry.
        if (mIsClose || !IsActiveAndEnabled || string.IsNullOrEmpty(content)) return;
        if (Merging && mFontDic.TryGetValue(content, out var known))
        {
            // The word on show starts its age and wait afresh with the stay and curves it already
            // had; the repeat's stayDuration and emValueType play no part.
            known.ResetTime();
            return;
        }
        if (!mFightImageMgr)
        {
            Log.Warning($"HUDText \"{SceneObject.Name}\": no word builder (mFightImageMgr) for \"{content}\"");
            return;
        }
        var entry = new HudFont(mFightImageMgr!.GetFightImage(content), stayDuration, content);
        // Runs before the new entry joins, so only older ones shift. At 0.1 s apart, once a third
        // number is in, the first has been pulled 0.2 s, the second 0.1 s and the third not at
        // all.
        foreach (var older in mFontList) older.movementStart -= mSeparateTime;
        mFontList.Add(entry);
        if (Merging) mFontDic[content] = entry;
        mFontCounter++;
        // Has to happen before the next OnUpdate: acTotalTime is 0 until curves are set, and the
        // entry would count as over at once.
        SetCurseByValueType(entry, emValueType);
        // Age alone doesn't give the order. A number added at 10 with a stay of 2 starts at 12,
        // pulled to 11.9 by one added at 10.5 with no stay, which then sorts ahead of it.
        mFontList.Sort(static (a, b) => a.movementStart.CompareTo(b.movementStart));
    }

    /// <summary>Gives an entry the curve set of a value type.</summary>
    [LuaMember]
    public void SetCurseByValueType(HudFont? en, int nValueTYpe)
    {
        if (en == null) return;
        switch ((emHUDValueType)nValueTYpe)
        {
            case emHUDValueType.emHUDValueType_Restore:
                Use(en, m_acAlphaCurve_Restore, m_acPathCurve_x_Restore, m_acPathCurve_y_Restore, m_acScaleCurve_Restore);
                break;
            case emHUDValueType.emHUDValueType_NormalDamage:
                Use(en, m_acAlphaCurve_NormalDamage, m_acPathCurve_x_NormalDamage, m_acPathCurve_y_NormalDamage, m_acScaleCurve_NormalDamage);
                break;
            case emHUDValueType.emHUDValueType_Crit:
                Use(en, m_acAlphaCurve_CritDamage, m_acPathCurve_x_CritDamage, m_acPathCurve_y_CritDamage, m_acScaleCurve_CritDamage);
                break;
            case emHUDValueType.emHUDValueType_Others:
                Use(en, m_acAlphaCurve_Others, m_acPathCurve_x_Others, m_acPathCurve_y_Others, m_acScaleCurve_Others);
                break;
            case emHUDValueType.emHUDValueType_Stay:
                Use(en, m_acAlphaCurve_Stay, m_acPathCurve_x_Stay, m_acPathCurve_y_Stay, m_acScaleCurve_Stay);
                break;
            // Numbers without a case land here, so a script value outside the enum still gets
            // curves and a lifetime.
            default:
                Use(en, m_acAlphaCurve_Default, m_acPathCurve_x_Default, m_acPathCurve_y_Default, m_acScaleCurve_Default);
                break;
        }
    }

    /// <summary>
    /// The entry keeps the curves chosen now, so assigning another curve to a static field later
    /// affects only curve choices made afterwards. UpdateTotalTime comes last because it reads all
    /// four.
    /// </summary>
    private static void Use(HudFont en, Curve alpha, Curve x, Curve y, Curve scale)
    {
        en.m_acAlphaCurve_Current = alpha;
        en.m_acPathCurve_x_Current = x;
        en.m_acPathCurve_y_Current = y;
        en.m_acScaleCurve_Current = scale;
        en.UpdateTotalTime();
    }

    protected override void OnUpdate()
    {
        // Goes from the end because Delete takes entries out of the list: a removal then shifts
        // only indexes already visited.
        for (int i = mFontList.Count - 1; i >= 0; i--)
        {
            if (i >= mFontList.Count) continue;
            var en = mFontList[i];
            en.Step();
            bool over = en.acTotalTime < en.GetCurrentTime();
            // The count is read again for each entry, so trimming stops once the cap is met: with
            // mMaxCount 2 and three unfinished entries past 0.3 s, one goes in this pass.
            bool trimmed = Merging && mFontList.Count > mMaxCount && en.IsPassAcaleTime();
            if (over || trimmed) Delete(en);
        }
    }

    protected override void OnDisable() => Clear();

    [LuaMember]
    public void Clear()
    {
        for (int i = mFontList.Count - 1; i >= 0; i--) Delete(mFontList[i]);
        mFontDic.Clear();
    }

    private void Delete(HudFont en)
    {
        // Comes before en.Clear, which sets objHud to null and would leave no word to hand back.
        if (mFightImageMgr && en.objHud) mFightImageMgr!.RecycleFightImage(en.objHud);
        mFontList.Remove(en);
        // The same content can be on show twice if an entry was added while Merging was off. Only
        // the registered one may remove the key, or repeats would no longer find the entry they
        // should refresh.
        if (mFontDic.TryGetValue(en.content, out var known) && ReferenceEquals(known, en)) mFontDic.Remove(en.content);
        en.Clear();
    }
}
