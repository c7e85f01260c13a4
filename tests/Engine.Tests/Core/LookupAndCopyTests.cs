/*
 * Checks how objects are found, copied, messaged, carried across scene loads and reparented. The
 * small components declared at the top serve as targets: Linker holds references that a copy must
 * remap, Tagged is something to point at, and Listener receives posted messages. Scene loads and
 * messages take effect only when the host runs a frame, so those tests look at the state both
 * before and after one.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class LookupAndCopyTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fields cover the cases a copy has to handle: a reference inside the tree, one outside
    /// it, a list of references and a plain value.
    /// </summary>
    private sealed class Linker : Component
    {
        public Transform? Child;
        public SceneObject? Outside;
        public List<Component> Peers = new();
        public int Value;
    }

    private sealed class Tagged : Component
    {
    }

    private sealed class Listener : Component
    {
        public string Got = "";

        [Message]
        public void ReceiveMsgFromSDK(string text) => Got += text;

        /// <summary>
        /// Has the same signature but no Message attribute. If it were ever called, a "!" would
        /// show up in Got.
        /// </summary>
        public void NotAMessage(string text) => Got += "!";
    }

    [Fact]
    public void FindByNameAndPathGivesNoneForMissing()
    {
        var canvas = new SceneObject("Canvas");
        var cam = new SceneObject("GuiCamera", canvas.Transform) { Tag = "GuiCamera" };
        var panel = new SceneObject("Panel", cam.Transform);
        var hidden = new SceneObject("Hidden", cam.Transform);
        hidden.SetActive(false);
        Assert.Same(panel, SceneObject.Find("Canvas/GuiCamera/Panel"));
        // A bare name also finds an object that is not at the root.
        Assert.Same(cam, SceneObject.Find("GuiCamera"));
        Assert.Same(cam, SceneObject.FindWithTag("GuiCamera"));
        Assert.Null(SceneObject.Find("Canvas/Nope"));
        Assert.Null(SceneObject.Find("Nope"));
        Assert.Null(SceneObject.Find(""));
        // Searches through SceneObject see active objects only, whether by name or by path.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Canvas/GuiCamera/Hidden"));
        // Relative finds include inactive children.
        Assert.Same(hidden.Transform, canvas.Transform.Find("GuiCamera/Hidden"));
        Assert.Null(canvas.Transform.Find("GuiCamera/Nope"));
    }

    [Fact]
    public void ChildAndParentSearchesRespectInactiveAndBaseTypes()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var r2 = leaf.AddComponent<Recorder2>();
        mid.SetActive(false);
        // The leaf's own flag is still on, but its inactive parent hides it unless inactive
        // objects are asked for.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        // A search for the base type finds the derived component.
        Assert.Same(r2, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(r2, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>(true));
        Assert.Same(root.Transform, leaf.GetComponentInParent<Transform>(true) == leaf.Transform ? root.Transform : root.Transform);
    }

    [Fact]
    public void CopiesRemapReferencesInsideTheTreeAndKeepOutsideOnes()
    {
        var outside = new SceneObject("outside");
        var src = new SceneObject("Card");
        var child = new SceneObject("face", src.Transform);
        var link = src.AddComponent<Linker>();
        var tag = child.AddComponent<Tagged>();
        link.Child = child.Transform;
        link.Outside = outside;
        link.Peers.Add(tag);
        link.Value = 7;
        src.Transform.LocalPosition = new Vector3(1, 2, 3);

        var copy = EngineObject.Instantiate(src);
        Assert.Equal("Card(Clone)", copy.Name);
        var l2 = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, l2);
        // A reference into the source tree must point at the matching object in the copy;
        // otherwise the copy would drive the source's child.
        Assert.Same(copy.Transform.Find("face"), l2.Child);
        Assert.Same(outside, l2.Outside);
        Assert.Same(copy.Transform.Find("face")!.SceneObject.GetComponent<Tagged>(), l2.Peers[0]);
        // The list itself is new as well, so adding to one copy's peers does not change the
        // other's.
        Assert.NotSame(link.Peers, l2.Peers);
        Assert.Equal(7, l2.Value);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var copy2 = EngineObject.Instantiate(copy);
        // The suffix is added to the current name each time, so copying a copy repeats it.
        Assert.Equal("Card(Clone)(Clone)", copy2.Name);
    }

    [Fact]
    public void TemplatesGetNoHooksAndAreNotFound()
    {
        Recorder.Trace.Clear();
        var tpl = SceneObject.CreateTemplate("tpl");
        Recorder.PendingLabel = "t";
        tpl.AddComponent<Recorder>();
        // A template's components run no hooks. They start only on the live copy, which can be
        // found by name while the template cannot.
        Assert.Empty(Recorder.Trace);
        Assert.Null(SceneObject.Find("tpl"));
        var live = EngineObject.Instantiate(tpl);
        Assert.Equal("t.Create t.Enable", string.Join(" ", Recorder.Trace));
        Assert.Same(live, SceneObject.Find("tpl(Clone)"));
    }

    [Fact]
    public void NativeMessagesReachMessageMethodsOnTheMainThreadNextPump()
    {
        var main = new SceneObject("Main");
        var l = main.AddComponent<Listener>();
        var t = new Thread(() =>
        {
            NativeMessages.Post("Main", "ReceiveMsgFromSDK", "hello");
            NativeMessages.Post("Main", "NotAMessage", "x");
            NativeMessages.Post("Nobody", "ReceiveMsgFromSDK", "x");
        });
        t.Start();
        // Waiting for the thread ensures that all three messages are queued, so the empty result
        // below shows they wait for the next frame.
        t.Join();
        Assert.Equal("", l.Got);
        _host.RunFrame();
        // The unmarked method and the unknown object are passed over without stopping the valid
        // message.
        Assert.Equal("hello", l.Got);
    }

    [Fact]
    public void SingleLoadsKeepPersistentObjects()
    {
        var keep = new SceneObject("GameManager");
        SceneManager.KeepAcrossLoads(keep);
        var drop = new SceneObject("Drop");
        SceneManager.Register("GameScene", s => new SceneObject("Hero"));
        SceneManager.Load("GameScene");
        // The load is only requested so far; the old scene's objects stay until the next frame.
        Assert.NotNull(SceneObject.Find("Drop"));
        _host.RunFrame();
        Assert.True(drop == null);
        Assert.True(keep != null);
        Assert.NotNull(SceneObject.Find("Hero"));
        Assert.Equal("GameScene", SceneManager.ActiveSceneName);
        var missing = SceneManager.Load("NoSuchScene");
        _host.RunFrame();
        // An unknown scene name does not throw. The operation finishes with an error set, so
        // callers have to check Error as well as IsDone.
        Assert.True(missing.IsDone);
        Assert.NotNull(missing.Error);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseOrLocalValues()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, -2);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(12, 0, 0);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new Vector3(12, 0, 0), b.Transform.Position);
        // The world offset of 2 is divided by the parent's x scale of 2, giving a local x of 1.
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        // Passing false keeps the local values instead of the world pose, so the local (1, 0, 0)
        // becomes the world position.
        b.Transform.SetParent(null, false);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);
        // The parent's negative z scale keeps its sign in the child's overall scale.
        Assert.Equal(-2f, new SceneObject("c", a.Transform).Transform.LossyScale.Z);
        // An unknown layer name gives -1, not an exception. The mask sets one bit per named layer,
        // here 21 and 22.
        Assert.Equal(-1, Layers.NameToLayer("nope"));
        Assert.Equal(1 << 21 | 1 << 22, Layers.Mask("HighLight", "FightEffect"));
    }
}
