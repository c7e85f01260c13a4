using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Sits on the root of the user-interface canvas next to its scaler. Works out one set of insets
/// for the screen (platform safe area or a fixed notch width), sets the scaler's matching and
/// pushes the insets into every registered panel. Re-checks 0.5, 1 and 10 s after start and
/// whenever the orientation, the safe area or the screen width changes (compared every 0.5 s).
/// </summary>
public class KyScreenAdaptationManager : Component
{
    const float FixedReferenceWidth = 1280f;
    const float FixedReferenceHeight = 720f;

    static KyScreenAdaptationManager? mInstance;

    public KyScreenAdaptationSafeAreaType type = KyScreenAdaptationSafeAreaType.Fixed;

    readonly List<KyScreenAdaptation> mAllScript = new();
    KyScreenAdaptationData? mData;
    DeviceOrientation mDeviceOrientation;
    Rect mScreenSafeArea;
    float mScreenWidth;
    CanvasScaler? mCanvasScaler;

    bool needCheck;
    readonly bool[] checkFlagArr = new bool[3];
    readonly float[] checkTimeArr = { 0.5f, 1.0f, 10.0f };
    float screenCheckTime;
    public float screenCheckInterval = 0.5f;
    bool mMissingScalerLogged;

    public static KyScreenAdaptationManager? GetInstance() => mInstance;

    /// <summary>Forgets a manager left by an earlier runtime (tests).</summary>
    internal static void ResetForTests() => mInstance = null;

    protected override void OnCreate()
    {
        mCanvasScaler = GetComponent<CanvasScaler>();
        if (mCanvasScaler == null)
            Log.Error("KyScreenAdaptationManager needs a CanvasScaler on " + SceneObject.Name + "; the screen is matched unscaled");
        mDeviceOrientation = DeviceOrientationSource.Current;
        mScreenSafeArea = Screen.SafeArea;
        mScreenWidth = Screen.Width;
        screenCheckTime = Time.GameTime;
        CalScreenSafeArea();
        ResetAll();
        SetCheck(true);
        mInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
    }

    protected override void OnUpdate()
    {
        float now = Time.GameTime;
        if (now - screenCheckTime >= screenCheckInterval)
        {
            screenCheckTime = now;
            CheckScreenChange();
        }
        if (needCheck)
            Check();
    }

    public void Add(KyScreenAdaptation script)
    {
        if (script != null && !mAllScript.Contains(script))
            mAllScript.Add(script);
    }

    public void Remove(KyScreenAdaptation script) => mAllScript.Remove(script);

    public bool IsInit() => mData != null;

    public KyScreenAdaptationData? GetData() => mData;

    public Vector2 GetReferenceResolution() => mCanvasScaler != null ? mCanvasScaler.ReferenceResolution : Vector2.Zero;

    public float GetMatchWidthOrHeight() => mCanvasScaler != null ? mCanvasScaler.MatchWidthOrHeight : 0f;

    /// <summary>Asks for the timed re-checks; once all three are done this changes nothing.</summary>
    public void SetCheck(bool check)
    {
        if (check && AllChecksDone())
            return;
        needCheck = check;
    }

    /// <summary>The scaler's matching, then the insets of the current mode.</summary>
    public void CalScreenSafeArea()
    {
        FixSpecialRatio();
        mData = type switch
        {
            KyScreenAdaptationSafeAreaType.Fixed => UseFixed(),
            KyScreenAdaptationSafeAreaType.ScreenSafeArea => UseZendaSafeArea(),
            _ => null,
        };
    }

    /// <summary>Re-fits every registered panel that still exists, in registration order.</summary>
    public void ResetAll()
    {
        foreach (var script in mAllScript.ToArray())
        {
            if (script != null)
                script.SetRect();
        }
    }

    /// <summary>How many times the insets were worked out again after creation (tests).</summary>
    internal int Recomputes { get; private set; }

    void Recompute()
    {
        Recomputes++;
        CalScreenSafeArea();
        ResetAll();
    }

    public void CheckScreenChange()
    {
        bool changed = false;
        var orientation = DeviceOrientationSource.Current;
        if (orientation != mDeviceOrientation)
        {
            mDeviceOrientation = orientation;
            changed = true;
        }
        var safeArea = Screen.SafeArea;
        if (!safeArea.Equals(mScreenSafeArea))
        {
            mScreenSafeArea = safeArea;
            changed = true;
        }
        float width = Screen.Width;
        if (width != mScreenWidth)
        {
            mScreenWidth = width;
            changed = true;
        }
        if (changed)
            Recompute();
    }

    /// <summary>The timed re-checks: every point reached and not yet done recomputes once.</summary>
    public void Check()
    {
        float now = Time.GameTime;
        for (int i = 0; i < checkTimeArr.Length; i++)
        {
            if (!checkFlagArr[i] && now >= checkTimeArr[i])
            {
                checkFlagArr[i] = true;
                Recompute();
            }
        }
        needCheck = !AllChecksDone();
    }

    bool AllChecksDone() => Array.TrueForAll(checkFlagArr, done => done);

    /// <summary>Landscape narrower than 2:1 matches width; 2:1 and wider, and portrait, match height.</summary>
    public void FixSpecialRatio()
    {
        if (mCanvasScaler == null)
            return;
        int h = Screen.Height;
        int q = h == 0 ? 0 : Screen.Width / h;
        mCanvasScaler.MatchWidthOrHeight = q == 1 ? 0f : 1f;
    }

    /// <summary>Insets from the platform safe area (origin bottom left).</summary>
    public KyScreenAdaptationData UseZendaSafeArea()
    {
        var area = Screen.SafeArea;
        if (float.IsNaN(area.X))
            return GetDefaultAdaptationData();
        return new KyScreenAdaptationData
        {
            left = area.X,
            bottom = area.Y,
            top = Screen.Height - (area.Y + area.Height),
            right = Screen.Width - (area.X + area.Width),
            height = area.Height,
            width = area.Width,
        };
    }

    /// <summary>Insets from a fixed notch width, split between the two sides.</summary>
    public KyScreenAdaptationData UseFixed()
    {
        float n = Device.Model is "iPhone15,2" or "iPhone15,3" ? 100f : 75f;
        var reference = GetReferenceResolution();
        if (reference.X != FixedReferenceWidth && reference.Y != FixedReferenceHeight)
        {
            if (reference.X > 0f)
            {
                n = n * Screen.Width / reference.X;
            }
            else if (!mMissingScalerLogged)
            {
                // No usable reference width: scaling would make the insets infinite.
                mMissingScalerLogged = true;
                Log.Error("KyScreenAdaptationManager: reference width " + reference.X + " cannot scale the notch width; it stays " + n);
            }
        }
        return new KyScreenAdaptationData
        {
            left = n * 0.5f,
            right = n * 0.5f,
            top = 0f,
            bottom = 0f,
            height = Screen.Height,
            width = Screen.Width - n,
        };
    }

    public static KyScreenAdaptationData GetDefaultAdaptationData() => new()
    {
        height = Screen.Height,
        width = Screen.Width,
    };

    /// <summary>The insets as a (left, bottom, right, top) vector; zero without insets.</summary>
    public Vector4 GetOffset()
    {
        var d = mData;
        return d == null ? Vector4.Zero : new Vector4(d.left, d.bottom, d.right, d.top);
    }
}
