/*
 * Checks LuaBehaviour as the link between a scene object and the Lua table that bears its name:
 * life-cycle calls, pointer and scroll relays, release of Lua functions and handed-over assets,
 * and helpers for text, sprites, storage, colliders and skeletons. Many tests define a global
 * table P, create a panel named P, act on it, and compare the strings that rec appended to calls.
 * Calls returns those strings and empties the record, so each check covers only what happened
 * since the last one. Destruction tests run a frame after Destroy before they look at the result.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class LuaBehaviourTests : PanelFixture
{
    /// <summary>
    /// Replaces rec with a version that keeps nil arguments. It counts with select('#', ...), which
    /// includes trailing nils that a table length could miss, and turns each argument into text, so
    /// rec('down', 'Btn', nil) is recorded as "down,Btn,nil".
    /// </summary>
    public LuaBehaviourTests()
    {
        // These tests record every argument by its text.
        Lua.DoString("function rec(...) local t = {} for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(t, ',') end", "setup");
    }

    /// <summary>A panel object under the canvas filling the screen, with the component added.</summary>
    private (SceneObject Panel, LuaBehaviour Behaviour) Panel(string name)
    {
        var so = new SceneObject(name, CanvasObject.Transform);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // Adding the component to an active object runs Awake at once, without waiting for a
        // frame. The Lua module therefore has to be defined before this helper is called, and
        // children that Awake looks for cannot be added afterwards.
        return (so, so.AddComponent<LuaBehaviour>());
    }

    /// <summary>A control at screen pixels (x, y) of size (w, h) with an image and, when asked, a button.</summary>
    private SceneObject Control(SceneObject parent, string name, float x, float y, float w, float h, bool button = true)
    {
        var so = UiScene.PixelRect(parent.Transform, name, x, y, w, h);
        if (button)
        {
            so.AddComponent<Button>();
        }
        return so;
    }

    // ---- calls by name ------------------------------------------------------------------------

    [Fact]
    public void AwakeAndOnDestroyReachTheModuleNamedAfterTheObject()
    {
        Lua.DoString("P = {} function P.Awake(o) rec('awake', o.name) end function P.OnDestroy(o) rec('destroy', o.name) end");
        var (panel, behaviour) = Panel("P");
        Assert.Equal(new[] { "awake,P" }, Calls());
        // Awake belongs to the first activation only, so going inactive and active again must
        // record nothing.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Empty(Calls());

        // Only the component is destroyed here. The panel object lives on, and OnDestroy still
        // receives it and can read its name.
        EngineObject.Destroy(behaviour);
        Host.RunFrame();
        Assert.Equal(new[] { "destroy,P" }, Calls());
        Assert.Empty(Noise);
    }

    [Fact]
    public void DestroyingThePanelObjectCallsOnDestroyOnce()
    {
        Lua.DoString("P = {} function P.OnDestroy(o) rec('destroy') end");
        var (panel, _) = Panel("P");
        // The component goes down together with its object, and exactly one OnDestroy call must
        // come of it.
        EngineObject.Destroy(panel);
        Host.RunFrame();
        Assert.Equal(new[] { "destroy" }, Calls());
    }

    [Fact]
    public void AClonedPanelTalksToTheModuleWithTheCloneSuffixUntilRenamed()
    {
        Lua.DoString("P = {} function P.Awake(o) rec('plain', o.name) end _G['P(Clone)'] = { Awake = function(o) rec('clone', o.name) end }");
        // Components on a template do not wake: P.Awake would have recorded "plain" here, and the
        // first check below sees only the copy's call.
        var template = SceneObject.CreateTemplate("P");
        template.AddComponent<RectTransform>();
        template.AddComponent<LuaBehaviour>();

        // The copy already carries the "(Clone)" suffix when its Awake runs, so the lookup goes to
        // the global 'P(Clone)'. The Lua code writes that key through _G because it is not a valid
        // identifier.
        var copy = EngineObject.Instantiate(template, CanvasObject.Transform);
        Assert.Equal(new[] { "clone,P(Clone)" }, Calls());

        // The name is read at each call: renamed, the copy talks to the plain module.
        Lua.DoString("function P.OnDestroy(o) rec('plain destroy', o.name) end");
        copy.Name = "P";
        EngineObject.Destroy(copy.GetComponent<LuaBehaviour>());
        Host.RunFrame();
        Assert.Equal(new[] { "plain destroy,P" }, Calls());
    }

    [Fact]
    public void AMissingModuleOrFunctionIsSkippedSilently()
    {
        // Covers three ways for a call to find nothing: no global at all for Nobody, a table
        // without OnDestroy for Half, and a number in place of a table for NotATable.
        Lua.DoString("Half = {} function Half.Awake() rec('awake') end NotATable = 5");
        var (a, _) = Panel("Nobody");
        var (b, _) = Panel("Half");
        var (c, cb) = Panel("NotATable");
        cb.OnClick();
        cb.OnClickEvent(a);
        foreach (var p in new[] { a, b, c })
        {
            EngineObject.Destroy(p);
        }
        Host.RunFrame();
        Assert.Equal(new[] { "awake" }, Calls());
        Assert.Empty(Noise);
    }

    [Fact]
    public void WithoutALuaManagerNothingIsCalledAndNothingFails()
    {
        CloseLua();
        // With the registration gone as well, Awake, OnClick and OnDestroy each find no manager to
        // ask and have to return without logging an error.
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        var (panel, behaviour) = Panel("P");
        behaviour.OnClick();
        EngineObject.Destroy(panel);
        Host.RunFrame();
        Assert.Empty(LogLines.Errors);
    }

    [Fact]
    public void OnClickTargetsCallTheModulesOnClick()
    {
        // The and/or expression turns a nil argument into 'none'. This tells OnClick, which passes
        // no object, from OnClickEvent, which passes the one it was given.
        Lua.DoString("P = {} function P.OnClick(go) rec('click', go and go.name or 'none') end");
        var (panel, behaviour) = Panel("P");
        behaviour.OnClick();
        behaviour.OnClickEvent(panel);
        Assert.Equal(new[] { "click,none", "click,P" }, Calls());
    }

    // ---- destruction --------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHandedOverObjectDiesAfterOnDestroyEvenWhenOnDestroyFails(bool fails)
    {
        // The record is made before the error is raised, so both rows show that the extra object
        // was still there when OnDestroy ran.
        Lua.DoString("P = {} function P.OnDestroy() rec('alive', P.extra.name) " + (fails ? "error('boom')" : "") + " end");
        var (panel, behaviour) = Panel("P");
        var extra = new SceneObject("Extra");
        // Assigning assetObj hands the object over to the behaviour, which destroys it along with
        // itself. Nothing else in this test destroys it.
        behaviour.assetObj = extra;
        Lua.SetGlobal("extra", extra);
        Lua.DoString("P.extra = extra");

        EngineObject.Destroy(panel);
        Host.RunFrame();

        Assert.Equal(new[] { "alive,Extra" }, Calls());
        // The local variable still holds a reference, so this relies on the engine's own ==
        // operator, which treats a destroyed object as equal to null. A plain reference check
        // would fail here.
        Assert.True(extra == null);
        Assert.Equal(fails, LogLines.Errors.Any(e => e.Contains("boom")));
    }

    [Fact]
    public void AnAssetCachedByTheAssetManagerOutlivesThePanelWhileARunTimeOneDies()
    {
        var assets = GameManagerObject.AddComponent<AssetManager>();
        AppFacade.Instance.AddManager(ManagerName.Asset, assets);
        var cached = new Texture2D(4, 4, name: "cached");
        // The asset manager knows its assets by instance id. This entry marks the texture as one
        // it has cached, so the panel must leave it alive; the second texture has no entry and
        // dies with its panel.
        assets.mInstanceIDBundleName[cached.InstanceId] = new AssetInfo("ui/common", "cached");
        var made = new Texture2D(4, 4, name: "made");

        var (p1, b1) = Panel("P1");
        b1.assetObj = cached;
        var (p2, b2) = Panel("P2");
        b2.assetObj = made;
        EngineObject.Destroy(p1);
        EngineObject.Destroy(p2);
        Host.RunFrame();

        Assert.True(cached.IsAlive);
        Assert.False(made.IsAlive);
    }

    // ---- enable and disable handles -----------------------------------------------------------

    [Fact]
    public void HandlesRegisteredInAwakeRunForTheFirstEnablingAndEachChangeUntilDestruction()
    {
        // The handles are registered during Awake, which comes before the first enabling, and so
        // they catch that one too. Registering nil must leave the earlier disable handle in place,
        // as the later "disable" entries show.
        Lua.DoString("""
            P = {}
            function P.Awake(o)
                local b = o:GetComponent("LuaBehaviour")
                b:AddOnEnableHandle(function() rec('enable') end)
                b:AddOnDisableHandle(function() rec('disable') end)
                b:AddOnDisableHandle(nil)
            end
            """);
        var (panel, behaviour) = Panel("P");
        Assert.Equal(new[] { "enable" }, Calls());
        // Switching the component off and on and deactivating the whole object reach the same
        // handles, which gives three entries for three changes.
        behaviour.Enabled = false;
        behaviour.Enabled = true;
        panel.SetActive(false);
        Assert.Equal(new[] { "disable", "enable", "disable" }, Calls());
        panel.SetActive(true);
        // Throws away the "enable" recorded by the reactivation, so that the next check sees only
        // what destruction adds.
        Calls();

        // Kept in a local because the behaviour gives up its handles on destruction, and the
        // function itself has to be asked whether it is still alive.
        var onEnable = behaviour.mOnEnableFuncHandle!;
        EngineObject.Destroy(panel);
        Host.RunFrame();
        Assert.Equal(new[] { "disable" }, Calls());
        Assert.False(onEnable.IsAlive);
        Assert.Null(behaviour.mOnDisableFuncHandle);
    }

    // ---- pointer relays -----------------------------------------------------------------------

    [Fact]
    public void PressAndReleaseReachLuaWithTheControlAndTheOptionalTable()
    {
        Lua.DoString("""
            P = { tag = 'panel' }
            function P.Awake(o)
                local b = o:GetComponent("LuaBehaviour")
                local btn = o.transform:Find("Btn").sceneObject
                b:OnBtnDown(btn, function(go, t) rec('down', go.name, t) end)
                b:OnBtnUp(btn, function(go, t) rec('up', go.name, t.tag) end, P)
            end
            """);
        // Built by hand and not through Panel, because Awake looks for the Btn child and so the
        // child must exist before the component is added.
        var so = new SceneObject("P", CanvasObject.Transform);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        Control(so, "Btn", 10, 10, 100, 100);
        so.AddComponent<LuaBehaviour>();

        Click(50, 50);
        Assert.Equal(new[] { "down,Btn,nil", "up,Btn,panel" }, Calls());
        // The button covers 10 to 110 on both axes, so this click misses it and neither function
        // may run.
        Click(300, 300);
        Assert.Empty(Calls());
    }

    [Fact]
    public void TheLastBindingOfASlotWinsWhileButtonsKeepsTheFirstAndReleasesItOnRemoval()
    {
        var (panel, behaviour) = Panel("P");
        var btn = Control(panel, "Btn", 10, 10, 100, 100);
        var f1 = Fn("rec('f1')");
        var f2 = Fn("rec('f2')");
        var f3 = Fn("rec('f3')");
        behaviour.OnBtnDown(btn, f1);
        behaviour.OnBtnDown(btn, f2);
        Click(50, 50);
        Assert.Equal(new[] { "f2" }, Calls());
        // The buttons dictionary keeps the first function bound to a control, while the relay on
        // the control calls the latest. After two bindings it therefore holds f1 although f2
        // answers the click.
        Assert.Same(f1, behaviour.buttons[btn]);
        Assert.True(f1.IsAlive);

        // Replacing the slot again lets go of f2, which nothing else holds.
        behaviour.OnBtnDown(btn, f3);
        Assert.False(f2.IsAlive);
        Assert.True(f1.IsAlive);

        // Removal drops the dictionary entry and releases the function stored there, which is f1.
        // The relay holds f3 separately, so the click below still reaches it.
        behaviour.RemoveBtnDown(btn);
        Assert.False(f1.IsAlive);
        Assert.Empty(behaviour.buttons);
        Click(50, 50);
        Assert.Equal(new[] { "f3" }, Calls());
        // Three bindings on one control share a single listener component.
        Assert.Single(btn.GetComponents<EventTriggerListener>());
    }

    [Theory]
    [InlineData("RemoveBtnDown")]
    [InlineData("RemoveBtnUp")]
    [InlineData("RemoveClick")]
    [InlineData("ClearClick")]
    public void ARemovedBindingIsSkippedQuietlyByTheRelayThatStays(string removal)
    {
        var (panel, behaviour) = Panel("P");
        var btn = Control(panel, "Btn", 10, 10, 100, 100);
        var down = Fn("rec('down')");
        behaviour.OnBtnDown(btn, down);
        // The binding was made with OnBtnDown, yet each of these removals releases it, RemoveBtnUp
        // included: they work on the control's entry and not on the slot it was bound to.
        switch (removal)
        {
            case "RemoveBtnDown": behaviour.RemoveBtnDown(btn); break;
            case "RemoveBtnUp": behaviour.RemoveBtnUp(btn); break;
            case "RemoveClick": behaviour.RemoveClick(btn); break;
            default: behaviour.ClearClick(); break;
        }
        Assert.False(down.IsAlive);
        Click(50, 50);
        Assert.Empty(Calls());
        // The relay stays attached after the removal. It finds its function released and calls
        // nothing, which is why the click neither records nor logs anything.
        Assert.NotNull(btn.GetComponent<EventTriggerListener>()!.onDown);
        Assert.Empty(Noise);
    }

    [Fact]
    public void TwoControlsOfOneNameKeepTheirOwnFunctionsAndRemovalsOfMissingObjectsDoNothing()
    {
        var (panel, behaviour) = Panel("P");
        // Both controls have the same name, so the two entries can only exist side by side if they
        // are kept by object.
        var a = Control(panel, "Same", 10, 10, 50, 50);
        var b = Control(panel, "Same", 100, 10, 50, 50);
        var fa = Fn("rec('a')");
        var fb = Fn("rec('b')");
        behaviour.OnBtnUp(a, fa);
        behaviour.OnBtnUp(b, fb);
        Assert.Same(fa, behaviour.buttons[a]);
        Assert.Same(fb, behaviour.buttons[b]);
        behaviour.RemoveBtnUp(null);
        // This third object shares the name but was never bound, so a removal that matched by name
        // would wrongly drop an entry.
        behaviour.RemoveBtnUp(new SceneObject("Same"));
        Assert.Equal(2, behaviour.buttons.Count);

        // Removing one control lets go of its own function only.
        behaviour.RemoveBtnUp(b);
        Assert.True(fa.IsAlive);
        Assert.False(fb.IsAlive);
        // The first click falls on a, which covers 10 to 60, and the second on b, which covers x
        // 100 to 150 and whose function has been released.
        Click(20, 20);
        Click(120, 20);
        Assert.Equal(new[] { "a" }, Calls());
    }

    [Fact]
    public void AControlWithoutAButtonLogsAndKeepsTheEntry()
    {
        var (panel, behaviour) = Panel("P");
        var plain = Control(panel, "Plain", 10, 10, 100, 100, button: false);
        var fn = Fn("rec('x')");
        behaviour.OnBtnDown(plain, fn);
        Assert.Contains("P的预设的Plain对象并没有Button组件", LogLines.Errors);
        // The function is stored even though the missing Button prevents a relay, so the behaviour
        // goes on holding it.
        Assert.Same(fn, behaviour.buttons[plain]);
        Assert.Null(plain.GetComponent<EventTriggerListener>());
        // A null control or a null function adds no entry, so the count stays at the one made
        // above.
        behaviour.OnBtnDown(null, Fn("rec('y')"));
        behaviour.OnBtnDown(plain, null);
        Assert.Single(behaviour.buttons);
    }

    [Fact]
    public void DestroyingThePanelWithItsControlsReleasesTheRelayFunctions()
    {
        var (panel, behaviour) = Panel("P");
        var btn = Control(panel, "Btn", 10, 10, 100, 100);
        // Its parent is the canvas, so it survives the panel and shows what becomes of a binding
        // whose control outlives the behaviour.
        var outside = Control(CanvasObject, "Outside", 200, 10, 100, 100);
        var f1 = Fn("rec('f1')");
        var f2 = Fn("rec('f2')");
        var kept = Fn("rec('outside')");
        // Bound first, f1 is held by the dictionary; f2 is held only by the relay. Between them
        // the two cover both places that must let go on destruction.
        behaviour.OnBtnDown(btn, f1);
        behaviour.OnBtnDown(btn, f2);
        behaviour.OnBtnDown(outside, kept);
        EngineObject.Destroy(panel);
        Host.RunFrame();

        Assert.False(f1.IsAlive);
        Assert.False(f2.IsAlive);
        // A control outside the panel keeps its relay, but the panel's removal list let its function go.
        Assert.False(kept.IsAlive);
        // Lands on the Outside control, which covers x 200 to 300 and is still in the scene, so
        // the empty record shows its relay skipping the released function.
        Click(250, 50);
        Assert.Empty(Calls());
        Assert.Empty(Noise);
    }

    // ---- scroll views -------------------------------------------------------------------------

    [Fact]
    public void ScrollChangesCallTheLastBoundFunctionWithTheControlAndTable()
    {
        var (panel, behaviour) = Panel("P");
        var list = Control(panel, "List", 10, 10, 100, 100, button: false);
        var scroll = list.AddComponent<ScrollRect>();
        int other = 0;
        // This listener is there before the binding and must not be called afterwards: binding
        // replaces the scroll view's run-time listeners and does not join them.
        scroll.OnValueChanged.AddListener(_ => other++);
        var table = (LuaTable)Lua.DoString("return { tag = 't' }")![0]!;
        var first = Fn("rec('first')");
        behaviour.AddDragOnValueChangeEvent(list, first, null);
        // The last recorded value is the number of arguments. It is 2, the control and the table,
        // so the scroll position is not passed on to Lua.
        behaviour.AddDragOnValueChangeEvent(list, Fn("local go, t = ... rec('second', go.name, t.tag, select('#', ...))"), table);
        // The function that was replaced is released by the second binding itself, without waiting
        // for the panel to go.
        Assert.False(first.IsAlive);

        scroll.OnValueChanged.Invoke(new Vector2(0.5f, 0.5f));
        Assert.Equal(new[] { "second,List,t,2" }, Calls());
        Assert.Equal(0, other);
        Assert.Equal(1, scroll.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void ScrollBindingWithoutAScrollViewLogsAndMissingArgumentsReturn()
    {
        var (panel, behaviour) = Panel("P");
        var plain = Control(panel, "List", 10, 10, 100, 100, button: false);
        behaviour.AddDragOnValueChangeEvent(plain, Fn("rec('x')"), null);
        behaviour.AddDragOnValueChangeEvent(null, Fn("rec('x')"), null);
        behaviour.AddDragOnValueChangeEvent(plain, null, null);
        // Only the first call gets as far as looking for the ScrollRect; a null control or
        // function returns before it.
        Assert.Equal(new[] { "P的预设的List对象并没有ScrollRect组件" }, LogLines.Errors);
    }

    // ---- texts and sprites --------------------------------------------------------------------

    [Theory]
    [InlineData(20, new[] { 2, 2 }, 80)]
    [InlineData(20, new[] { 0 }, 20)]
    [InlineData(20, new[] { 1 }, 20)]
    [InlineData(20, new[] { -3 }, 20)]
    [InlineData(20, new[] { 3 }, 60)]
    public void FontSizeIsMultipliedByTheFactor(int start, int[] factors, int expected)
    {
        var (panel, behaviour) = Panel("P");
        var label = Control(panel, "Label", 0, 0, 100, 30, button: false);
        // The image that comes with the control is removed at once, so the Text added next is the
        // label's only graphic.
        EngineObject.DestroyImmediate(label.GetComponent<Image>());
        var text = label.AddComponent<Text>();
        text.FontSize = start;
        // Each factor applies to the size left by the one before: 20 with factors 2 and 2 becomes
        // 40 and then 80. Factors 0, 1 and -3 leave the size at 20.
        foreach (var f in factors)
        {
            behaviour.SetTextFontSize(label, f);
        }
        Assert.Equal(expected, text.FontSize);
    }

    [Fact]
    public void TextsAreSetAndSizedAndAMissingTextIsReported()
    {
        Lua.DoString("""
            P = {}
            function P.Awake(o)
                local b = o:GetComponent("LuaBehaviour")
                local label = o.transform:Find("Label").sceneObject
                b:SetText(label, "你好 hello")
                b:SetText(o.transform:Find("Pic").sceneObject, "lost")
            end
            """);
        var so = new SceneObject("P", CanvasObject.Transform);
        so.AddComponent<RectTransform>();
        var label = new SceneObject("Label", so.Transform);
        var rt = label.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(10, 10);
        var text = label.AddComponent<Text>();
        Control(so, "Pic", 0, 0, 10, 10, button: false);
        var behaviour = so.AddComponent<LuaBehaviour>();

        Assert.Equal("你好 hello", text.Value);
        Assert.Equal(new[] { "P的预设的Pic对象并没有Text组件" }, LogLines.Errors);

        // Only the axis asked for takes the text's preferred size; the height keeps its 10 until
        // the vertical call below.
        behaviour.SetTextAutoSize(label, vertical: false, horizontal: true);
        Assert.Equal(text.PreferredWidth, rt.Rect.Width, 3);
        Assert.Equal(10f, rt.Rect.Height, 3);
        behaviour.SetTextAutoSize(label, vertical: true, horizontal: false);
        Assert.Equal(text.PreferredHeight, rt.Rect.Height, 3);
        // The panel has no Text and null has no components, yet neither logs here, unlike SetText.
        // The single error counted below is still the one about Pic.
        behaviour.SetTextAutoSize(so, true, true);
        behaviour.SetTextAutoSize(null, true, true);
        Assert.Single(LogLines.Errors);
    }

    [Fact]
    public void SpritesGoOntoImagesAndNativeSizeFollowsTheSprite()
    {
        var (panel, behaviour) = Panel("P");
        var pic = Control(panel, "Pic", 0, 0, 10, 10, button: false);
        var sprite = Sprite.Create(new Texture2D(64, 32), pixelsPerUnit: 100f, name: "icon");
        behaviour.SetSprite(pic, sprite);
        var image = pic.GetComponent<Image>()!;
        Assert.Same(sprite, image.Sprite);
        // The sprite is 64 × 32, but SetSprite leaves the control's size alone; only the
        // native-size variant changes it.
        Assert.Equal(new Vector2(10, 10), ((RectTransform)pic.Transform).SizeDelta);

        var other = Sprite.Create(new Texture2D(48, 24), pixelsPerUnit: 100f, name: "other");
        behaviour.SetSpriteNativeSize(pic, other);
        Assert.Same(other, image.Sprite);
        Assert.Equal(new Vector2(48, 24), ((RectTransform)pic.Transform).SizeDelta);

        // A null sprite is ignored and does not clear the image, so the earlier sprite is still
        // there after these three calls.
        behaviour.SetSprite(pic, null);
        behaviour.SetSprite(null, sprite);
        behaviour.SetSprite(new SceneObject("NoImage"), sprite);
        Assert.Same(other, image.Sprite);
        Assert.Empty(Noise);
    }

    [Fact]
    public void MaterialGreyScaleIsOneOrZero()
    {
        var (_, behaviour) = Panel("P");
        // Uses a new material made from the default one, so the test does not write to the
        // material that other graphics share.
        var mat = new Material(Graphic.DefaultMaterial);
        behaviour.SetMaterialGary(mat, true);
        Assert.Equal(1f, mat.GetFloat("_GrayScale"));
        behaviour.SetMaterialGary(mat, false);
        Assert.Equal(0f, mat.GetFloat("_GrayScale"));
        // There is nothing to check afterwards: the call only has to return, since an exception
        // would fail the test.
        behaviour.SetMaterialGary(null, true);
    }

    // ---- other --------------------------------------------------------------------------------

    [Fact]
    public void SavedStringsComeBackAndUnknownKeysGiveTheDefault()
    {
        Lua.DoString("""
            P = {}
            function P.Awake(o)
                local b = o:GetComponent("LuaBehaviour")
                rec(b:Load("lb.test.key", "fallback"))
                b:Save("lb.test.key", "保存 saved")
                rec(b:Load("lb.test.key", "fallback"))
            end
            """);
        // Stored preferences can outlast a test run. The key has to go before Panel is called,
        // because Awake reads it at once and expects the fallback.
        Prefs.DeleteKey("lb.test.key");
        Panel("P");
        Assert.Equal(new[] { "fallback", "保存 saved" }, Calls());
        Prefs.DeleteKey("lb.test.key");
    }

    [Fact]
    public void AddCompAddsOnlyBoxCollidersAndIsDestroyTellsDeadFromAlive()
    {
        var (panel, behaviour) = Panel("P");
        int before = panel.ComponentCount;
        // The type name must match exactly. An existing component type such as Image and the
        // lower-case spelling both give null, and the component count shows that nothing was
        // added.
        Assert.Null(behaviour.AddComp(panel, "Image"));
        Assert.Null(behaviour.AddComp(panel, "boxcollider"));
        Assert.Null(behaviour.AddComp(null, "BoxCollider"));
        Assert.Equal(before, panel.ComponentCount);
        var box = Assert.IsType<BoxCollider>(behaviour.AddComp(panel, "BoxCollider"));
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(Vector3.Zero, box.Center);
        Assert.True(box.Enabled);
        // A second request adds another collider and does not return the first, which is why the
        // count below rises by two.
        Assert.NotSame(box, behaviour.AddComp(panel, "BoxCollider"));
        Assert.Equal(before + 2, panel.ComponentCount);
        Assert.Empty(Noise);

        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        Assert.True(behaviour.IsDestroy(null));
        Assert.True(behaviour.IsDestroy(gone));
        Assert.False(behaviour.IsDestroy(panel));
        Assert.False(behaviour.IsDestroy(behaviour));
    }

    [Fact]
    public void ScriptsAddBoxCollidersThroughAddComp()
    {
        Lua.DoString("""
            P = {}
            function P.Awake(o)
                local b = o:GetComponent("LuaBehaviour")
                local box = b:AddComp(o, "BoxCollider")
                box.size = Vector3(2, 4, 2)
                rec(tostring(b:AddComp(o, "SphereCollider")), box.size.y, o:GetComponent("BoxCollider") == box)
            end
            """);
        var (panel, _) = Panel("P");
        // A nil result becomes the text "nil" and the float 4 prints as "4.0". The final true
        // shows that Lua sees GetComponent's result as equal to the collider AddComp returned.
        Assert.Equal(new[] { "nil,4.0,true" }, Calls());
        Assert.Equal(new Vector3(2, 4, 2), panel.GetComponent<BoxCollider>()!.Size);
    }

    /// <summary>
    /// Each row pairs a Lua call with the expected state, written as world animation, then UI
    /// animation with loop flag and time scale, then UI colour, then logs, separated by bars. W is
    /// the world skeleton's object and U the UI one. An arrow appears only when initialising again
    /// changes the UI animation, and logs begin with W: for a warning or E: for an error.
    /// </summary>
    public static TheoryData<string, string> SkeletonCalls => new()
    {
        { "B:SetSkeletonAnimationName(W, 'wave')", "world wave|ui idle,True,1|white|" },
        { "B:SetSkeletonAnimationName(W, 'fly')", "world idle|ui idle,True,1|white|W:skeleton 'hero': no animation \"fly\"" },
        { "B:SetSkeletonAnimationName(U, 'wave')", "world idle|ui idle,True,1|white|" },
        { "B:SetSkeletonAnimationName(nil, 'wave')", "world idle|ui idle,True,1|white|" },
        // Starting settings wait for the next initialise; a fractional time scale is truncated.
        { "B:SetSkeletonGraphicAnimationName(U, 'wave', false, 2.7)", "world idle|ui idle,False,2 -> wave|white|" },
        { "B:SetSkeletonGraphicAnimationName(W, 'wave', false, 2)", "world idle|ui idle,True,1|white|" },
        { "B:SetSkeletonGraphicColor(U, 1, 0, 0, 0.5)", "world idle|ui idle,True,1|red|" },
        { "B:SetSkeletonGraphicColor(W, 1, 0, 0, 1)", "world idle|ui idle,True,1|white|E:P预设的hero对象并没有SkeletonGraphic组件" },
        { "B:SetSkeletonGraphicColor(nil, 1, 0, 0, 1)", "world idle|ui idle,True,1|white|" },
    };

    [Theory]
    [MemberData(nameof(SkeletonCalls))]
    public void SkeletonOperationsReachTheWorldAndUiSkeletonsFromLua(string call, string expected)
    {
        // The skeleton has just the animations idle and wave, so the row that asks for 'fly' runs
        // into a missing one.
        var data = Engine.Skeletal.SkeletonData.Parse(System.Text.Encoding.UTF8.GetBytes("""
            {"regions": {"r": [0, 0, 8, 8]}, "bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "region": "r"}],
             "animations": {"idle": {"duration": 1}, "wave": {"duration": 1}}}
            """), "figure");
        Lua.DoString("P = {} function P.Awake(o) B = o:GetComponent('LuaBehaviour') W = o.transform:Find('hero').sceneObject U = o.transform:Find('role').sceneObject end");
        var so = new SceneObject("P", CanvasObject.Transform);
        var hero = new SceneObject("hero", so.Transform).AddComponent<Engine.Skeletal.SkeletonAnimation>();
        hero.SkeletonData = data;
        hero.AnimationName = "idle";
        var roleObj = new SceneObject("role", so.Transform);
        roleObj.AddComponent<RectTransform>();
        var role = roleObj.AddComponent<Engine.Skeletal.SkeletonGraphic>();
        role.SkeletonData = data;
        role.StartingAnimation = "idle";
        // Starts the UI skeleton on idle before the call, so the state read afterwards shows what
        // the call changed at once and what it left for later.
        role.Initialize(true);
        so.AddComponent<LuaBehaviour>();
        // Messages logged during the setup are dropped, so the last column holds only those caused
        // by the call.
        LogLines.Entries.Clear();

        Lua.DoString(call, "call");
        // Taken before the next Initialize. A new loop flag and time scale already show here,
        // while a new starting animation does not, which gives results such as "idle,False,2 ->
        // wave".
        string ui = $"{role.Track0.AnimationName},{role.StartingLoop},{role.TimeScale}";
        role.Initialize(true);
        if (role.Track0.AnimationName != "idle") ui += " -> " + role.Track0.AnimationName;
        string color = role.Color == new Color(1f, 0f, 0f, 0.5f) ? "red" : role.Color == Color.White ? "white" : role.Color.ToString();
        string logs = string.Join(";", LogLines.Entries.Where(e => e.Type != LogType.Log).Select(e => (e.Type == LogType.Error ? "E:" : "W:") + e.Text));
        var got = $"world {hero.AnimationName}|ui {ui}|{color}|{logs}";
        // The warning about a missing animation may go on after the part written in the row, so
        // only the beginning is compared.
        if (expected.Contains("no animation")) Assert.StartsWith(expected, got);
        else Assert.Equal(expected, got);
    }

    [Fact]
    public void FieldsAreReadAndWrittenFromLua()
    {
        Lua.DoString("""
            P = {}
            function P.Awake(o)
                local b = o:GetComponent("LuaBehaviour")
                rec(b.abName == "", b.textureABName)
                b.abName = "ui/shop"
                b.textureABName = "tex/shop"
                b.assetObj = o.transform:Find("Extra").sceneObject
            end
            """);
        var so = new SceneObject("P", CanvasObject.Transform);
        var extra = new SceneObject("Extra", so.Transform);
        var behaviour = so.AddComponent<LuaBehaviour>();
        // The record was made before Awake assigned the fields, so it holds their starting values;
        // the checks that follow read what Lua wrote.
        Assert.Equal(new[] { "true,nil" }, Calls());
        Assert.Equal("ui/shop", behaviour.abName);
        Assert.Equal("tex/shop", behaviour.textureABName);
        Assert.Same(extra, behaviour.assetObj);
    }

    [Fact]
    public void LuaMemoryComesFromTheRegisteredLuaManagerInBytes()
    {
        int bytes = SDKManager.GetLuaRuntimeMemory();
        Assert.True(bytes > 1024);
        // Memory use can change between the calls, so an exact match is not possible. Half to
        // double still catches a mix-up of units, as kilobytes taken for bytes would be off by a
        // factor of 1024.
        Assert.InRange(bytes, LuaMgr.GetLuaMemoryUsage() / 2, LuaMgr.GetLuaMemoryUsage() * 2);
    }
}
