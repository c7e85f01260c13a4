/*
 * Starts up to four scroll lists with the same callback, which writes a cell's index into its two
 * labels. OnStart calls Init and then ShowList on each list that is assigned. SetText also writes
 * the labels of TestOtherScrollTypeDemo.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Demo screen: four plain recycling lists of 50 numbered entries, and a button to the other demo.</summary>
public class TestScrollDemo : Component
{
    public UICircularScrollView? VerticalScroll_1;
    public UICircularScrollView? VerticalScroll_2;
    public UICircularScrollView? HorizontalScroll_1;
    public UICircularScrollView? HorizontalScroll_2;
    public Button? btn;

    protected override void OnStart()
    {
        btn?.OnClick.AddListener(() => SceneManager.Load("OtherDemo"));
        foreach (var list in new[] { VerticalScroll_1, VerticalScroll_2, HorizontalScroll_1, HorizontalScroll_2 })
        {
            if (list == null)
            {
                continue;
            }
            list!.Init(NormalCallBack);
            list.ShowList(50);
        }
    }

    private void NormalCallBack(SceneObject cell, int index)
    {
        string text = index.ToString(CultureInfo.InvariantCulture);
        SetText(cell, "Text1", text);
        SetText(cell, "Text2", text);
    }

    /// <summary>
    /// Looks the child up by name and does nothing if the owner, the child or its Text component is
    /// missing, so a cell may leave out Text2.
    /// </summary>
    internal static void SetText(SceneObject? owner, string child, string text)
    {
        if (owner?.Transform.Find(child)?.SceneObject.GetComponent<Text>() is { } label)
        {
            label.Value = text;
        }
    }
}
