/*
 * Turns clip curves into transform values in two stages. Bind resolves each curve of a clip to a
 * channel number, a slot in a shared list of groups with one group per target and kind. A pose
 * pass then runs Begin to zero the sums, Add for each clip to be blended, and Write to store the
 * averages. Channel numbers are positions in that list, so groups are appended and never removed
 * or reordered while bindings exist.
 */
namespace Engine.Animation;

/// <summary>
/// The transforms a player's clips drive, bound once per clip by relative path, and the weighted sums one pose
/// pass collects before writing each transform once. Paths naming no descendant bind nothing, with one warning
/// per clip and path.
/// </summary>
internal sealed class PoseChannels
{
    private readonly Transform _root;
    private readonly List<Group> _groups = new();
    /// <summary>
    /// Clips that drive the same target and kind find the same group here, which is what lets their
    /// values blend in one pass.
    /// </summary>
    private readonly Dictionary<(Transform, int), int> _groupIndex = new();
    private readonly Dictionary<Clip, (int[] Channels, Curve[] Curves)> _bindings = new(ReferenceEqualityComparer.Instance);
    // One warning per clip and path over the run, however many players hold the clip.
    private static readonly HashSet<(int, string)> s_warned = new();

    public PoseChannels(Transform root) => _root = root;

    private sealed class Group
    {
        public required Transform Target;
        public required int Kind; // 0 position, 1 rotation, 2 scale, 3 active
        public readonly float[] Sum = new float[4];
        public readonly float[] Weight = new float[4];
        public bool Touched;
    }

    /// <summary>Per curve of the clip, the channel it feeds (group × 4 + component) or -1, and the curves themselves.</summary>
    public int[] Bind(Clip clip, out Curve[] curves)
    {
        // A clip that gained curves since it was bound binds again.
        if (_bindings.TryGetValue(clip, out var bound) && bound.Channels.Length == clip.Curves.Count)
        {
            curves = bound.Curves;
            return bound.Channels;
        }
        curves = clip.Curves.Select(c => c.Curve).ToArray();
        var b = new int[clip.Curves.Count];
        for (int i = 0; i < b.Length; i++)
        {
            var c = clip.Curves[i];
            // An empty path means the root itself; other paths are looked up from it.
            var target = c.Path.Length == 0 ? _root : _root.Find(c.Path);
            if (target == null)
            {
                b[i] = -1;
                if (s_warned.Add((clip.InstanceId, c.Path)))
                {
                    Log.Warning($"clip '{clip.Name}' on '{_root.SceneObject.Name}': the path '{c.Path}' names no descendant; its curves bind nothing");
                }
                continue;
            }
            var (kind, comp) = Split(c.Property);
            if (!_groupIndex.TryGetValue((target, kind), out int g))
            {
                g = _groups.Count;
                _groups.Add(new Group { Target = target, Kind = kind });
                _groupIndex[(target, kind)] = g;
            }
            // Packs both numbers into one: group 2, component 1 gives 9, and Add gets them back as
            // 9 >> 2 = 2 and 9 & 3 = 1. This relies on a group having four slots.
            b[i] = g * 4 + comp;
        }
        _bindings[clip] = (b, curves);
        return b;
    }

    public void Begin()
    {
        foreach (var g in _groups)
        {
            // Only Add changes the sums and it sets Touched, so an untouched group is already
            // zero.
            if (!g.Touched) continue;
            Array.Clear(g.Sum);
            Array.Clear(g.Weight);
            g.Touched = false;
        }
    }

    public void Add(Curve[] curves, int[] channels, float time, float weight)
    {
        if (weight <= 0f) return;
        for (int i = 0; i < channels.Length; i++)
        {
            int ch = channels[i];
            if (ch < 0) continue;
            var g = _groups[ch >> 2];
            float v = curves[i].Evaluate(time);
            // Skips the weight along with the value, so a non-finite sample neither spoils the sum
            // nor dilutes the average.
            if (!float.IsFinite(v)) continue;
            g.Sum[ch & 3] += v * weight;
            g.Weight[ch & 3] += weight;
            g.Touched = true;
        }
    }

    public void Write()
    {
        foreach (var g in _groups)
        {
            if (!g.Touched || !g.Target) continue;
            var t = g.Target;
            switch (g.Kind)
            {
                case 0:
                    t.LocalPosition = Mix(g, t.LocalPosition);
                    break;
                case 1:
                {
                    var q = t.LocalRotation;
                    // Components without a curve keep their current value. A mix of components is
                    // rarely of unit length, so the result is normalized, and a near-zero one
                    // leaves the rotation unchanged.
                    float x = Pick(g, 0, q.X), y = Pick(g, 1, q.Y), z = Pick(g, 2, q.Z), w = Pick(g, 3, q.W);
                    float len = MathF.Sqrt(x * x + y * y + z * z + w * w);
                    if (len > 1e-6f) t.LocalRotation = new Quaternion(x / len, y / len, z / len, w / len);
                    break;
                }
                case 2:
                    t.LocalScale = Mix(g, t.LocalScale);
                    break;
                case 3:
                    bool active = Pick(g, 0, t.SceneObject.ActiveSelf ? 1f : 0f) > 0.5f;
                    if (active != t.SceneObject.ActiveSelf) t.SceneObject.SetActive(active);
                    break;
            }
        }
    }

    private static Vector3 Mix(Group g, Vector3 current) => new(Pick(g, 0, current.X), Pick(g, 1, current.Y), Pick(g, 2, current.Z));

    /// <summary>
    /// Dividing by the collected weight means weights need not add up to 1: value 2 at weight 1 and
    /// value 6 at weight 3 give 20 / 4 = 5, and a lone curve at weight 0.25 still gives its full
    /// value.
    /// </summary>
    private static float Pick(Group g, int i, float current) => g.Weight[i] > 0f ? g.Sum[i] / g.Weight[i] : current;

    private static (int Kind, int Component) Split(ClipProperty p) => p switch
    {
        ClipProperty.PositionX => (0, 0),
        ClipProperty.PositionY => (0, 1),
        ClipProperty.PositionZ => (0, 2),
        ClipProperty.RotationX => (1, 0),
        ClipProperty.RotationY => (1, 1),
        ClipProperty.RotationZ => (1, 2),
        ClipProperty.RotationW => (1, 3),
        ClipProperty.ScaleX => (2, 0),
        ClipProperty.ScaleY => (2, 1),
        ClipProperty.ScaleZ => (2, 2),
        _ => (3, 0),
    };
}
