/*
 * Runs Lua scripts against the engine's scene objects, components, transforms, clock, log and
 * platform values. Scripts leave their results in Lua globals, which later Eval and DoString calls
 * in the same test reuse, so the order of the calls matters. Where a result needs a second look,
 * the test fetches the C# object with GetGlobal or advances the engine by frames. Failures inside
 * exposed calls are expected to surface as LuaScriptException with a telling message.
 */
using Engine.Lua.Tests.Fixtures;

namespace Engine.Lua.Tests;

public class SurfaceTests : EngineTestBase
{
    [Fact]
    public void SceneObjectsFromScripts()
    {
        // Find takes a path from the root, so it must run after the child is attached and before
        // the root is renamed.
        Host.DoString("""
            root = SceneObject("Root")
            root.tag = "Player"
            root.layer = 5
            child = SceneObject("Child")
            child.transform:SetParent(root.transform, false)
            found = SceneObject.Find("Root/Child")
            tagged = SceneObject.FindWithTag("Player")
            root.name = "Root2"
            """);
        var root = (SceneObject)Host.GetGlobal("root")!;
        Assert.Equal("Root2", root.Name);
        Assert.Equal("Player", root.Tag);
        Assert.Equal(5, root.Layer);
        Assert.Equal(true, Eval("found == child and tagged == root"));
        Assert.Equal(true, Eval("root.activeSelf and root.activeInHierarchy and root:CompareTag('Player')"));
        Host.DoString("root:SetActive(false)");
        Assert.False(root.ActiveSelf);
        // Deactivating the parent turns off the child's activeInHierarchy but leaves its own
        // activeSelf flag alone.
        Assert.Equal(false, Eval("child.activeInHierarchy"));
        Assert.Equal(true, Eval("child.activeSelf"));
        // The id is concatenated into the Lua source as a number literal, so the comparison
        // happens between Lua numbers.
        Assert.Equal(true, Eval("type(root.instanceId) == 'number' and root.instanceId == " + root.InstanceId));
        Assert.Equal("Root2", Eval("tostring(root)"));
        Assert.Equal(true, Eval("SceneObject.Find('Nobody') == nil"));
    }

    [Fact]
    public void ComponentsByRegisteredNameOnly()
    {
        // Mover can be used by name. Secret yields nil from both GetComponent and AddComponent
        // without raising a script error, so the lines after it still run.
        Host.DoString("""
            o = SceneObject("Holder")
            m = o:AddComponent("Mover")
            m.Speed = 4
            same = o:GetComponent("Mover")
            t = o:GetComponent("Transform")
            none = o:GetComponent("Secret")
            refused = o:AddComponent("Secret")
            """);
        var o = (SceneObject)Host.GetGlobal("o")!;
        Assert.Equal(4f, o.GetComponent<Mover>()!.Speed);
        // Handles obtained by different routes must compare equal in Lua when they stand for the
        // same C# object.
        Assert.Equal(true, Eval("same == m and m.sceneObject == o and m.transform == o.transform and t == o.transform"));
        Assert.Equal(true, Eval("none == nil and refused == nil"));
        // The refusal is visible in the log, as an error that names the component.
        Assert.Contains(Logged, l => l.Type == (int)LogType.Error && l.Text.Contains("Secret"));
        Assert.Equal(true, Eval("m.enabled"));
        Host.DoString("m.enabled = false");
        Assert.False(o.GetComponent<Mover>()!.Enabled);
        Assert.Equal(true, Eval("m:GetComponent('Mover') == m"));
        Assert.Equal("Holder", Eval("m.name"));
    }

    [Fact]
    public void RoutinesRunOnceOnAComponent()
    {
        var sample = new Sample();
        Host.SetGlobal("s", sample);
        Host.DoString("""
            o = SceneObject("Runner")
            m = o:AddComponent("Mover")
            r = s:Count3()
            task = m:StartTask(r)
            """);
        Assert.Equal(true, Eval("tostring(r) ~= nil and task.isRunning"));
        // Five frames are more than the three steps need, so the routine has ended by the time
        // isRunning is read.
        for (int i = 0; i < 5; i++)
        {
            Engine.RunFrame();
        }
        Assert.Equal(3, sample.Steps);
        Assert.Equal(false, Eval("task.isRunning"));
        // A routine can be started once only, even after it has finished. Passing nil gives nil
        // back, while an object of another type raises an error.
        var e = Assert.Throws<LuaScriptException>(() => Host.DoString("m:StartTask(r)"));
        Assert.Contains("already started", e.Message);
        Assert.Equal(true, Eval("m:StartTask(nil) == nil"));
        Assert.Throws<LuaScriptException>(() => Host.DoString("m:StartTask(o)"));
    }

    [Fact]
    public void TransformsMoveRotateAndNest()
    {
        // Both children are attached while a is still at its defaults; the later move, scaling and
        // turn of a then carry them along.
        Host.DoString("""
            a = SceneObject("A").transform
            b = SceneObject("B").transform
            c = SceneObject("C").transform
            b:SetParent(a)
            c.parent = a
            a.position = Vector3(1, 2, 3)
            b.localPosition = Vector3(1, 0, 0)
            a.localScale = Vector3(2, 2, 2)
            a.rotation = Quaternion.Euler(0, 90, 0)
            """);
        var a = (Transform)Host.GetGlobal("a")!;
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        Assert.Equal(true, Eval("a.childCount == 2 and a:GetChild(0) == b and a:GetChild(1) == c and b.parent == a and b.root == a"));
        Assert.Equal(true, Eval("b:IsChildOf(a) and a:Find('C') == c and a:Find('Z') == nil"));
        // The local offset (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees about Y to (0,
        // 0, -2), and added to (1, 2, 3), which gives (1, 2, 1).
        Assert.Equal(true, Eval("(b.position - Vector3(1, 2, 1)).magnitude < 1e-4"));
        Assert.Equal(true, Eval("(b.lossyScale - Vector3(2, 2, 2)).magnitude < 1e-4 and b.localScale == Vector3.one"));
        Assert.Equal(true, Eval("math.abs(a.eulerAngles.y - 90) < 1e-3 and math.abs(a.localEulerAngles.y - 90) < 1e-3"));
        // A quarter turn about Y takes forward to +X and right to -Z, and leaves up unchanged.
        Assert.Equal(true, Eval("(a.forward - Vector3(1, 0, 0)).magnitude < 1e-4 and (a.right - Vector3(0, 0, -1)).magnitude < 1e-4 and (a.up - Vector3.up).magnitude < 1e-4"));
        Assert.Equal(true, Eval("a.localRotation == a.rotation"));
        Assert.Equal(true, Eval("(a:TransformPoint(Vector3(1, 0, 0)) - b.position).magnitude < 1e-4"));
        Assert.Equal(true, Eval("(a:InverseTransformPoint(b.position) - Vector3(1, 0, 0)).magnitude < 1e-4"));
        // Directions ignore the scale of 2: the result matches the unit vector a.forward, whereas
        // TransformPoint above applies scale and position.
        Assert.Equal(true, Eval("(a:TransformDirection(Vector3.forward) - a.forward).magnitude < 1e-4"));
        Assert.Equal(true, Eval("(a:InverseTransformDirection(a.forward) - Vector3.forward).magnitude < 1e-4"));

        // c starts at index 1, behind b. Sibling indexes are zero-based, as in C#, and not
        // one-based as in Lua tables.
        Host.DoString("c:MoveToFirstSibling()");
        Assert.Equal(true, Eval("a:GetChild(0) == c and c.siblingIndex == 0"));
        Host.DoString("c:MoveToLastSibling()");
        Assert.Equal(1L, Eval("c.siblingIndex"));
        Host.DoString("c.siblingIndex = 0");
        Assert.Equal(true, Eval("a:GetChild(0) == c"));

        // With true as second argument the world position is kept, so b stays at (1, 2, 1) and
        // does not jump to its local (1, 0, 0).
        Host.DoString("b:SetParent(nil, true)");
        Assert.Equal(true, Eval("b.parent == nil and (b.position - Vector3(1, 2, 1)).magnitude < 1e-4"));

        // Setting localEulerAngles replaces the 45 degree turn and does not add to it, so 30 is
        // expected and not 75.
        Host.DoString("t = SceneObject('T').transform t:Translate(Vector3(1, 0, 0)) t:Translate(Vector3(0, 1, 0), true) t:Rotate(Vector3(0, 45, 0)) t.localEulerAngles = Vector3(0, 30, 0)");
        Assert.Equal(true, Eval("(t.position - Vector3(1, 1, 0)).magnitude < 1e-4 and math.abs(t.eulerAngles.y - 30) < 1e-3"));
        // LookAt accepts a point or a transform. From (1, 1, 0) the point (1, 1, 5) lies straight
        // along +Z, so fwd equals Vector3.forward.
        Host.DoString("t:LookAt(Vector3(1, 1, 5)) fwd = t.forward t:LookAt(a) t.eulerAngles = Vector3(0, 0, 0)");
        Assert.Equal(true, Eval("(fwd - Vector3.forward).magnitude < 1e-4 and t.rotation == Quaternion.identity"));
        // The bad index surfaces as a script error that names the method.
        Assert.Contains("GetChild", Assert.Throws<LuaScriptException>(() => Host.DoString("a:GetChild(10)")).Message);
    }

    [Fact]
    public void DestroyedObjectsReadAsMissing()
    {
        // The copy is made before the original is destroyed, so it stays usable for the rest of
        // the test.
        Host.DoString("o = SceneObject('Doomed') t = o.transform copy = SceneObject.Instantiate(o)");
        Assert.Equal("Doomed(Clone)", Eval("copy.name"));
        var o = (SceneObject)Host.GetGlobal("o")!;
        EngineObject.DestroyImmediate(o);

        // Reading a property of a destroyed object gives nil, also through the transform handle
        // saved earlier. Method calls and assignments raise an error instead.
        Assert.Equal(true, Eval("o.name == nil and o.transform == nil and o.activeSelf == nil and t.position == nil"));
        Assert.Contains("destroyed", Assert.Throws<LuaScriptException>(() => Host.DoString("o:SetActive(true)")).Message);
        Assert.Contains("destroyed", Assert.Throws<LuaScriptException>(() => Host.DoString("o.name = 'x'")).Message);
        // C# receives null although the Lua variable still holds a handle, as the tostring check
        // below shows.
        Assert.Null(Host.GetGlobal("o"));
        Assert.Equal(true, Eval("tostring(o) == 'SceneObject (destroyed)'"));
        Assert.Equal(true, Eval("copy.transform:IsChildOf(copy.transform)"));
        // The type is checked before the destroyed state: o is a SceneObject where a Transform is
        // wanted, so it is an error. In the next call t has the right type.
        Assert.Contains("Transform expected, got destroyed SceneObject",
            Assert.Throws<LuaScriptException>(() => Host.DoString("copy.transform:SetParent(o)")).Message);
        // A destroyed handle passed as an argument arrives as null.
        Host.DoString("copy.transform:SetParent(t)");
        Assert.Equal(true, Eval("copy.transform.parent == nil"));

        Host.DoString("SceneObject.Destroy(copy)");
        // Destroy is checked only after a frame has run, unlike DestroyImmediate, whose effect is
        // tested at once.
        Engine.RunFrame();
        Assert.Equal(true, Eval("copy.name == nil"));
    }

    [Fact]
    public void TimeLogAndPlatform()
    {
        // Three frames of 0.1 seconds put the clock at 0.3. The tolerances absorb float rounding.
        Engine.RunFrames(3, 0.1f);
        Assert.Equal(true, Eval("math.abs(Time.deltaTime - 0.1) < 1e-5 and math.abs(Time.unscaledDeltaTime - 0.1) < 1e-5"));
        Assert.Equal(true, Eval("math.abs(Time.time - 0.3) < 1e-4 and math.abs(Time.unscaledTime - 0.3) < 1e-4 and Time.realTime >= 0"));
        // The cast is needed because Lua integers come back as boxed long values, which would not
        // equal a boxed int.
        Assert.Equal((long)Time.FrameCount, Eval("Time.frameCount"));
        Assert.Equal(true, Eval("Time.timeScale == 1 and math.abs(Time.fixedDeltaTime - 0.02) < 1e-6"));
        // Scripts can read timeScale but not assign it; the attempt raises an error.
        Assert.Contains("cannot set 'timeScale'", Assert.Throws<LuaScriptException>(() => Host.DoString("Time.timeScale = 0")).Message);

        Host.DoString("Log.Info('i-line') Log.Warning('w-line') Log.Error('e-line')");
        Assert.Contains(Logged, l => l.Type == (int)LogType.Log && l.Text == "i-line");
        Assert.Contains(Logged, l => l.Type == (int)LogType.Warning && l.Text == "w-line");
        Assert.Contains(Logged, l => l.Type == (int)LogType.Error && l.Text == "e-line");

        // An enum value read from a property must compare equal in Lua to the member of the
        // exposed enum table.
        Assert.Equal(true, Eval("Application.platform == RuntimePlatform.LinuxPlayer"));
        Assert.Equal("LinuxPlayer", Eval("Application.PlatformName()"));
    }
}
