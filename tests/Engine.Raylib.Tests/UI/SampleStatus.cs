using Engine;
using Engine.UI;

namespace Engine.Raylib.Tests.UI;

/// <summary>The sample controls' listener target: shows the last action and keeps them all.</summary>
public sealed class SampleStatus : Component
{
    public Text? Label { get; set; }

    public List<string> Actions { get; } = new();

    private void Show(string line)
    {
        Actions.Add(line);
        if (Label != null)
        {
            Label!.Value = line;
        }
    }

    [Message]
    private void Clicked(string which) => Show("点击 clicked: " + which);

    [Message]
    private void Toggled(string which) => Show("切换 toggled: " + which);

    [Message]
    private void Typed(string text) => Show("输入 typed: " + text);
}
