/*
 * Wraps a GLSL program id and caches uniform locations by name, so the driver is asked once per
 * name. Names the program lacks are cached as -1 too, and callers skip negative locations.
 */
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>A compiled GLSL program with its uniform locations looked up once by name.</summary>
internal sealed unsafe class GpuProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuProgram(uint id)
    {
        Id = id;
        // Id 0 means no program, so nothing is looked up and the three locations stay -1.
        if (id != 0)
        {
            Mvp = Location("mvp");
            Tint = Location("colDiffuse");
            Sampler = Location("texture0");
        }
    }

    public uint Id { get; }
    public int Mvp { get; } = -1;
    public int Tint { get; } = -1;
    public int Sampler { get; } = -1;

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            var n = NativeText.Utf8(name);
            fixed (byte* p = n)
            {
                loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
            }
            _locations[name] = loc;
        }
        return loc;
    }
}
