/*
 * Poses a skeleton and turns it into quads in two steps: Apply fills a world matrix per bone and a
 * colour per slot, and Build reads them to place the slot corners. Apply has to come first,
 * because Build works on the data of the last Apply and only clears the buffer when there was
 * none. The arrays are overwritten by each Apply, so an instance holds one pose at a time.
 */
namespace Engine.Skeletal;

/// <summary>
/// One skeleton's pose: the setup pose with an animation applied at a time, bones turned into 2D world
/// transforms parents first, and one quad per slot built from them. Arrays are sized once per data.
/// </summary>
internal sealed class SkeletonPose
{
    private SkeletonData? _data;
    /// <summary>
    /// Bone i maps a local point (x, y) to (_a*x + _b*y + _x, _c*x + _d*y + _y).
    /// </summary>
    private float[] _a = System.Array.Empty<float>(), _b = System.Array.Empty<float>(), _c = System.Array.Empty<float>(), _d = System.Array.Empty<float>();
    private float[] _x = System.Array.Empty<float>(), _y = System.Array.Empty<float>();
    private Color[] _slotColors = System.Array.Empty<Color>();

    public void Apply(SkeletonData data, SkeletonClip? clip, float time)
    {
        // Sizes follow the data object by reference, so its bone and slot counts must not grow
        // while it is posed here.
        if (!ReferenceEquals(_data, data))
        {
            _data = data;
            int n = data.Bones.Count;
            _a = new float[n]; _b = new float[n]; _c = new float[n]; _d = new float[n]; _x = new float[n]; _y = new float[n];
            _slotColors = new Color[data.Slots.Count];
        }
        var bones = data.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            float rot = bone.Rotation, px = bone.X, py = bone.Y, sx = bone.ScaleX, sy = bone.ScaleY;
            if (clip != null)
            {
                // Rotation (in degrees) and translation keys are added to the setup pose, while
                // scale keys multiply it; a bone without a timeline keeps its setup value.
                if (clip.Rotate.TryGetValue(i, out var r)) rot += r.Evaluate(time).X;
                if (clip.Translate.TryGetValue(i, out var t))
                {
                    var v = t.Evaluate(time);
                    px += v.X;
                    py += v.Y;
                }
                if (clip.Scale.TryGetValue(i, out var s))
                {
                    var v = s.Evaluate(time);
                    sx *= v.X;
                    sy *= v.Y;
                }
            }
            float rad = rot * (MathF.PI / 180f);
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float la = cos * sx, lb = -sin * sy, lc = sin * sx, ld = cos * sy;
            int p = bone.Parent;
            if (p < 0)
            {
                _a[i] = la; _b[i] = lb; _c[i] = lc; _d[i] = ld; _x[i] = px; _y[i] = py;
                continue;
            }
            // The parent's entries are read as already computed, so a parent must precede its
            // children in the list. With a parent at (10, 0) turned 90 degrees, a child at local
            // (5, 0) lands at (10, 5).
            _a[i] = _a[p] * la + _b[p] * lc;
            _b[i] = _a[p] * lb + _b[p] * ld;
            _c[i] = _c[p] * la + _d[p] * lc;
            _d[i] = _c[p] * lb + _d[p] * ld;
            _x[i] = _a[p] * px + _b[p] * py + _x[p];
            _y[i] = _c[p] * px + _d[p] * py + _y[p];
        }
        var slots = data.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            _slotColors[i] = slots[i].Color;
            // A colour key replaces the setup colour instead of combining with it.
            if (clip != null && clip.SlotColor.TryGetValue(i, out var c)) _slotColors[i] = c.Evaluate(time);
        }
    }

    /// <summary>One quad per slot, in slot order; positions in pixels times <paramref name="unit"/>, colours tinted.</summary>
    public void Build(QuadBuffer q, Color tint, float unit)
    {
        q.Clear();
        var data = _data;
        if (data == null) return;
        var tex = data.Texture;
        float tw = tex ? tex!.Width : 0f, th = tex ? tex!.Height : 0f;
        var slots = data.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            int b = s.Bone;
            float hw = s.RegionRect.Width * 0.5f, hh = s.RegionRect.Height * 0.5f;
            // Region pixels become texture fractions: X 64 and width 32 in a 256 wide texture give
            // 0.25 to 0.375. Without a texture the quad spans the full 0 to 1 range, which also
            // avoids dividing by zero.
            var uv = tw > 0f && th > 0f
                ? new Vector4(s.RegionRect.X / tw, s.RegionRect.Y / th, s.RegionRect.XMax / tw, s.RegionRect.YMax / th)
                : new Vector4(0f, 0f, 1f, 1f);
            var c = _slotColors[i];
            var color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            q.Add(Corner(b, s.X - hw, s.Y - hh, unit), Corner(b, s.X - hw, s.Y + hh, unit), Corner(b, s.X + hw, s.Y + hh, unit), Corner(b, s.X + hw, s.Y - hh, unit), color, uv);
        }
    }

    private Vector3 Corner(int b, float lx, float ly, float unit) =>
        new((_a[b] * lx + _b[b] * ly + _x[b]) * unit, (_c[b] * lx + _d[b] * ly + _y[b]) * unit, 0f);
}
