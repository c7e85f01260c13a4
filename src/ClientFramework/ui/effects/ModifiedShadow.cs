using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Base of shadow-type effects: hands the graphic's whole flat triangle list to <see cref="ModifyVertices"/>.</summary>
[LuaExposed]
public class ModifiedShadow : Shadow
{
    // Borrowed lists come back empty, so steady rebuilds allocate nothing.
    static readonly Stack<List<UiVertex>> s_pool = new();

    [LuaMember]
    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh == null)
            return;
        var list = s_pool.Count > 0 ? s_pool.Pop() : new List<UiVertex>();
        try
        {
            mesh.GetTriangleStream(list);
            ModifyVertices(list);
            mesh.Clear();
            mesh.AddTriangleStream(list);
        }
        finally
        {
            list.Clear();
            s_pool.Push(list);
        }
    }

    public virtual void ModifyVertices(List<UiVertex> verts)
    {
    }

    /// <summary>The shadow step on a flat list: copy [start, end) to the end and shadow the range at (x, y).</summary>
    protected void ShadowCopy(List<UiVertex> verts, int start, int end, float x, float y)
        => ApplyShadowToList(verts, EffectColor, start, end, x, y);
}
