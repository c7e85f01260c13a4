/*
 * Turns skeleton JSON into an object holding bones, slots and named clips that a player reads by
 * index. Parse does the work in a fixed order: regions, then bones, then slots, then animations,
 * because each later stage resolves names against tables built by the earlier ones. Bones are
 * re-sorted so that parents precede children, and the indices in slots and clips refer to that
 * sorted order, not to the order in the JSON. Small helpers at the end read values and throw
 * FormatException with the offending name, so a bad entry aborts the parse instead of giving a
 * partial skeleton.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Skeletal;

/// <summary>
/// Skeleton data of the 2D skeletal stand-in, read from JSON ("cf-skeleton/1"):
/// <code>
/// { "texture": {"bundle": b, "name": n}, "pixelsPerUnit": 100,
///   "regions": { "head": [x, y, w, h], ... },                      // atlas rects in pixels, origin bottom-left
///   "bones": [ {"name": "root"}, {"name": "body", "parent": "root", "x": 0, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1} ],
///   "slots": [ {"name": "torso", "bone": "body", "region": "body", "x": 0, "y": 0, "color": [1, 1, 1, 1]} ],
///   "animations": { "idle": { "duration": 1,
///       "bones": { "body": { "rotate": [[t, deg]], "translate": [[t, x, y]], "scale": [[t, x, y]] } },
///       "slots": { "torso": { "color": [[t, r, g, b, a]] } },
///       "events": [[t, "name"]] } } }
/// </code>
/// Bones come parents first; a missing parent, a cycle, a slot on an unknown bone or a region not in the
/// regions table is refused with a reason.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    private readonly Dictionary<string, SkeletonClip> _clips;

    /// <summary>
    /// Private, so instances come from Parse, which has already ordered the bones and resolved the
    /// indices that these arrays and clips rely on.
    /// </summary>
    private SkeletonData(string name, SkeletonBone[] bones, SkeletonSlot[] slots, Dictionary<string, SkeletonClip> clips, float ppu)
        : base(name)
    {
        Bones = bones;
        Slots = slots;
        _clips = clips;
        PixelsPerUnit = ppu;
    }

    /// <summary>
    /// A bone's Parent is -1 or an index lower than its own, so one forward pass can combine each
    /// bone with its finished parent.
    /// </summary>
    public IReadOnlyList<SkeletonBone> Bones { get; }

    /// <summary>
    /// Kept in the order of the JSON list; slot colour timelines are keyed by position in this
    /// list.
    /// </summary>
    public IReadOnlyList<SkeletonSlot> Slots { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The atlas texture the regions lie in; null draws the white texture.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Where the atlas texture is: (bundle, entry), or null when the data names none.</summary>
    public (string Bundle, string Name)? TextureRef { get; private init; }

    public IEnumerable<string> AnimationNames => _clips.Keys;

    /// <summary>
    /// Matches case exactly; a null or unknown name gives null rather than throwing.
    /// </summary>
    public SkeletonClip? FindAnimation(string? name) => name != null && _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Parses skeleton JSON; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static SkeletonData Parse(ReadOnlySpan<byte> json, string name)
    {
        JsonDocument doc;
        try
        {
            // The span is copied because JsonDocument keeps reading its memory after Parse
            // returns. Nesting deeper than 32 raises JsonException, which becomes a
            // FormatException below.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message);
        }
        // Elements are views into the document and die with it, so whatever the result keeps is
        // copied out as strings, floats and records inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            // Must stay above zero, since SkeletonAnimation divides by it to get its scale; a
            // missing, zero or negative number falls back to 100.
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var f) && f > 0f ? f : 100f;
            (string, string)? texture = null;
            if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.Object)
                texture = (Str(t, "bundle"), Str(t, "name"));

            var regions = new Dictionary<string, Rect>(StringComparer.Ordinal);
            if (root.TryGetProperty("regions", out var rs) && rs.ValueKind == JsonValueKind.Object)
            {
                foreach (var r in rs.EnumerateObject())
                {
                    var v = Floats(r.Value, 4, $"region \"{r.Name}\"");
                    // A region name given twice keeps the last rectangle.
                    regions[r.Name] = new Rect(v[0], v[1], v[2], v[3]);
                }
            }

            var bones = new List<SkeletonBone>();
            var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            // Parent names by file position; they are resolved after this loop because a parent
            // may be listed after its child.
            var parents = new List<string?>();
            foreach (var b in Array(root, "bones"))
            {
                var bn = Str(b, "name");
                if (bn.Length == 0) throw new FormatException("a bone has no name");
                if (!boneIndex.TryAdd(bn, bones.Count)) throw new FormatException($"bone \"{bn}\" is named twice");
                // A parent that is absent or not a string makes the bone a root.
                parents.Add(b.TryGetProperty("parent", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString() : null);
                bones.Add(new SkeletonBone(bn, -1, Num(b, "x", 0f), Num(b, "y", 0f), Num(b, "rotation", 0f), Num(b, "scaleX", 1f), Num(b, "scaleY", 1f)));
            }
            for (int i = 0; i < bones.Count; i++)
            {
                var pn = parents[i];
                if (pn == null) continue;
                if (!boneIndex.TryGetValue(pn, out int pi)) throw new FormatException($"bone \"{bones[i].Name}\" has a missing parent \"{pn}\"");
                bones[i] = bones[i] with { Parent = pi };
            }
            // Parents before children, found without recursion (chains may be long) and refusing cycles.
            var order = new List<int>(bones.Count);
            // Progress per bone: 0 not visited, 1 on the chain being walked, 2 already placed in
            // the order.
            var state = new byte[bones.Count];
            var chain = new List<int>();
            for (int i = 0; i < bones.Count; i++)
            {
                chain.Clear();
                int b = i;
                // Climbs from bone i towards its root, stopping at a root's parent (-1), at a
                // placed bone, or at a bone already on this chain.
                while (b >= 0 && state[b] == 0)
                {
                    state[b] = 1;
                    chain.Add(b);
                    b = bones[b].Parent;
                }
                // Placed bones are marked 2, so meeting a 1 means the climb has come back to its
                // own chain.
                if (b >= 0 && state[b] == 1) throw new FormatException($"bone \"{bones[b].Name}\" is in a parent cycle");
                // The chain runs child to ancestor, so it is appended backwards. For hand (0,
                // parent 1), arm (1, parent 2), root (2), the chain is 0, 1, 2 and the order
                // becomes 2, 1, 0.
                for (int k = chain.Count - 1; k >= 0; k--)
                {
                    state[chain[k]] = 2;
                    order.Add(chain[k]);
                }
            }
            // Maps file index to sorted index, the inverse of order. In the same example hand
            // moves to 2 and its parent, arm, to 1, while arm's parent, root, becomes 0.
            var remap = new int[bones.Count];
            for (int k = 0; k < order.Count; k++) remap[order[k]] = k;
            var sorted = order.Select(i => bones[i] with { Parent = bones[i].Parent < 0 ? -1 : remap[bones[i].Parent] }).ToArray();
            // Rebuilt because slots and animations below must get sorted positions; the earlier
            // table still holds file positions.
            boneIndex = sorted.Select((b, i) => (b.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);

            var slots = new List<SkeletonSlot>();
            var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in Array(root, "slots"))
            {
                var sn = Str(s, "name");
                var bn = Str(s, "bone");
                if (!boneIndex.TryGetValue(bn, out int bi)) throw new FormatException($"slot \"{sn}\" is on an unknown bone \"{bn}\"");
                // A slot without a region string uses the region that shares its own name.
                var region = s.TryGetProperty("region", out var re) && re.ValueKind == JsonValueKind.String ? re.GetString()! : sn;
                if (!regions.TryGetValue(region, out var rect)) throw new FormatException($"slot \"{sn}\" names region \"{region}\", which is not in the atlas");
                var color = s.TryGetProperty("color", out var ce) ? ColorOf(ce, $"slot \"{sn}\" colour") : Color.White;
                if (!slotIndex.TryAdd(sn, slots.Count)) throw new FormatException($"slot \"{sn}\" is named twice");
                slots.Add(new SkeletonSlot(sn, bi, region, rect, Num(s, "x", 0f), Num(s, "y", 0f), color));
            }

            var clips = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
            if (root.TryGetProperty("animations", out var an) && an.ValueKind == JsonValueKind.Object)
            {
                foreach (var a in an.EnumerateObject())
                {
                    // A missing or negative duration becomes 0.
                    var clip = new SkeletonClip(a.Name, Math.Max(0f, Num(a.Value, "duration", 0f)));
                    if (a.Value.TryGetProperty("bones", out var ab) && ab.ValueKind == JsonValueKind.Object)
                    {
                        foreach (var b in ab.EnumerateObject())
                        {
                            if (!boneIndex.TryGetValue(b.Name, out int bi)) throw new FormatException($"animation \"{a.Name}\" keys an unknown bone \"{b.Name}\"");
                            // A null timeline adds no entry, so a bone in the dictionary has at
                            // least one key; the same holds for the other channels.
                            if (Timeline(b.Value, "rotate", 1, a.Name) is { } r) clip.Rotate[bi] = r;
                            if (Timeline(b.Value, "translate", 2, a.Name) is { } tr) clip.Translate[bi] = tr;
                            if (Timeline(b.Value, "scale", 2, a.Name) is { } sc) clip.Scale[bi] = sc;
                        }
                    }
                    if (a.Value.TryGetProperty("slots", out var asl) && asl.ValueKind == JsonValueKind.Object)
                    {
                        foreach (var s in asl.EnumerateObject())
                        {
                            if (!slotIndex.TryGetValue(s.Name, out int si)) throw new FormatException($"animation \"{a.Name}\" keys an unknown slot \"{s.Name}\"");
                            if (Timeline(s.Value, "color", 4, a.Name) is { } c) clip.SlotColor[si] = c;
                        }
                    }
                    if (a.Value.TryGetProperty("events", out var ev) && ev.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var e in ev.EnumerateArray())
                        {
                            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || !e[0].TryGetSingle(out var et) || e[1].ValueKind != JsonValueKind.String)
                                throw new FormatException($"animation \"{a.Name}\" has an event that is not [time, name]");
                            clip.Events.Add((et, e[1].GetString()!));
                        }
                        // Events may be listed in any time order, unlike timeline keys, which are
                        // refused when they go back.
                        clip.Events.Sort((x, y) => x.Time.CompareTo(y.Time));
                    }
                    // An animation name given twice keeps the later clip.
                    clips[a.Name] = clip;
                }
            }
            // Only the texture's reference is stored here; Texture itself stays null until a
            // caller sets it.
            return new SkeletonData(name, sorted, slots.ToArray(), clips, ppu) { TextureRef = texture };
        }
    }

    /// <summary>
    /// Reads keys of a time followed by width numbers, padding the vector with zeros: with width 2,
    /// [0.5, 3, 4] gives time 0.5 and value (3, 4, 0, 0). An absent or empty list gives null.
    /// </summary>
    private static SkeletonTimeline? Timeline(JsonElement owner, string key, int width, string clip)
    {
        if (!owner.TryGetProperty(key, out var keys)) return null;
        if (keys.ValueKind != JsonValueKind.Array) throw new FormatException($"animation \"{clip}\": \"{key}\" is not a list of keys");
        var times = new List<float>();
        var values = new List<Vector4>();
        foreach (var k in keys.EnumerateArray())
        {
            var v = Floats(k, width + 1, $"animation \"{clip}\" key of \"{key}\"");
            // Equal neighbouring times are accepted; only a step backwards is refused.
            if (times.Count > 0 && v[0] < times[^1]) throw new FormatException($"animation \"{clip}\": keys of \"{key}\" go back in time");
            times.Add(v[0]);
            values.Add(new Vector4(v[1], width > 1 ? v[2] : 0f, width > 2 ? v[3] : 0f, width > 3 ? v[4] : 0f));
        }
        return times.Count == 0 ? null : new SkeletonTimeline(times.ToArray(), values.ToArray());
    }

    /// <summary>
    /// A missing or non-array value counts as empty. The sequence is lazy, so a bad entry throws
    /// when the caller's loop reaches it, and it must be consumed while the document is open.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement root, string key) =>
        root.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"an entry of \"{key}\" is not an object"))
            : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// Absent and non-string values both give an empty string, so callers decide whether that is an
    /// error.
    /// </summary>
    private static string Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// The fallback covers only an absent key; a present value of the wrong kind throws.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new FormatException($"\"{key}\" is not a finite number");
        return f;
    }

    /// <summary>
    /// The length must match exactly, so a surplus number is refused as well as a missing one.
    /// </summary>
    private static float[] Floats(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new FormatException($"{what} is not a list of {count.ToString(CultureInfo.InvariantCulture)} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++)
        {
            // The finite check also catches numbers too large for a float, which can parse as
            // infinity.
            if (e[i].ValueKind != JsonValueKind.Number || !e[i].TryGetSingle(out r[i]) || !float.IsFinite(r[i])) throw new FormatException($"{what} holds something that is not a finite number");
        }
        return r;
    }

    /// <summary>
    /// Alpha is required, and components are not clamped to 0..1 here.
    /// </summary>
    private static Color ColorOf(JsonElement e, string what)
    {
        var v = Floats(e, 4, what);
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
