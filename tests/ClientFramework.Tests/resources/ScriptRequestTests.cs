/*
 * Drives the asset loader and its cache from Lua against content that ContentFixture builds. Each
 * test opens its own LuaHost, starts a load and runs the fixture's host until a Lua global shows
 * that the callback has fired. The Lua state is closed in a finally block, so a failed assertion
 * still shuts it down.
 */
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.resources;

public class ScriptRequestTests
{
    [Fact]
    public void The_native_callback_comes_first_then_the_script_function_which_is_released_after_its_one_call()
    {
        using var f = new ContentFixture();
        var lua = new LuaHost();
        lua.Open();
        try
        {
            lua.DoString("calls = {}", "setup");
            // The script gets a table whose length is in n. The absent second asset leaves a nil
            // hole, where Lua's # operator is unreliable, so the function records n and tests slot
            // 2 itself, giving 'lua:3:true'.
            var fn = (LuaFunction)lua.DoString("return function(objs) calls[#calls + 1] = 'lua:' .. objs.n .. ':' .. tostring(objs[2] == nil) end", "fn")![0]!;
            var order = new List<string>();
            f.Cache.LoadTextAsset("ui/panel_a", new[] { "a1.txt", "missing", "a3.txt" }, objs =>
            {
                order.Add("native:" + objs.Length);
                // Counting the script's calls from inside the native callback fixes the order: "0"
                // means the Lua function had not run yet.
                order.Add(Convert.ToString(lua.DoString("return #calls")![0]) ?? "");
            }, fn);
            Assert.True(f.Host.RunUntil(() => Convert.ToInt32(lua.DoString("return #calls")![0]) == 1, 40));
            Assert.Equal(new[] { "native:3", "0" }, order);
            Assert.Equal("lua:3:true", lua.DoString("return calls[1]")![0]);
            // The test never releases fn itself, so a dead handle shows that the load did it.
            Assert.False(fn.IsAlive);
        }
        finally
        {
            lua.Close();
        }
    }

    [Fact]
    public void Scripts_reach_the_loader_and_the_cache_by_their_exposed_operations()
    {
        using var f = new ContentFixture();
        var lua = new LuaHost();
        lua.Open();
        try
        {
            lua.SetGlobal("res", f.Res);
            lua.SetGlobal("assets", f.Cache);
            lua.DoString("""
                got = nil
                assets:LoadTextAsset("panel_b", "b1.txt", nil, function(objs) got = objs.n end)
                """, "script");
            Assert.True(f.Host.RunUntil(() => lua.DoString("return got")![0] != null, 40));
            Assert.Equal(1L, Convert.ToInt64(lua.DoString("return got")![0]));
            // The lookup ignores case and adds the folder and extension, which is why the load
            // above could name plain "panel_b".
            Assert.Equal("ui/panel_b.assetpk", lua.DoString("return res:GetRealABName('Panel_B')")![0]);
            Assert.Equal(1L, Convert.ToInt64(lua.DoString("return res:GetAssetBundleRef('ui/panel_b.assetpk')")![0]));
            lua.DoString("res:SetLang('en')", "script");
            Assert.Equal("en", f.Res.CurrentLanguage);
        }
        finally
        {
            lua.Close();
        }
    }
}
