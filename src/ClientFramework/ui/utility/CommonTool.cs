/*
 * Supplies reusable cells below a grid object, and creates, places and layers scene objects from
 * templates. Being inactive is what marks a grid child as free. The batch methods end in
 * CollectCells, which switches the children off first and returns the cells still inactive; the
 * single-cell methods search with FirstInactive and return the cell switched on, so it stays taken
 * until something switches it off. Missing cells are copied or loaded and attached through
 * AddChild. The loading methods share LoadGameObjectByPath, except AddGameObjectTest, which needs
 * the template itself before copying it.
 */
using Engine;
using Engine.Templates;

namespace ClientFramework;

/// <summary>
/// The native toolbox: list-cell reuse under a grid object, scene-object set-up, date and time texts,
/// number and money texts, text checks and conversions, a form POST and packet log lines. Not bound to
/// scripts; the virtualised goods list takes its cells from here.
/// </summary>
public static partial class CommonTool
{
    public const int min_seconds = 60;
    public const int hour_seconds = 3600;
    public const int day_seconds = 86400;

    const string GridError = "GetUIGridChildList error ";

    // ---- list cells under a grid ----------------------------------------------------------------

    public static void HideAllUIGridChild(SceneObject? uIGrid)
    {
        if (uIGrid == null)
            return;
        var t = uIGrid.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>Exactly count inactive cells under the grid named "Cell0".., reused children first.</summary>
    public static List<SceneObject>? GetUIGridChildList(SceneObject? uIGrid, SceneObject? childfab, string? butChildName, int count)
    {
        // Refused before CollectCells runs, so a count of 0 leaves children that are showing as
        // they are. The answer is null here, but an empty list in the dictionary variant.
        if (count <= 0 || uIGrid == null || childfab == null)
        {
            Log.Error(GridError);
            return null;
        }
        return CollectCells(uIGrid, childfab, name => name == butChildName, count);
    }

    /// <summary>
    /// Only the dictionary's keys matter, as names of children to leave out of reuse; a null
    /// dictionary leaves out none.
    /// </summary>
    public static List<SceneObject> GetUIGridChildListButFilter(SceneObject? uIGrid, SceneObject? childfab, Dictionary<string, string>? butChildName, int count)
    {
        if (count <= 0 || uIGrid == null || childfab == null)
        {
            Log.Error(GridError);
            return new List<SceneObject>();
        }
        return CollectCells(uIGrid, childfab, name => butChildName != null && butChildName.ContainsKey(name), count);
    }

    /// <summary>
    /// Skipped children are hidden too but not renamed or returned. With three children of which
    /// one is skipped, a count of 4 reuses two as Cell0 and Cell1 and adds copies Cell2 and Cell3;
    /// with a count of 1 the second free child just stays hidden under its old name.
    /// </summary>
    static List<SceneObject> CollectCells(SceneObject grid, SceneObject childfab, Func<string, bool> skip, int count)
    {
        HideAllUIGridChild(grid);
        var result = new List<SceneObject>(count);
        int n = 0;
        var t = grid.Transform;
        for (int i = 0; i < t.ChildCount && result.Count < count; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf || skip(child.Name))
                continue;
            child.Name = "Cell" + n;
            result.Add(child);
            n++;
        }
        while (result.Count < count)
        {
            var copy = EngineObject.Instantiate(childfab);
            AddChild(grid, copy);
            copy.Name = "Cell" + n;
            // Reused cells are inactive already; switching the copy off gives the caller a uniform
            // list to fill and activate.
            copy.SetActive(false);
            result.Add(copy);
            n++;
        }
        return result;
    }

    public static SceneObject? GetUIGridChildByChildPrefabButName(SceneObject? uIGrid, SceneObject? childfab, string? butChildName)
        => FirstFreeOrCopy(uIGrid, childfab, name => name == butChildName, moveLast: false);

    public static SceneObject? GetUIGridChildByChildPrefabButNameDic(SceneObject? uIGrid, SceneObject? childfab, Dictionary<string, string>? butChildName)
        => FirstFreeOrCopy(uIGrid, childfab, name => butChildName != null && butChildName.ContainsKey(name), moveLast: false);

    /// <summary>
    /// Nothing is skipped, and the cell moves behind its siblings, so cells taken one after another
    /// keep the order of the calls instead of a reused one keeping its old place.
    /// </summary>
    public static SceneObject? GetUIGridChildByChildPrefab(SceneObject? uIGrid, SceneObject? childfab)
        => FirstFreeOrCopy(uIGrid, childfab, _ => false, moveLast: true);

    static SceneObject? FirstFreeOrCopy(SceneObject? grid, SceneObject? childfab, Func<string, bool> skip, bool moveLast)
    {
        if (grid == null)
            return null;
        var cell = FirstInactive(grid, skip);
        if (cell == null)
        {
            // The prefab is needed only when no free child is left, so a null one goes unnoticed
            // while cells can be reused.
            if (childfab == null)
                return null;
            cell = EngineObject.Instantiate(childfab);
            AddChild(grid, cell);
            cell.Name = childfab.Name;
        }
        if (moveLast)
            cell.Transform.MoveToLastSibling();
        cell.SetActive(true);
        return cell;
    }

    static SceneObject? FirstInactive(SceneObject grid, Func<string, bool> skip)
    {
        var t = grid.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf && !skip(child.Name))
                return child;
        }
        return null;
    }

    public static SceneObject? GetUIGridChild(SceneObject? uIGrid, string? pathStr)
    {
        if (uIGrid == null)
            return null;
        // A free child is taken whatever pathStr says; the path counts only when none is free, so
        // a grid used this way must hold a single kind of cell.
        var cell = FirstInactive(uIGrid, _ => false);
        if (cell == null)
        {
            cell = LoadGameObjectByPath(pathStr);
            if (cell == null)
                return null;
            AddChild(uIGrid, cell);
        }
        cell.SetActive(true);
        return cell;
    }

    // ---- scene objects --------------------------------------------------------------------------

    /// <summary>A copy of the built-in object template at the path, or null.</summary>
    public static SceneObject? LoadGameObjectByPath(string? strPath)
    {
        if (string.IsNullOrEmpty(strPath))
            return null;
        return BuiltIns.Load<ObjectTemplate>(strPath)?.Instantiate();
    }

    public static SceneObject? AddGameObject(string? strPath, SceneObject? parent)
    {
        var go = LoadGameObjectByPath(strPath);
        if (go != null && parent != null)
        {
            // The layer goes to the whole subtree here, whereas AddObj and AddChild set it on the
            // top object alone.
            SetAllLayer(go, parent.Layer);
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
        }
        return go;
    }

    public static SceneObject? AddGameObject(string? path, Vector3 pos, Vector3 scale, Quaternion quaternion, bool isLocalPos, SceneObject? parentObj, string? objName)
        => AddObj(LoadGameObjectByPath(path), pos, scale, quaternion, isLocalPos, parentObj, objName);

    /// <summary>
    /// Works on the object passed in, not on a copy. An empty objName keeps the current name, and
    /// scale is local in both placement modes.
    /// </summary>
    public static SceneObject? AddObj(SceneObject? go, Vector3 pos, Vector3 scale, Quaternion quaternion, bool isLocalPos, SceneObject? parentObj, string? objName)
    {
        if (go == null)
        {
            Log.Error("Load prefab error, ");
            return null;
        }
        if (!string.IsNullOrEmpty(objName))
            go.Name = objName;
        if (parentObj != null)
        {
            // Reparenting with true keeps the world placement by recomputing the local values, so
            // position, rotation and scale have to be written afterwards.
            go.Transform.SetParent(parentObj.Transform, true);
            go.Layer = parentObj.Layer;
        }
        if (isLocalPos)
        {
            go.Transform.LocalPosition = pos;
            go.Transform.LocalRotation = quaternion;
        }
        else
        {
            go.Transform.Position = pos;
            go.Transform.Rotation = quaternion;
        }
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>
    /// The returned copy is still inactive, so the caller has to switch it on when ready. Layer and
    /// scale are not taken from the parent or reset, unlike in AddGameObject.
    /// </summary>
    public static SceneObject? AddGameObjectTest(string? strPath, SceneObject? parent, Vector3 localPostion, Vector3 lcoalRotation)
    {
        if (string.IsNullOrEmpty(strPath))
            return null;
        var template = BuiltIns.Load<ObjectTemplate>(strPath);
        if (template == null)
            return null;
        // The copy starts inactive, so it is set up before any of its components run.
        template.Root.SetActive(false);
        var go = template.Instantiate();
        if (go == null)
            return null;
        go.Transform.SetParent(parent?.Transform, false);
        go.Transform.LocalRotation = Quaternion.Euler(lcoalRotation);
        go.Transform.LocalPosition = localPostion;
        return go;
    }

    /// <summary>
    /// The child comes back even if the parent is null, then unchanged. Local rotation is not
    /// reset.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? pareObj, SceneObject? childObj)
    {
        if (pareObj != null && childObj != null)
        {
            childObj.Layer = pareObj.Layer;
            childObj.Transform.SetParent(pareObj.Transform, false);
            childObj.Transform.LocalScale = Vector3.One;
            childObj.Transform.LocalPosition = Vector3.Zero;
        }
        return childObj;
    }

    public static void SetAllLayer(SceneObject? go, int layer)
    {
        if (go == null)
            return;
        go.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetAllLayer(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>A mask names layers; the lowest one it holds is used (none: layer 0).</summary>
    public static void SetAllLayer(SceneObject? go, LayerMask layer)
        => SetAllLayer(go, layer.Value == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(layer.Value));

    public static bool IsNullGameObject(SceneObject? obj) => obj == null;

    public static bool isNullComponent(object? cp) => cp is null;

    /// <summary>
    /// The pattern rejects null and other types; the second so is the object's own truth test,
    /// which must also hold.
    /// </summary>
    public static int IsHaveOBJ(object? obj) => obj is SceneObject so && so ? 1 : 0;
}
