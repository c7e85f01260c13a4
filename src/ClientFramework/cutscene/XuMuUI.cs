using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The screen layer of a cut-scene: letterbox bars, a subtitle, a centre text, a detail card and a skip
/// button. The command player reaches it through <see cref="Instance"/>.
/// </summary>
public class XuMuUI : Component
{
    static XuMuUI? m_Instance;

    public static XuMuUI? Instance => m_Instance;

    /// <summary>Raised once when the skip button ends the scene; the command player stops taking lines.</summary>
    public static event Action? Skipped;

    SceneObject? m_Top;
    SceneObject? m_Bottom;
    Text? m_Text;
    SceneObject? m_Center;
    Text? m_CenterText;
    Button? m_Skip;
    SceneObject? m_Detail;
    Text? m_DetailTitle;
    Text? m_DetailType;
    Text? m_DetailCamp;
    Text? m_DetailSkill;
    Text? m_DetailGrow;

    protected override void OnCreate()
    {
        m_Instance = this;
        // Every child is optional: a template missing one still gets its handler and initial hiding.
        m_Top = Child("Top");
        m_Bottom = Child("Bottom");
        m_Text = Child("Bottom/Text")?.GetComponent<Text>();
        m_Center = Child("Center");
        m_CenterText = Child("Center/Text")?.GetComponent<Text>();
        m_Skip = Child("Top/Skip")?.GetComponent<Button>();
        m_Detail = Child("Detail");
        m_DetailTitle = Child("Detail/Text")?.GetComponent<Text>();
        m_DetailType = Child("Detail/Text (2)")?.GetComponent<Text>();
        m_DetailCamp = Child("Detail/Text (5)")?.GetComponent<Text>();
        m_DetailSkill = Child("Detail/Text (7)")?.GetComponent<Text>();
        m_DetailGrow = Child("Detail/Text (1)")?.GetComponent<Text>();
        Child("Detail/jq_xq")?.SetActive(false);
        m_Skip?.OnClick.AddListener(OnSkip);
        m_Top?.SetActive(false);
        m_Bottom?.SetActive(false);
        m_Center?.SetActive(false);
        m_Detail?.SetActive(false);
    }

    protected override void OnEnable()
    {
        m_Detail?.SetActive(false);
        if (m_Text != null)
            m_Text.Value = "";
    }

    protected override void OnDestroy()
    {
        // Only this overlay's own end clears the current one; an older overlay going away later must not.
        if (ReferenceEquals(m_Instance, this))
            m_Instance = null;
    }

    SceneObject? Child(string path) => Transform.Find(path)?.SceneObject;

    void OnSkip()
    {
        Instance?.SceneObject.SetActive(false);
        Time.TimeScale = 1f;
        Skipped?.Invoke();
        CutsceneLua.Call("SceneGuideManager", "OnSceneEnd");
        CutsceneLua.Call("AnimJuQingManager", "OnSceneEnd");
    }

    /// <summary>The skip button's action, as a click would run it.</summary>
    public void Skip() => OnSkip();

    public void SetTopBpttomActive(bool active)
    {
        m_Top?.SetActive(active);
        m_Bottom?.SetActive(active);
    }

    public void SetTextActive(bool active)
    {
        if (m_Text == null)
            return;
        m_Text.SceneObject.SetActive(active);
        if (!active)
            m_Text.Value = "";
    }

    public void ShowText(string str)
    {
        SetTextActive(true);
        if (m_Text != null)
            m_Text.Value = GetText(str);
        SetTopBpttomActive(true);
    }

    public void SetCenterActive(bool flag)
    {
        if (m_CenterText != null)
            m_CenterText.Value = "";
        m_Center?.SetActive(flag);
    }

    public void ShowCenter(string str)
    {
        SetCenterActive(true);
        if (m_CenterText != null)
            m_CenterText.Value = str ?? "";
    }

    public void ShowSkip(bool flag) => m_Skip?.SceneObject.SetActive(flag);

    public void ShowDetail(string title, string type, string camp, string skill, string grow)
    {
        SetValue(m_DetailTitle, GetText(title));
        SetValue(m_DetailType, GetText(type));
        SetValue(m_DetailCamp, GetText(camp));
        SetValue(m_DetailSkill, GetText(skill));
        SetValue(m_DetailGrow, GetText(grow));
        m_Detail?.SetActive(true);
    }

    public void CloseDetail() => m_Detail?.SetActive(false);

    public string GetText(string? strID)
    {
        int id = 0;
        if (strID != null && !int.TryParse(strID, NumberStyles.Integer, CultureInfo.InvariantCulture, out id))
            return "";
        try
        {
            return QXLanguageSetting.GetText(id) ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    static void SetValue(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
