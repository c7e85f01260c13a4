using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Gives the image beside it its own material on "Stencil/Custom" and feeds that a radius, a grey switch
/// and five on/off switches.
/// </summary>
[LuaExposed]
public class CustomStencil : Component
{
    public const string ShaderName = "Stencil/Custom";

    public Material? _material;

    [LuaMember]
    public float _stencilRadius = 0.5f;

    [LuaMember]
    public bool _grayOn;

    [LuaMember]
    public bool[] _stencilOnOff = new bool[5];

    protected override void OnCreate() => MakeMaterial();

    protected override void OnEnable() => MakeMaterial();

    protected override void OnDestroy()
    {
        var image = GetComponent<Image>();
        if (image != null && _material != null && ReferenceEquals(image!.Material, _material))
            image.Material = null;
        Release(_material);
        _material = null;
    }

    void MakeMaterial()
    {
        var shader = Shader.Find(ShaderName);
        if (shader == null)
        {
            Log.Error("Shader \"" + ShaderName + "\" not found for " + Name);
            return;
        }
        // Every enabling makes a fresh material; the one it replaces is released, not leaked.
        var old = _material;
        _material = new Material(shader!, ShaderName);
        var image = GetComponent<Image>();
        if (image != null)
            image!.Material = _material;
        Release(old);
        Submit();
    }

    static void Release(Material? m)
    {
        EngineObject.Destroy(m);
    }

    [LuaMember]
    public void Submit()
    {
        if (_material == null)
            return;
        _material!.SetFloat("_StencilRadius", _stencilRadius);
        _material.SetFloat("_GrayOn", _grayOn ? 1f : 0f);
        for (int i = 0; i < 5; i++)
        {
            bool on = _stencilOnOff != null && i < _stencilOnOff.Length && _stencilOnOff[i];
            _material.SetFloat("_StencilOnOff" + (i + 1), on ? 1f : 0f);
        }
    }

    /// <summary>True switches all five off, false all on.</summary>
    [LuaMember]
    public void SetAllStencilOn(bool isOn)
    {
        EnsureSwitches();
        for (int i = 0; i < _stencilOnOff.Length; i++)
            _stencilOnOff[i] = !isOn;
        Submit();
    }

    [LuaMember]
    public void SetStencilOnByCount(int count)
    {
        EnsureSwitches();
        for (int i = 0; i < _stencilOnOff.Length; i++)
            _stencilOnOff[i] = i < count;
        Submit();
    }

    [LuaMember]
    public void SetGrayMod(bool isOn)
    {
        _grayOn = isOn;
        Submit();
    }

    // Scripts may write the switches as a table of any length; five are kept.
    void EnsureSwitches()
    {
        if (_stencilOnOff == null || _stencilOnOff.Length != 5)
        {
            var fresh = new bool[5];
            if (_stencilOnOff != null)
                Array.Copy(_stencilOnOff, fresh, Math.Min(5, _stencilOnOff.Length));
            _stencilOnOff = fresh;
        }
    }
}
