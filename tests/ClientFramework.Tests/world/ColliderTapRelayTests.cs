/*
 * Presses and releases the pointer over a ground collider and checks which functions of the named
 * Lua module the relay called. Each case loads the same three modules and differs in the name
 * given to the relay, so a missing function, a script error, an unknown name and an empty name all
 * run through one path.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>Pointer taps on a collider reaching a Lua module through the relay, by the module's name.</summary>
public class ColliderTapRelayTests : PanelFixture
{
    [Theory]
    [InlineData("Taps", "press,Ground,1.5,-0.5 release,Ground,1.5,-0.5")]
    [InlineData("ReleaseOnly", "release,Ground,1.5,-0.5")]   // a missing function is skipped
    [InlineData("Raising", "")]                               // an error in the script stays out of the frame
    [InlineData("NoSuchModule", "")]
    [InlineData("", "")]
    public void TapsOnTheObjectReachTheNamedModuleWithTheObjectAndThePointHit(string module, string expected)
    {
        // r builds a recorder that rounds x and z to one decimal, which keeps float noise out of
        // the comparison.
        Lua.DoString("""
            local function r(what) return function(o, x, y, z) rec(what, o, string.format('%.1f', x), string.format('%.1f', z)) end end
            Taps = { OnColliderPress = r('press'), OnColliderRelease = r('release') }
            ReleaseOnly = { OnColliderRelease = r('release') }
            Raising = { OnColliderPress = function() error('bad tap') end }
            """, "relay");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
        ground.AddComponent<ColliderTapRelay>().moduleName = module;

        // The box top is at y = 0.05, not 0, but the camera looks straight down with parallel
        // rays, so the hit keeps x = 1.5 and z = -0.5.
        var at = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, -0.5f));
        Down(at.X, at.Y);
        Up(at.X, at.Y);
        Assert.Equal(expected, string.Join(" ", Calls()));
    }
}
