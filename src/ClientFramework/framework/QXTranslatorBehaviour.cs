using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Keeps one text element on one launcher text id, so it follows language changes.</summary>
public class QXTranslatorBehaviour : Component
{
    static readonly List<QXTranslatorBehaviour> mAllBehaviours = new();

    /// <summary>The bound text id; negative means unbound.</summary>
    public int mID = -1;
    public Text? mText;

    protected override void OnCreate()
    {
        if (mText == null)
            mText = GetComponent<Text>();
        mAllBehaviours.Add(this);
        // 0 counts as not set at creation; an explicit SetTextID(0) applies text 0.
        if (mID > 0)
            SetTextID(mID);
    }

    protected override void OnDestroy() => mAllBehaviours.Remove(this);

    public void SetTextID(int id)
    {
        mID = id;
        if (mID >= 0 && mText != null)
            mText.Value = QXTranslator.GetTranslateContent(mID);
    }

    public void UpdateText() => SetTextID(mID);

    /// <summary>Re-applies the id of every live instance; unbound ones keep their text.</summary>
    public static void UpdAllText()
    {
        foreach (var behaviour in mAllBehaviours.ToArray())
            if (behaviour != null)
                behaviour.SetTextID(behaviour.mID);
    }

    /// <summary>Binds the element to a text id, adding the component when missing.</summary>
    public static void SetTranslateBehavior(Text text, int translateID)
    {
        if (text == null)
            return;
        Of(text.SceneObject).SetTextID(translateID);
    }

    public static void SetTranslateBehavior(SceneObject obj, int translateID)
    {
        if (obj == null)
            return;
        Of(obj).SetTextID(translateID);
    }

    /// <summary>Unbinds the element (id -1); its text is left as it is.</summary>
    public static void RemoveTranslateBehavior(Text text)
    {
        if (text == null)
            return;
        Of(text.SceneObject).mID = -1;
    }

    public static void RemoveTranslateBehavior(SceneObject obj)
    {
        if (obj == null)
            return;
        Of(obj).mID = -1;
    }

    static QXTranslatorBehaviour Of(SceneObject obj)
    {
        var behaviour = obj.GetComponent<QXTranslatorBehaviour>();
        if (behaviour == null)
        {
            behaviour = obj.AddComponent<QXTranslatorBehaviour>();
            if (behaviour.mText == null)
                behaviour.mText = obj.GetComponent<Text>();
        }
        return behaviour;
    }
}
