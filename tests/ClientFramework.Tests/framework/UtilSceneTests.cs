/*
 * Checks the scene helpers in Util for lookup by path, layers, clearing children, replacing
 * components and freeing memory on small object trees built in each test. The host from
 * HeadlessTest supplies the frame that ClearChild's result is checked after. Null arguments are
 * passed on purpose, since the helpers must return null or do nothing instead of throwing.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Framework;

public sealed class UtilSceneTests : HeadlessTest
{
    /// <summary>
    /// A component with one value, so a test can tell which instance it was given.
    /// </summary>
    public sealed class Marker : Component
    {
        public int Value;
    }

    [Fact]
    public void Child_peer_and_typed_lookups()
    {
        var root = new SceneObject("root");
        var panel = new SceneObject("panel", root.Transform);
        var button = new SceneObject("button", panel.Transform);
        var sibling = new SceneObject("sibling", root.Transform);
        button.AddComponent<Marker>().Value = 7;

        Assert.True(Util.Child(root, "panel/button") == button);
        Assert.True(Util.Child(root.Transform, "missing") == null);
        // Peer searches from the object's parent, so the path is relative to that parent and not
        // to the panel.
        Assert.True(Util.Peer(panel, "sibling") == sibling);
        Assert.True(Util.Peer(root, "anything") == null); // a root has no parent
        Assert.Equal(7, Util.Get<Marker>(root, "panel/button")!.Value);
        Assert.Null(Util.Get<Marker>(root, "panel"));
        Assert.Null(Util.Get<Marker>((SceneObject)null!, "panel"));
        Assert.True(Util.Child((SceneObject)null!, "x") == null);
    }

    [Fact]
    public void Layers_are_set_depth_first_and_unknown_names_change_nothing()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        Util.SetObjLayer(root.Transform, "UI");
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(Layers.NameToLayer("UI"), o.Layer));
        // An unknown layer name must leave the whole tree as it was; the grandchild still has the
        // UI layer.
        Util.SetObjLayer(root.Transform, "NoSuchLayer");
        Assert.Equal(Layers.NameToLayer("UI"), grandchild.Layer);
        Util.SetObjLayer(null!, "UI");
    }

    [Fact]
    public void Clear_child_and_add_replace()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 3; i++)
            _ = new SceneObject("c" + i, root.Transform);
        Util.ClearChild(root.Transform);
        // The child count is read only after a frame has passed since the clearing.
        Host.RunFrame();
        Assert.Equal(0, root.Transform.ChildCount);

        root.AddComponent<Marker>().Value = 1;
        root.AddComponent<Marker>().Value = 2;
        // Add first removes the existing components of the type. A value of 0 shows a new
        // instance, and exactly one remains although two were there before.
        var fresh = Util.Add<Marker>(root)!;
        Assert.Equal(0, fresh.Value);
        Assert.Single(root.GetComponents<Marker>());
        Assert.Null(Util.Add<Marker>((SceneObject)null!));
    }

    [Fact]
    public void Clear_memory_runs_the_unload_pass_when_installed()
    {
        Util.ClearMemory(); // nothing registered: nothing happens
        int passes = 0;
        Util.UnloadResourceHook = () => passes++;
        try
        {
            Util.ClearMemory();
        }
        finally
        {
            // The hook is static, so it is cleared even when the call throws; otherwise later
            // tests would run this counter.
            Util.UnloadResourceHook = null;
        }
        Assert.Equal(1, passes);
    }
}
