using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Swaps, tints, adds and removes material slots on a role's skinned renderers, and puts back the materials they
/// had when first taken. Tinted copies are its own and are freed as soon as something replaces them.
/// </summary>
[LuaExposed]
public class ChangeModelSkin : Component
{
    public bool isInit;
    public SkinnedRenderer[] smrs = Array.Empty<SkinnedRenderer>();
    public Material?[][] initMats = Array.Empty<Material?[]>();
    private readonly HashSet<Material> _tints = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreate() => SetUp();

    // Taken again while none were found: a role set up before its model was shown would stay bare for life.
    private bool SetUp()
    {
        if (isInit) return true;
        smrs = SceneObject.GetComponentsInChildren<SkinnedRenderer>(false);
        initMats = new Material?[smrs.Length][];
        for (int i = 0; i < smrs.Length; i++) initMats[i] = (Material?[])smrs[i].Materials.Clone();
        isInit = smrs.Length > 0;
        return isInit;
    }

    [LuaMember]
    public void ReplaceMat(int index, Material? mat)
    {
        if (!mat || !SetUp()) return;
        foreach (var r in smrs) SetSlot(r, index, mat!);
    }

    /// <summary>Each renderer gets a tinted copy of the material in its own slot.</summary>
    [LuaMember]
    public void ModifyMatColor(int index, string propertyName, Color c)
    {
        if (!SetUp() || string.IsNullOrEmpty(propertyName)) return;
        foreach (var r in smrs)
        {
            if (!r) continue;
            var mats = r.SharedMaterials;
            if (index < 0 || index >= mats.Length || !mats[index]) continue;
            var copy = new Material(mats[index]!) { Name = mats[index]!.Name };
            copy.SetColor(propertyName, c);
            _tints.Add(copy);
            SetSlot(r, index, copy);
        }
    }

    [LuaMember]
    public void RestoreMat(int index)
    {
        if (!SetUp()) return;
        for (int i = 0; i < smrs.Length; i++)
        {
            if (index < 0 || index >= initMats[i].Length) continue;
            SetSlot(smrs[i], index, initMats[i][index]);
        }
    }

    /// <summary>Adds the material after the first renderer's last slot; its slot index, or −1.</summary>
    [LuaMember]
    public int AppendMat(Material? mat)
    {
        if (!mat || !SetUp() || !smrs[0]) return -1;
        var mats = smrs[0].SharedMaterials;
        var grown = new Material?[mats.Length + 1];
        mats.CopyTo(grown, 0);
        grown[mats.Length] = mat;
        smrs[0].SharedMaterials = grown;
        return mats.Length;
    }

    /// <summary>Takes the material and its instance copies out of every renderer; other materials stay.</summary>
    [LuaMember]
    public void DeleteMat(Material? mat)
    {
        if (!mat || string.IsNullOrEmpty(mat!.Name) || !SetUp()) return;
        string name = mat.Name;
        foreach (var r in smrs)
        {
            if (!r) continue;
            var mats = r.SharedMaterials;
            var kept = new List<Material?>(mats.Length);
            foreach (var m in mats)
                if (!m || !IsCopyOf(m!.Name, name)) kept.Add(m);
            if (kept.Count == mats.Length) continue;
            r.SharedMaterials = kept.ToArray();
            foreach (var m in mats) Forget(m);
        }
    }

    [LuaMember]
    public void ResetMat()
    {
        if (!SetUp()) return;
        for (int i = 0; i < smrs.Length; i++)
        {
            if (!smrs[i]) continue;
            var old = smrs[i].SharedMaterials;
            smrs[i].SharedMaterials = (Material?[])initMats[i].Clone();
            foreach (var m in old) Forget(m);
        }
    }

    // The name itself or an instance copy of it ("x (Instance)", "x (Instance) (Instance)" …).
    private static bool IsCopyOf(string candidate, string name)
    {
        if (!candidate.StartsWith(name, StringComparison.Ordinal)) return false;
        var rest = candidate.AsSpan(name.Length);
        while (rest.StartsWith(" (Instance)", StringComparison.Ordinal)) rest = rest[" (Instance)".Length..];
        return rest.Length == 0;
    }

    private void SetSlot(SkinnedRenderer r, int index, Material? mat)
    {
        if (!r) return;
        var mats = r.SharedMaterials;
        if (index < 0 || index >= mats.Length) return;
        var old = mats[index];
        mats[index] = mat;
        r.SharedMaterials = mats;
        if (!ReferenceEquals(old, mat)) Forget(old);
    }

    /// <summary>Frees a tinted copy once no renderer shows it.</summary>
    private void Forget(Material? m)
    {
        if (m is null || !_tints.Contains(m)) return;
        foreach (var r in smrs)
            if (r && Array.IndexOf(r.SharedMaterials, m) >= 0) return;
        _tints.Remove(m);
        DestroyImmediate(m);
    }

    /// <summary>Gone with its role, it frees the copies it made; a live renderer keeps what it shows.</summary>
    protected override void OnDestroy()
    {
        for (int i = 0; i < smrs.Length; i++)
        {
            if (smrs[i]) continue;
            foreach (var m in initMats[i])
                if (m) DestroyImmediate(m!);
        }
        foreach (var m in _tints)
        {
            bool shown = false;
            foreach (var r in smrs) shown |= r && Array.IndexOf(r.SharedMaterials, m) >= 0;
            if (!shown && m) DestroyImmediate(m);
        }
        _tints.Clear();
    }
}
