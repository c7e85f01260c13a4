/*
 * Checks that one Lua script can set layout, text, images and input controls on a small panel
 * built in C#. The test publishes the panel, a sprite and a texture as globals, and the script
 * finds the child controls by object name. Afterwards the C# properties are compared with what the
 * script assigned, and a string built in Lua covers reading the values back.
 */
using Engine.UI;

namespace Engine.Lua.Tests;

public class UiSurfaceTests : EngineTestBase
{
    [Fact]
    public void ScriptsSetTheInterfaceComponents()
    {
        var panel = new SceneObject("Panel");
        // From here on panel.Transform is the RectTransform, as the cast further down relies on,
        // so it is added before any child takes panel.Transform as its parent.
        panel.AddComponent<RectTransform>();
        var label = panel.AddComponent<Text>();
        var image = new SceneObject("Icon", panel.Transform).AddComponent<Image>();
        var raw = new SceneObject("Raw", panel.Transform).AddComponent<RawImage>();
        var toggle = new SceneObject("Toggle", panel.Transform).AddComponent<Toggle>();
        var input = new SceneObject("Input", panel.Transform).AddComponent<InputField>();
        var scroll = new SceneObject("Scroll", panel.Transform).AddComponent<ScrollRect>();
        var group = panel.AddComponent<CanvasGroup>();
        var texture = new Texture2D(4, 4, name: "Tex");
        var sprite = Sprite.Create(texture, name: "Spr");
        Host.SetGlobal("panel", panel);
        Host.SetGlobal("sprite", sprite);
        Host.SetGlobal("texture", texture);

        // Layout properties are reached straight from panel.transform, without a GetComponent
        // call. The Chinese label checks that non-ASCII text survives the way into C# and back.
        Host.DoString("""
            local rt = panel.transform
            rt.anchoredPosition = Vector2(10, 20)
            rt.sizeDelta = Vector2(300, 200)
            rt.pivot = Vector2(0, 1)
            rt.anchorMin = Vector2(0, 0)
            rt.anchorMax = Vector2(1, 1)
            local label = panel:GetComponent("Text")
            label.text = "你好"
            label.fontSize = 24
            label.color = Color(1, 0, 0, 1)
            local icon = rt:Find("Icon").sceneObject:GetComponent("Image")
            icon.sprite = sprite
            icon.fillAmount = 0.25
            rt:Find("Raw").sceneObject:GetComponent("RawImage").texture = texture
            rt:Find("Toggle").sceneObject:GetComponent("Toggle").isOn = true
            rt:Find("Input").sceneObject:GetComponent("InputField").text = "typed"
            rt:Find("Scroll").sceneObject:GetComponent("ScrollRect").normalizedPosition = Vector2(0, 0.5)
            panel:GetComponent("CanvasGroup").alpha = 0.5
            readBack = label.text .. "|" .. label.fontSize .. "|" .. icon.sprite.name .. "|" .. rt.anchoredPosition.y
            """);

        var rt = (RectTransform)panel.Transform;
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        Assert.Equal(new Vector2(300, 200), rt.SizeDelta);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.Equal(new Vector2(0, 0), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 1), rt.AnchorMax);
        // Scripts know this property as text, while its C# name is Value.
        Assert.Equal("你好", label.Value);
        Assert.Equal(24, label.FontSize);
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        // Scripts must pass on the very same sprite object, so identity is checked and not just
        // equality.
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Same(texture, raw.Texture);
        Assert.True(toggle.IsOn);
        Assert.Equal("typed", input.Text);
        Assert.Equal(0.5f, group.Alpha);
        // Lua prints the integer font size as 24 but the float coordinate as 20.0, so the string
        // also shows which number type each property gives.
        Assert.Equal("你好|24|Spr|20.0", Host.GetGlobal("readBack"));
        // GetComponent looks at the object itself and not at its children, so the panel has no
        // ScrollRect although its child does.
        Assert.Equal(true, Eval("panel:GetComponent('ScrollRect') == nil and panel.transform:Find('Scroll').sceneObject:GetComponent('ScrollRect').normalizedPosition ~= nil"));
    }
}
