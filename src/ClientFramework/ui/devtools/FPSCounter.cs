using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Frame rate and memory read-out in the text element of its object, shown and hidden by scripts.
/// Frames are counted over half-second periods of real time; the memory line is rebuilt every 5 s.
/// </summary>
[LuaExposed]
public class FPSCounter : Component
{
    public const float fpsMeasurePeriod = 0.5f;
    public const string display = "{0} FPS{1}";
    public const string memoryDisplay = ", Heap {0}, Lua :{1}/{2}";

    static FPSCounter? mInstance;
    static bool m_IsShow;

    [NonCloned] public int m_FpsAccumulator;
    [NonCloned] public float m_FpsNextPeriod;
    [NonCloned] public int m_CurrentFps;
    [NonCloned] public Text? m_Text;
    [NonCloned] public float m_MemoryInterval = 5f;
    [NonCloned] public float m_MemoryLstTime = -5f;
    [NonCloned] public string m_MemoryString = "";

    /// <summary>The managed-heap and Lua figures; the SDK manager's queries unless a test sets them.</summary>
    internal static Func<long> HeapBytes = () => MemoryProbe.ManagedHeapBytes;
    internal static Func<long> LuaBytes = () => SDKManager.GetLuaRuntimeMemory();

    internal static bool IsShown => m_IsShow;

    [LuaMember]
    public static FPSCounter? GetInstance() => mInstance;

    [LuaMember]
    public static void Show(bool isShow)
    {
        m_IsShow = isShow;
        if (mInstance != null)
            mInstance.SetIsShow(isShow);
    }

    [LuaMember]
    public void SetIsShow(bool isShow)
    {
        // Showing again starts a fresh period rather than catching up on the ones missed while hidden.
        if (isShow && (!m_IsShow || m_Text == null || !m_Text.Enabled))
        {
            m_FpsNextPeriod = Engine.Time.RealTime + fpsMeasurePeriod;
            m_FpsAccumulator = 0;
        }
        m_IsShow = isShow;
        if (m_Text != null)
            m_Text.Enabled = isShow;
    }

    protected override void OnCreate() => mInstance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
    }

    protected override void OnStart()
    {
        m_FpsNextPeriod = Engine.Time.RealTime + fpsMeasurePeriod;
        m_Text = GetComponent<Text>();
        if (m_Text != null)
        {
            m_Text.Enabled = m_IsShow;
            m_Text.Color = Color.Red;
        }
    }

    protected override void OnUpdate()
    {
        if (!m_IsShow)
            return;
        float now = Engine.Time.RealTime;
        if (now - m_MemoryInterval > m_MemoryLstTime)
        {
            m_MemoryLstTime = now;
            m_MemoryString = string.Format(CultureInfo.InvariantCulture, memoryDisplay,
                (HeapBytes() / 1048576).ToString(CultureInfo.InvariantCulture) + "MB",
                (LuaBytes() / 1048576).ToString(CultureInfo.InvariantCulture) + "MB",
                Device.SystemMemoryMB);
        }
        m_FpsAccumulator++;
        if (now > m_FpsNextPeriod)
        {
            m_CurrentFps = (int)(m_FpsAccumulator / fpsMeasurePeriod);
            m_FpsAccumulator = 0;
            m_FpsNextPeriod += fpsMeasurePeriod;
            if (m_Text != null)
                m_Text.Value = string.Format(CultureInfo.InvariantCulture, display, m_CurrentFps, m_MemoryString);
        }
    }

    internal static void ResetForTests()
    {
        mInstance = null;
        m_IsShow = false;
    }
}
