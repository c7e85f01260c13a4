/*
 * Exercises the scene-object tools of GameObjectTool: vectors read and written by selector number,
 * movement, child lookup, layers, facing, masks, text splitting and movie names. Tests either call
 * the tool directly or run a Lua chunk through the Lua helper, which publishes the needed objects
 * as globals first and returns the chunk's results as an array. Near and Floats compare numeric
 * results within a tolerance, whatever number type Lua handed back. The log collector shows
 * whether a call reported an error, and Dispose clears the one static reference that these tests
 * set.
 */
using System.Globalization;
using ClientFramework;
using ClientFramework.Tests.resources;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.ui.tools;

/// <summary>Transform values, hierarchy, facing and conversions of the scene-object tools, through scripts where scripts call them.</summary>
public sealed class GameObjectToolTests : FrameworkFixture
{
    private readonly LuaHost _lua = new();
    private readonly LogLines _log = new();

    public GameObjectToolTests() => _lua.Open();

    public override void Dispose()
    {
        _log.Dispose();
        _lua.Close();
        // The field is static, so the object stored by the fight model test would otherwise still
        // be there for the next test.
        GameObjectTool.mFightRoleUI = null;
        base.Dispose();
    }

    /// <summary>
    /// Globals are set before the chunk runs, so its code can name them. A chunk that gives back
    /// null yields an empty array, so callers need no null check.
    /// </summary>
    private object?[] Lua(string code, params (string Name, object? Value)[] globals)
    {
        foreach (var (n, v) in globals) _lua.SetGlobal(n, v);
        return _lua.DoString(code, "tools") ?? Array.Empty<object?>();
    }

    /// <summary>
    /// Numbers come back from Lua boxed as float, double or long, and unboxing with a cast works
    /// for the exact type alone; Convert takes all three.
    /// </summary>
    private static float F(object? o) => Convert.ToSingle(o, CultureInfo.InvariantCulture);

    private static float[] Floats(object?[] r) => r.Select(F).ToArray();

    /// <summary>
    /// The length is compared first, so a missing or extra return value fails clearly instead of
    /// being skipped. Each component may differ by less than 0.001, which absorbs rounding in
    /// rotations and in the way through Lua.
    /// </summary>
    private static void Near(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-3f, $"component {i}: {expected[i]} vs {actual[i]}");
    }

    /// <summary>A UI object under a moved, scaled parent, so world and local values differ.</summary>
    private static SceneObject UiChild()
    {
        var parent = new SceneObject("parent");
        parent.AddComponent<RectTransform>();
        // The offset of 10 along x separates the two spaces: a child at world x 1 has local x 1 -
        // 10 = -9.
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var so = new SceneObject("child", parent.Transform);
        so.AddComponent<RectTransform>();
        return so;
    }

    /// <summary>
    /// Each row holds a selector number, the four values written and the four expected back. A 9
    /// stands in a slot that the selector does not use, and has to read as 0: selector 8 takes 120
    /// and 30 and drops both nines. Rows 1 and 4 fill four slots because they are quaternions;
    /// 0.70710677 in two slots is a quarter turn.
    /// </summary>
    public static TheoryData<int, float[], float[]> RoundTrips => new()
    {
        { 0, new[] { 1f, 2f, 3f, 9f }, new[] { 1f, 2f, 3f, 0f } },
        { 1, new[] { 0f, 0.70710677f, 0f, 0.70710677f }, new[] { 0f, 0.70710677f, 0f, 0.70710677f } },
        { 2, new[] { 0f, 90f, 0f, 9f }, new[] { 0f, 90f, 0f, 0f } },
        { 3, new[] { 4f, 5f, 6f, 9f }, new[] { 4f, 5f, 6f, 0f } },
        { 4, new[] { 0.70710677f, 0f, 0f, 0.70710677f }, new[] { 0.70710677f, 0f, 0f, 0.70710677f } },
        { 5, new[] { 0f, 0f, 45f, 9f }, new[] { 0f, 0f, 45f, 0f } },
        { 6, new[] { 2f, 2f, 2f, 0f }, new[] { 2f, 2f, 2f, 0f } },
        { 7, new[] { 7f, 8f, 9f, 9f }, new[] { 7f, 8f, 9f, 0f } },
        { 8, new[] { 120f, 30f, 9f, 9f }, new[] { 120f, 30f, 0f, 0f } },
        { 9, new[] { 0.25f, 0.75f, 9f, 9f }, new[] { 0.25f, 0.75f, 0f, 0f } },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Each_selector_writes_and_reads_its_own_value_from_scripts(int type, float[] set, float[] expected)
    {
        var so = UiChild();
        // The numbers become part of the Lua source, so they need the invariant decimal point. In
        // a culture with a decimal comma, 0.25 would turn into two arguments.
        var r = Lua($"GameObjectTool.SetVector(obj, {type}, {string.Join(", ", set.Select(v => v.ToString("R", CultureInfo.InvariantCulture)))}) return GameObjectTool.GetVector(obj, {type})",
            ("obj", so));
        Near(expected, Floats(r));
    }

    [Fact]
    public void World_and_local_selectors_address_different_values_and_named_selectors_match_numbers()
    {
        var so = UiChild();
        var rt = (RectTransform)so.Transform;
        // The world position is written and the local one read back, giving 1 - 10 = -9 in lx,
        // which keeps just the first returned number. The size write uses 50 and 60 and ignores 70
        // and 80. The named selector RTPivot must convert to the number 9.
        var r = Lua("""
            GameObjectTool.SetVector(obj, TransformOperateType.Position, 1, 2, 3, 0)
            local lx = GameObjectTool.GetVector(obj, TransformOperateType.LocalPosition)
            GameObjectTool.SetVector(obj, TransformOperateType.RTSizeDelta, 50, 60, 70, 80)
            return lx, TransformOperateType.RTPivot
            """, ("obj", so));
        Near(new[] { -9f, 9f }, Floats(r));
        Assert.Equal(new Vector3(1f, 2f, 3f), so.Transform.Position);
        Assert.Equal(new Vector2(50f, 60f), rt.SizeDelta);
    }

    [Fact]
    public void Selectors_without_their_value_read_zeros_and_write_nothing()
    {
        var plain = new SceneObject("plain");
        // A scale of 3 differs from the default of 1, so the stray write of ones through selector
        // 12 would show up in the last check.
        plain.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        // Selector 8 needs a RectTransform, which this object lacks; 10 and 12 lie beyond the
        // selectors 0 to 9 of the round trips. The tables gather the returned values, so single
        // slots can be picked out.
        var r = Lua("""
            GameObjectTool.SetVector(obj, 8, 5, 5, 0, 0)
            GameObjectTool.SetVector(obj, 12, 1, 1, 1, 1)
            local a = { GameObjectTool.GetVector(obj, 8) }
            local b = { GameObjectTool.GetVector(obj, 10) }
            local c = { GameObjectTool.GetVector(nil, 6) }
            GameObjectTool.SetVector(nil, 6, 1, 1, 1, 0)
            return a[1], a[2], b[1], b[4], c[1], c[3], GameObjectTool.GetRectTransformLength(obj)
            """, ("obj", plain));
        Assert.All(Floats(r), v => Assert.Equal(0f, v));
        Assert.Equal(new Vector3(3f, 3f, 3f), plain.Transform.LocalScale);
    }

    [Fact]
    public void Translate_keeps_the_object_on_the_ground_and_steps_move_on_the_plane()
    {
        var so = new SceneObject("walker");
        so.Transform.Position = new Vector3(1f, 3f, 2f);
        // The move takes y from 3 to -2, which is raised to 0. CalMovePos covers 2 * 500 / 1000 =
        // 1 unit towards (10, 0). When start and target are both (4, 4) there is no direction to
        // scale, and the point itself must come back rather than a broken number. The distance is
        // the 3-4-5 triangle.
        var r = Lua("""
            GameObjectTool.Translate(obj, 0, -5, 0)
            local x, y, z = GameObjectTool.GetVector(obj, 0)
            local rx, rz = GameObjectTool.CalMovePos(2, 500, 0, 0, 10, 0)
            local sx, sz = GameObjectTool.CalMovePos(2, 500, 4, 4, 4, 4)
            return x, y, z, rx, rz, sx, sz, GameObjectTool.Distance(0, 0, 0, 3, 4, 0)
            """, ("obj", so));
        Near(new[] { 1f, 0f, 2f, 1f, 0f, 4f, 4f, 5f }, Floats(r));
    }

    [Fact]
    public void Children_are_found_by_index_path_and_name_part()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("hero_a", root.Transform);
        var b = new SceneObject("hero_b", root.Transform);
        new SceneObject("leaf", b.Transform);
        // Indexes count from 0, so 1 is hero_b, while 2 and -1 are out of range and give nil.
        // FindChild follows a path with slashes; ExistChild matches part of a name and respects
        // case.
        var r = Lua("""
            return GameObjectTool.GetChild(obj, 1).name, GameObjectTool.GetChild(obj, 2), GameObjectTool.GetChild(obj, -1),
                GameObjectTool.FindChild(obj, "hero_b/leaf").name, GameObjectTool.Find(obj, "nope/leaf"),
                GameObjectTool.ExistChild(obj, "ro_").name, GameObjectTool.ExistChild(obj, "HERO"), GameObjectTool.GetChild(nil, 0)
            """, ("obj", root));
        Assert.Equal(new object?[] { "hero_b", null, null, "leaf", null, "hero_a", null, null }, r);
        // Both children contain hero, so this pins the order: the first child wins.
        Assert.Same(a, GameObjectTool.ExistChild(root, "hero"));
    }

    [Fact]
    public void Layers_go_on_the_object_or_the_whole_subtree_and_unknown_names_change_nothing()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);
        var deep = new SceneObject("deep", hidden.Transform);
        GameObjectTool.ChangeLayer(root, "UI");
        Assert.Equal((5, 0), (root.Layer, hidden.Layer));
        // The whole-subtree form must also reach hidden, which is inactive, and deep below it; the
        // single form above left hidden on layer 0.
        GameObjectTool.ChangeTotalLayer(root, "Role");
        Assert.Equal((8, 8, 8), (root.Layer, hidden.Layer, deep.Layer));
        // An unknown name and a null name leave layer 8 in place, so a misspelt layer cannot move
        // objects to another one.
        GameObjectTool.ChangeTotalLayer(root, "NoSuchLayer");
        GameObjectTool.ChangeLayer(root, null);
        Assert.Equal((8, 8), (root.Layer, deep.Layer));
    }

    /// <summary>
    /// Columns are the target's z minus the role's z, the z scale before and the z scale after.
    /// Differences of 0.05, 0 and -0.09 leave the sign alone, while 0.2 makes it positive and -0.2
    /// negative; the size of the scale stays 1.5 in those turns.
    /// </summary>
    public static TheoryData<float, float, float> Depths => new()
    {
        { 0.05f, 1.5f, 1.5f },
        { 0.05f, -1.5f, -1.5f },
        { 0f, 1.5f, 1.5f },
        { 0.2f, -1.5f, 1.5f },
        { 0.2f, 1.5f, 1.5f },
        { -0.2f, 1.5f, -1.5f },
        { -0.2f, -1.5f, -1.5f },
        { -0.09f, 2f, 2f },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void Facing_by_depth_turns_only_outside_the_dead_zone(float ahead, float scaleZ, float expectedZ)
    {
        var role = new SceneObject("role");
        role.Transform.Position = new Vector3(0f, 0f, 5f);
        role.Transform.LocalScale = new Vector3(0.5f, 0.7f, scaleZ);
        var target = new SceneObject("target");
        // The large x and y offsets must not matter, since facing goes by z alone.
        target.Transform.Position = new Vector3(99f, -4f, 5f + ahead);
        // The second call checks that facing sets a sign and does not toggle it: with 0.2 ahead,
        // -1.5 becomes 1.5 and stays there.
        GameObjectTool.FaceTo(role, target);
        GameObjectTool.FaceTo(role, target);
        Assert.Equal(new Vector3(0.5f, 0.7f, expectedZ), role.Transform.LocalScale);
    }

    /// <summary>
    /// Camp 2 gets a negative z scale and 0, 1 and 3 a positive one. The size is kept, so 1.5
    /// becomes -1.5 for camp 2, and a scale that already has the right sign does not change.
    /// </summary>
    [Theory]
    [InlineData(2, 1.5f, -1.5f)]
    [InlineData(2, -1.5f, -1.5f)]
    [InlineData(1, -1.5f, 1.5f)]
    [InlineData(1, 1.5f, 1.5f)]
    [InlineData(0, -1f, 1f)]
    [InlineData(3, -1f, 1f)]
    public void Camps_face_by_the_sign_of_the_depth_scale(int camp, float scaleZ, float expectedZ)
    {
        var role = new SceneObject("role");
        role.Transform.LocalScale = new Vector3(1f, 2f, scaleZ);
        Lua("GameObjectTool.ChangeOrientation(t, " + camp + ")", ("t", role.Transform));
        Assert.Equal(new Vector3(1f, 2f, expectedZ), role.Transform.LocalScale);
        // The argument is chosen to reverse the result above: 0 makes z positive and -1 makes it
        // negative, again keeping the size. For camp 2 this turns -1.5 into 1.5.
        GameObjectTool.SetRoleScale(role.Transform, camp == 2 ? 0 : -1);
        Assert.Equal(-expectedZ, role.Transform.LocalScale.Z);
    }

    [Fact]
    public void Scripts_reach_both_facing_forms_and_look_at()
    {
        var role = new SceneObject("role");
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0f, 0f, -3f);
        role.Transform.LocalScale = new Vector3(1f, 1f, -1f);
        // The form with three numbers turns z from -1 to 1, which is read into a before LookAt
        // runs. LookAt then faces the target at z -3 and sets z back to -1, so both steps can be
        // told apart.
        var r = Lua("GameObjectTool.ChangeOrientation(t, 0, 0, 1) local _, _, a = GameObjectTool.GetVector(r, 6) GameObjectTool.LookAt(r, g) return a",
            ("t", role.Transform), ("r", role), ("g", target));
        Assert.Equal(1f, F(r[0]));
        Assert.Equal(-1f, role.Transform.LocalScale.Z);
    }

    [Fact]
    public void Missing_objects_never_raise_and_answer_nothing()
    {
        var role = new SceneObject("role");
        // A Lua error would end the chunk before its return, so getting the results at all shows
        // that none of the calls raised one. The calls pass either nil or role, which has none of
        // the wanted components.
        var r = Lua("""
            GameObjectTool.FaceTo(nil, nil)
            GameObjectTool.FaceTo(role, nil)
            GameObjectTool.LookAt(nil, role)
            GameObjectTool.ChangeOrientation(nil, 2)
            GameObjectTool.ChangeOrientation(nil, 1, 2, 3)
            GameObjectTool.SetRoleScale(nil, -1)
            GameObjectTool.PlayAni(nil, "attack", 1, 0)
            GameObjectTool.PlayAni(role, "attack", 1, 2)
            GameObjectTool.PlayerAniByTime(role, "run", 0.5, 1, 0)
            GameObjectTool.StopAni(nil)
            GameObjectTool.SetParent(nil, role)
            GameObjectTool.SetParent(role, nil)
            GameObjectTool.Rotate(nil, 1, 2, 3)
            GameObjectTool.Translate(nil, 1, 2, 3)
            GameObjectTool.ChangeLayer(nil, "UI")
            GameObjectTool.ChangeTotalLayer(nil, "UI")
            GameObjectTool.SetMaskOrRectMask2D(nil, true)
            GameObjectTool.SetImage(nil, "atlas/icons", "gem")
            GameObjectTool.SetImageNativeSize(nil, "atlas/icons", "gem")
            GameObjectTool.SetRawImage(nil, "atlas/icons", "gem")
            GameObjectTool.SetParticleImage(nil, "atlas/icons", "gem")
            GameObjectTool.SetImageColor(nil, 1, 1, 1, 1)
            GameObjectTool.SetWWWImage(nil, "http://x")
            GameObjectTool.SetImageGray(nil)
            GameObjectTool.SetBloomThreshold(nil, 1)
            GameObjectTool.ParticleScaler(nil, 2)
            GameObjectTool.SetRectTransformLength(nil, 3)
            local tx, ty = GameObjectTool.GetTextPreferre(role)
            local px = GameObjectTool.TransformPoint(nil, 1, 2, 3)
            return GameObjectTool.IsPlayingAni(nil, "run"), GameObjectTool.IsPlayingAni(role, "run"),
                GameObjectTool.GetAniTime(nil, "attack"), GameObjectTool.GetAniTime(role, "attack"),
                GameObjectTool.InstantiateFightModel(nil), GameObjectTool.CheckExistEffectInFightRole(nil, "fx"),
                GameObjectTool.IsDestroy(nil), GameObjectTool.IsDestroy(role), tx, ty, px
            """, ("role", role));
        // The values follow the order of the return statement and are compared with their boxed
        // types, so the times and sizes must arrive as doubles. IsDestroy answers true for nil and
        // false for the live role.
        Assert.Equal(new object?[] { false, false, 0.0, 0.0, null, false, true, false, 0.0, 0.0, 0.0 }, r);
        Assert.Empty(_log.Errors);
        // The facing and scale calls that were given nil must not have touched role.
        Assert.Equal(new Vector3(1f, 1f, 1f), role.Transform.LocalScale);
    }

    [Fact]
    public void Destroyed_objects_and_components_count_as_destroyed()
    {
        var so = new SceneObject("gone");
        var rt = so.AddComponent<RectTransform>();
        // The C# references stay non-null after this, so the tool has to ask the engine whether
        // the object still lives instead of comparing with null.
        EngineObject.DestroyImmediate(so);
        Assert.True(GameObjectTool.IsDestroy(so));
        Assert.True(GameObjectTool.IsDestroy(rt));
        GameObjectTool.SetVector(so, TransformOperateType.Position, 1, 1, 1, 0);
        // The zero shows that a destroyed object is not read, and the write of 1 before it must
        // pass without an exception.
        GameObjectTool.GetVector(so, TransformOperateType.Position, out float x, out _, out _, out _);
        Assert.Equal(0f, x);
    }

    [Fact]
    public void Fight_models_are_parked_out_of_view_on_the_role_layer_across_scene_loads()
    {
        var model = new SceneObject("hero");
        var part = new SceneObject("weapon", model.Transform);
        model.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        model.SetActive(false);
        // The result is a new parent that takes the model's name; the model itself is moved under
        // it and activated, not copied. Parenting keeps the local position of (1, 2, 3), so the
        // far position of 1000 on each axis belongs to the holder.
        var holder = GameObjectTool.InstantiateFightModel(model)!;
        Assert.Equal("hero", holder.Name);
        Assert.True(model.ActiveSelf);
        Assert.Same(holder.Transform, model.Transform.Parent);
        Assert.Equal(new Vector3(1000f, 1000f, 1000f), holder.Transform.Position);
        Assert.Equal(new Vector3(1f, 2f, 3f), model.Transform.LocalPosition);
        Assert.Equal((8, 8, 8), (holder.Layer, model.Layer, part.Layer));
        // Being in this scene keeps the holder alive when another scene is loaded.
        Assert.Equal("DontDestroyOnLoad", holder.Scene!.Name);

        var ui = new SceneObject("roleUI");
        // Storing the object also hides it, so a caller who wants to see it has to activate it
        // again.
        GameObjectTool.SetFightRoleUI(ui);
        Assert.Same(ui, GameObjectTool.mFightRoleUI);
        Assert.False(ui.ActiveSelf);
    }

    [Fact]
    public void Effects_are_found_on_the_role_and_its_attachment_points_by_exact_name()
    {
        // The tree mirrors the places searched: directly under the role, and below a child with
        // the role's own name at root/Bip01/qua and root/Blood.
        var role = new SceneObject("boss");
        var inner = new SceneObject("boss", role.Transform);
        var root = new SceneObject("root", inner.Transform);
        var bip = new SceneObject("Bip01", root.Transform);
        var qua = new SceneObject("qua", bip.Transform);
        var blood = new SceneObject("Blood", root.Transform);
        new SceneObject("fx_fire", qua.Transform);
        new SceneObject("fx_heal", blood.Transform);
        new SceneObject("fx_self", role.Transform);
        Assert.True(GameObjectTool.CheckExistEffectInFightRole(role, "fx_fire"));
        Assert.True(GameObjectTool.CheckExistEffectInFightRole(role, "fx_heal"));
        Assert.True(GameObjectTool.CheckExistEffectInFightRole(role, "fx_self"));
        // Names must match in full and in case, so neither FX_FIRE nor the beginning fx is found.
        Assert.False(GameObjectTool.CheckExistEffectInFightRole(role, "FX_FIRE"));
        Assert.False(GameObjectTool.CheckExistEffectInFightRole(role, "fx"));
        // inner has the root branch but no child called boss, so the search path that starts with
        // the role's own name finds nothing, although fx_fire lies below it.
        Assert.False(GameObjectTool.CheckExistEffectInFightRole(inner, "fx_fire"));
    }

    [Fact]
    public void Mask_switch_moves_every_clipped_object_between_stencil_and_rectangle_clipping()
    {
        var root = new SceneObject("root");
        root.AddComponent<RectTransform>();
        var stencil = new SceneObject("stencil", root.Transform);
        stencil.AddComponent<RectTransform>();
        var shown = stencil.AddComponent<Image>();
        var mask = stencil.AddComponent<Mask>();
        var rect = new SceneObject("rect", root.Transform);
        rect.AddComponent<RectTransform>();
        var rectMask = rect.AddComponent<RectMask>();

        // With false, clipping goes to RectMask: the stencil Mask and its Image are switched off,
        // and the Image stops taking raycasts. The parts an object lacks are added, so stencil
        // gains a RectMask, and rect gains a disabled Mask and Image.
        GameObjectTool.SetMaskOrRectMask2D(root, false);
        Assert.False(mask.Enabled);
        Assert.False(shown.Enabled);
        Assert.False(shown.RaycastTarget);
        Assert.True(stencil.GetComponent<RectMask>()!.Enabled);
        Assert.True(rectMask.Enabled);
        // Can be fetched only now, because the call above created it.
        var added = rect.GetComponent<Mask>()!;
        Assert.False(added.Enabled);
        Assert.False(added.ShowMaskGraphic);
        Assert.False(rect.GetComponent<Image>()!.Enabled);

        // Switching back reuses the components from the first call and reverses their enabled
        // states, so both objects end with stencil clipping and no active RectMask.
        GameObjectTool.SetMaskOrRectMask2D(root, true);
        Assert.True(mask.Enabled && shown.Enabled && added.Enabled && rect.GetComponent<Image>()!.Enabled);
        Assert.False(rectMask.Enabled || stencil.GetComponent<RectMask>()!.Enabled);
    }

    [Fact]
    public void Texts_split_and_replace_without_failing_on_odd_input()
    {
        // Two parts are too few for a vector and give three zeros, while a part that is no number
        // becomes 0 in its own place. SplitTime also returns a count: an empty text still gives
        // one entry of 0, and the empty part in 1||x is kept, so the count is 3. Replacing an
        // empty text changes nothing, and a nil replacement deletes the match.
        var r = Lua("""
            local a = { GameObjectTool.SplitStringToVector("1|2") }
            local b = { GameObjectTool.SplitStringToVector("1.5|x|-3") }
            local v, n = GameObjectTool.SplitTime("")
            local w, m = GameObjectTool.SplitTime("1.5|2")
            local u, k = GameObjectTool.SplitTime("1||x")
            return a[1], a[2], a[3], b[1], b[2], b[3], #v, v[1], n, w[1], w[2], m, k, u[2], u[3],
                GameObjectTool.ReplaceString("a-b-c", "-", "+"), GameObjectTool.ReplaceString("abc", "", "x"),
                GameObjectTool.ReplaceString("abc", "b", nil)
            """);
        // Boxed values are equal only if their types match, so floats are widened to double first;
        // the counts stay long.
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0, 1.5, 0.0, -3.0, 1L, 0.0, 1L, 1.5, 2.0, 2L, 3L, 0.0, 0.0, "a+b+c", "abc", "ac" },
            r.Select(o => o is float f ? (double)f : o).ToArray());
    }

    [Fact]
    public void Interval_is_the_seconds_part_of_the_span_and_gpu_names_match_by_part()
    {
        var t0 = new DateTime(2026, 1, 1, 10, 0, 0);
        // 125 s is 2 min 5 s, and the seconds part of that is 5, not the total. Two full hours
        // therefore give 0.
        Assert.Equal(5, GameObjectTool.GetIntervel(t0, t0.AddSeconds(125)));
        Assert.Equal(0, GameObjectTool.GetIntervel(t0, t0.AddHours(2)));
        Device.GraphicsDeviceName = "OpenGL";
        // A part of the device name is enough, so GL matches OpenGL; nil gives false instead of an
        // error.
        Assert.Equal(new object?[] { true, false, false }, Lua("return GameObjectTool.IsGPU('GL'), GameObjectTool.IsGPU('Metal'), GameObjectTool.IsGPU(nil)"));
    }

    /// <summary>
    /// Refused are a step to the parent folder, a leading slash, a backslash and an empty name; a
    /// plain file name passes.
    /// </summary>
    [Theory]
    [InlineData("intro.mp4", false)]
    [InlineData("../secret.mp4", true)]
    [InlineData("/etc/intro.mp4", true)]
    [InlineData("a\\b.mp4", true)]
    [InlineData("", true)]
    public void Movie_names_that_reach_outside_the_movie_folder_are_refused(string name, bool refused)
    {
        GameObjectTool.PlayMovie(name);
        // The log line is what tells a refusal apart. For the accepted name the test shows that no
        // refusal was logged, not that a movie played.
        Assert.Equal(refused, _log.Has("PlayMovie: refused movie name"));
    }
}
