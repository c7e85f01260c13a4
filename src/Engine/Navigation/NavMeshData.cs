using System.Text.Json;

namespace Engine;

/// <summary>
/// The walkable surface of one scene, authored with it: vertices and convex polygons (in x–z, heights in y,
/// all wound the same way); polygons sharing an edge are neighbours, found when the data is made. Queries:
/// the polygon and height under a point, the nearest point within a radius, and paths (A* over the
/// polygons, then a funnel pass down to the corner points). Queries reuse scratch buffers: main thread only,
/// and nothing is allocated per query but what the caller's lists grow to.
/// </summary>
public sealed class NavMeshData
{
    private const float Epsilon = 1e-5f;

    private readonly Vector3[] _vertices;
    private readonly int[] _polyStart;   // per polygon, into _indices; one more entry closes the last
    private readonly int[] _indices;
    private readonly int[] _neighbours;  // per polygon edge (same layout as _indices): the polygon across, or -1
    private readonly float _winding;     // +1 when the polygons turn counter-clockwise in (x, z), else -1
    private readonly Vector2[] _centres;
    private readonly PolygonGrid _grid;
    private readonly int[] _stamp;
    private int _stampGeneration;

    // A* scratch
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly Vector3[] _entry;
    private readonly int[] _closedStamp;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _corridor = new();
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();
    private readonly int[] _queue;

    private NavMeshData(Vector3[] vertices, int[] polyStart, int[] indices, int[] neighbours, float winding)
    {
        _vertices = vertices;
        _polyStart = polyStart;
        _indices = indices;
        _neighbours = neighbours;
        _winding = winding;
        int n = PolygonCount;
        _centres = new Vector2[n];
        for (int p = 0; p < n; p++)
        {
            var c = Vector2.Zero;
            for (int i = _polyStart[p]; i < _polyStart[p + 1]; i++) c += Xz(_vertices[_indices[i]]);
            _centres[p] = c / (_polyStart[p + 1] - _polyStart[p]);
        }
        _grid = new PolygonGrid(this);
        _stamp = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _entry = new Vector3[n];
        _closedStamp = new int[n];
        _queue = new int[n];
    }

    public int PolygonCount => _polyStart.Length - 1;

    public int VertexCount => _vertices.Length;

    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>The vertex indices of a polygon, in their winding.</summary>
    public ReadOnlySpan<int> Polygon(int polygon) => _indices.AsSpan(_polyStart[polygon], _polyStart[polygon + 1] - _polyStart[polygon]);

    /// <summary>The polygon across each edge (edge i runs from vertex i to i + 1), -1 on the border.</summary>
    public ReadOnlySpan<int> Neighbours(int polygon) => _neighbours.AsSpan(_polyStart[polygon], _polyStart[polygon + 1] - _polyStart[polygon]);

    // ---- making and checking --------------------------------------------------------------------

    /// <summary>
    /// Checks and connects authored data: at least one polygon; finite vertices; every polygon three or more
    /// distinct valid indices of finite vertices, convex, with an area, wound like the others; an edge in at most two polygons,
    /// and then in opposite directions. Null with the first problem in <paramref name="error"/>.
    /// </summary>
    public static NavMeshData? Create(IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons, out string? error)
    {
        error = null;
        if (polygons.Count == 0)
        {
            error = "the walkable mesh has no polygons";
            return null;
        }
        // Vertices at one place are one vertex, so neighbours connect however the author numbered them.
        var weld = new Dictionary<(float, float, float), int>();
        var remap = new int[vertices.Count];
        var welded = new List<Vector3>();
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            if (!weld.TryGetValue((v.X, v.Y, v.Z), out int w))
            {
                w = welded.Count;
                weld[(v.X, v.Y, v.Z)] = w;
                welded.Add(v);
            }
            remap[i] = w;
        }
        var polyStart = new int[polygons.Count + 1];
        var indices = new List<int>();
        float winding = 0f;
        for (int p = 0; p < polygons.Count; p++)
        {
            var poly = polygons[p];
            polyStart[p] = indices.Count;
            if (poly == null || poly.Count < 3)
            {
                error = $"polygon {p} has fewer than three vertices";
                return null;
            }
            var seen = new HashSet<int>();
            foreach (int index in poly)
            {
                if (index < 0 || index >= vertices.Count)
                {
                    error = $"polygon {p} uses vertex {index}, which does not exist";
                    return null;
                }
                var v = vertices[index];
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                {
                    error = $"vertex {index} is not a finite point";
                    return null;
                }
                if (!seen.Add(remap[index]))
                {
                    error = $"polygon {p} uses a vertex twice";
                    return null;
                }
                indices.Add(remap[index]);
            }
            float turn = ConvexTurn(welded, indices, polyStart[p], poly.Count);
            if (turn == 0f)
            {
                error = $"polygon {p} is not convex or has no area";
                return null;
            }
            if (winding == 0f) winding = turn;
            else if (turn != winding)
            {
                error = $"polygon {p} is wound the other way from polygon 0";
                return null;
            }
        }
        polyStart[polygons.Count] = indices.Count;

        var idx = indices.ToArray();
        var neighbours = new int[idx.Length];
        Array.Fill(neighbours, -1);
        var edges = new Dictionary<(int, int), (int Slot, int Count, bool Forward)>();
        for (int p = 0; p < polygons.Count; p++)
        {
            int start = polyStart[p], count = polyStart[p + 1] - start;
            for (int e = 0; e < count; e++)
            {
                int a = idx[start + e], b = idx[start + (e + 1) % count];
                var key = a < b ? (a, b) : (b, a);
                bool forward = a < b;
                if (!edges.TryGetValue(key, out var other))
                {
                    edges[key] = (start + e, 1, forward);
                    continue;
                }
                if (other.Count >= 2)
                {
                    error = $"the edge between vertices {a} and {b} is in more than two polygons (polygon {p} is the third)";
                    return null;
                }
                if (other.Forward == forward)
                {
                    error = $"polygons {PolygonOf(polyStart, other.Slot)} and {p} run along their shared edge the same way (overlapping, or wound apart)";
                    return null;
                }
                int otherPoly = PolygonOf(polyStart, other.Slot);
                neighbours[other.Slot] = p;
                neighbours[start + e] = otherPoly;
                edges[key] = (other.Slot, 2, forward);
            }
        }
        return new NavMeshData(welded.ToArray(), polyStart, idx, neighbours, winding);
    }

    private static int PolygonOf(int[] polyStart, int slot)
    {
        int p = Array.BinarySearch(polyStart, slot);
        if (p < 0) p = ~p - 1;
        while (p + 1 < polyStart.Length && polyStart[p + 1] <= slot) p++;
        return p;
    }

    /// <summary>+1 or -1 for a convex polygon turning one way in (x, z) (straight runs allowed), 0 otherwise.</summary>
    private static float ConvexTurn(List<Vector3> v, List<int> idx, int start, int count)
    {
        int sign = 0;
        double area = 0;
        for (int i = 0; i < count; i++)
        {
            var a = Xz(v[idx[start + i]]);
            var b = Xz(v[idx[start + (i + 1) % count]]);
            var c = Xz(v[idx[start + (i + 2) % count]]);
            double cross = Cross(b - a, c - b);
            area += (double)a.X * b.Y - (double)b.X * a.Y;
            if (System.Math.Abs(cross) < 1e-9) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return 0f;
        }
        if (sign == 0 || System.Math.Abs(area) < 1e-9 || (area > 0) != (sign > 0)) return 0f;
        return sign;
    }

    /// <summary>
    /// Reads {"vertices": [[x, y, z], ...], "polygons": [[i, j, k, ...], ...]} and checks it as <see cref="Create"/> does.
    /// </summary>
    public static NavMeshData? FromJson(JsonElement json, out string? error)
    {
        error = null;
        if (json.ValueKind != JsonValueKind.Object
            || !json.TryGetProperty("vertices", out var vs) || vs.ValueKind != JsonValueKind.Array
            || !json.TryGetProperty("polygons", out var ps) || ps.ValueKind != JsonValueKind.Array)
        {
            error = "the walkable mesh needs a \"vertices\" and a \"polygons\" array";
            return null;
        }
        var vertices = new List<Vector3>();
        int i = 0;
        foreach (var v in vs.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            {
                error = $"vertex {i} is not three numbers";
                return null;
            }
            var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            vertices.Add(new Vector3(n[0], n[1], n[2]));
            i++;
        }
        var polygons = new List<IReadOnlyList<int>>();
        i = 0;
        foreach (var p in ps.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out _)))
            {
                error = $"polygon {i} is not a list of vertex numbers";
                return null;
            }
            polygons.Add(p.EnumerateArray().Select(n => n.GetInt32()).ToArray());
            i++;
        }
        return Create(vertices, polygons, out error);
    }

    /// <summary>
    /// The "navMesh" member of a scene's settings: null without error when there is none, null with the
    /// problem when it is bad.
    /// </summary>
    public static NavMeshData? FromSceneSettings(string settingsJson, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(settingsJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(SettingsKey, out var nav) || nav.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            return FromJson(nav, out error);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = "the walkable mesh is not valid JSON: " + e.Message;
            return null;
        }
    }

    public const string SettingsKey = "navMesh";

    // ---- point queries --------------------------------------------------------------------------

    internal static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    internal Vector2 PolygonMin(int p, out Vector2 max)
    {
        var min = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        max = -min;
        for (int i = _polyStart[p]; i < _polyStart[p + 1]; i++)
        {
            var v = Xz(_vertices[_indices[i]]);
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return min;
    }

    /// <summary>Whether (x, z) lies in the polygon, borders included (within a small tolerance).</summary>
    internal bool Contains(int p, Vector2 q)
    {
        int start = _polyStart[p], end = _polyStart[p + 1];
        for (int i = start; i < end; i++)
        {
            var a = Xz(_vertices[_indices[i]]);
            var b = Xz(_vertices[_indices[i + 1 < end ? i + 1 : start]]);
            var edge = b - a;
            float len = edge.Magnitude;
            if (Cross(edge, q - a) * _winding < -Epsilon * System.Math.Max(1f, len)) return false;
        }
        return true;
    }

    /// <summary>The surface height of the polygon at (x, z), from the triangle fan of its first vertex.</summary>
    internal float HeightAt(int p, Vector2 q)
    {
        int start = _polyStart[p], end = _polyStart[p + 1];
        var a = _vertices[_indices[start]];
        float bestY = a.Y, bestMiss = float.PositiveInfinity;
        for (int i = start + 1; i + 1 < end; i++)
        {
            var b = _vertices[_indices[i]];
            var c = _vertices[_indices[i + 1]];
            Vector2 a2 = Xz(a), b2 = Xz(b), c2 = Xz(c);
            float det = Cross(b2 - a2, c2 - a2);
            if (System.Math.Abs(det) < 1e-12f) continue;
            float u = Cross(q - a2, c2 - a2) / det;
            float v = Cross(b2 - a2, q - a2) / det;
            float y = a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
            float miss = System.Math.Max(0f, -u) + System.Math.Max(0f, -v) + System.Math.Max(0f, u + v - 1f);
            if (miss <= 0f) return y;
            if (miss < bestMiss)
            {
                bestMiss = miss;
                bestY = y;
            }
        }
        return bestY;
    }

    /// <summary>The polygon under the point (the one whose surface is nearest in height when several overlap), or -1.</summary>
    public int FindPolygon(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Z)) return -1;
        var q = Xz(point);
        int best = -1;
        float bestDy = float.PositiveInfinity;
        foreach (int p in _grid.At(q))
        {
            if (!Contains(p, q)) continue;
            float dy = float.IsFinite(point.Y) ? System.Math.Abs(HeightAt(p, q) - point.Y) : 0f;
            if (dy < bestDy)
            {
                bestDy = dy;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The surface height under the point; false off the mesh.</summary>
    public bool SampleHeight(Vector3 point, out float height)
    {
        int p = FindPolygon(point);
        height = p < 0 ? 0f : HeightAt(p, Xz(point));
        return p >= 0;
    }

    /// <summary>The nearest point of the surface within radius (3D distance); false when none is that close.</summary>
    public bool FindNearestPoint(Vector3 point, float radius, out Vector3 nearest) => FindNearestPoint(point, radius, out nearest, out _);

    internal bool FindNearestPoint(Vector3 point, float radius, out Vector3 nearest, out int polygon)
    {
        nearest = point;
        polygon = -1;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !(radius >= 0f)) return false;
        var q = Xz(point);
        float best = radius;
        int generation = NextStamp();
        foreach (int p in _grid.Around(q, radius))
        {
            if (_stamp[p] == generation) continue;
            _stamp[p] = generation;
            var c = ClosestOnPolygon(p, point);
            float d = (c - point).Magnitude;
            if (d <= best)
            {
                best = d;
                nearest = c;
                polygon = p;
            }
        }
        return polygon >= 0;
    }

    private int NextStamp()
    {
        if (++_stampGeneration == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampGeneration = 1;
        }
        return _stampGeneration;
    }

    internal Vector3 ClosestOnPolygon(int p, Vector3 point)
    {
        var q = Xz(point);
        if (Contains(p, q)) return new Vector3(point.X, HeightAt(p, q), point.Z);
        int start = _polyStart[p], end = _polyStart[p + 1];
        var best = point;
        float bestD = float.PositiveInfinity;
        for (int i = start; i < end; i++)
        {
            var a = _vertices[_indices[i]];
            var b = _vertices[_indices[i + 1 < end ? i + 1 : start]];
            var c = ClosestOnSegmentXz(a, b, q);
            float d = (Xz(c) - q).SqrMagnitude;
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The point of segment a–b nearest to q in (x, z), its height interpolated along the segment.</summary>
    internal static Vector3 ClosestOnSegmentXz(Vector3 a, Vector3 b, Vector2 q)
    {
        var ab = Xz(b) - Xz(a);
        float len2 = ab.SqrMagnitude;
        float t = len2 < 1e-12f ? 0f : System.Math.Clamp(Vector2.Dot(q - Xz(a), ab) / len2, 0f, 1f);
        return Vector3.LerpUnclamped(a, b, t);
    }

    // ---- moving along the surface ---------------------------------------------------------------

    /// <summary>
    /// From a point in a polygon towards a target, staying on the surface: the target when it can be
    /// reached in a straight walk over neighbours, else the nearest point of the border on the way (sliding
    /// along walls). Never jumps to a part of the mesh it is not connected to.
    /// </summary>
    internal Vector3 MoveAlongSurface(int startPoly, Vector3 start, Vector3 target, out int endPoly)
    {
        endPoly = startPoly;
        var tq = Xz(target);
        var centre = (Xz(start) + tq) * 0.5f;
        float radius = (tq - Xz(start)).Magnitude * 0.5f + 1e-3f;
        var best = start;
        float bestD = (Xz(start) - tq).SqrMagnitude;
        int generation = NextStamp();
        int head = 0, tail = 0;
        _queue[tail++] = startPoly;
        _stamp[startPoly] = generation;
        while (head < tail)
        {
            int p = _queue[head++];
            if (Contains(p, tq))
            {
                endPoly = p;
                return new Vector3(target.X, HeightAt(p, tq), target.Z);
            }
            int s = _polyStart[p], e = _polyStart[p + 1];
            for (int i = s; i < e; i++)
            {
                var a = _vertices[_indices[i]];
                var b = _vertices[_indices[i + 1 < e ? i + 1 : s]];
                int n = _neighbours[i];
                if (n < 0)
                {
                    var c = ClosestOnSegmentXz(a, b, tq);
                    float d = (Xz(c) - tq).SqrMagnitude;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = c;
                        endPoly = p;
                    }
                    continue;
                }
                if (_stamp[n] == generation) continue;
                var near = ClosestOnSegmentXz(a, b, centre);
                if ((Xz(near) - centre).SqrMagnitude > radius * radius) continue;
                _stamp[n] = generation;
                _queue[tail++] = n;
            }
        }
        return best;
    }

    // ---- paths ----------------------------------------------------------------------------------

    /// <summary>
    /// The corner points of a shortest walk from start to end (both taken to their nearest surface point
    /// within searchRadius), into the caller's list (cleared first). False when either is off the mesh or
    /// no walk joins them.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, float searchRadius, List<Vector3> corners)
    {
        corners.Clear();
        if (!FindNearestPoint(start, searchRadius, out var s, out int sp) || !FindNearestPoint(end, searchRadius, out var t, out int tp))
        {
            return false;
        }
        return FindCorridor(sp, s, tp, t) && Funnel(s, t, corners) && Shortcut(corners);
    }

    internal bool CalculatePath(int startPoly, Vector3 start, Vector3 end, float searchRadius, List<Vector3> corners)
    {
        corners.Clear();
        if (!FindNearestPoint(end, searchRadius, out var t, out int tp)) return false;
        return FindCorridor(startPoly, start, tp, t) && Funnel(start, t, corners) && Shortcut(corners);
    }

    /// <summary>A* over the polygons; a polygon is reached at the middle of the edge it was entered by.</summary>
    private bool FindCorridor(int sp, Vector3 s, int tp, Vector3 t)
    {
        _corridor.Clear();
        if (sp == tp)
        {
            _corridor.Add(sp);
            return true;
        }
        int generation = NextStamp();
        _open.Clear();
        _stamp[sp] = generation;
        _g[sp] = 0f;
        _parent[sp] = -1;
        _entry[sp] = s;
        _closedStamp[sp] = 0;
        _open.Enqueue(sp, (t - s).Magnitude);
        bool found = false;
        while (_open.TryDequeue(out int p, out float f))
        {
            if (_closedStamp[p] == generation) continue;
            _closedStamp[p] = generation;
            if (p == tp)
            {
                found = true;
                break;
            }
            int start = _polyStart[p], end = _polyStart[p + 1];
            for (int i = start; i < end; i++)
            {
                int n = _neighbours[i];
                if (n < 0 || _closedStamp[n] == generation) continue;
                var a = _vertices[_indices[i]];
                var b = _vertices[_indices[i + 1 < end ? i + 1 : start]];
                var mid = PortalPoint(a, b, _entry[p], t);
                float g = _g[p] + (mid - _entry[p]).Magnitude;
                if (n == tp) g += (t - mid).Magnitude;
                if (_stamp[n] == generation && g >= _g[n]) continue;
                if (_stamp[n] != generation) _closedStamp[n] = 0;
                _stamp[n] = generation;
                _g[n] = g;
                _parent[n] = p;
                _entry[n] = mid;
                _open.Enqueue(n, n == tp ? g : g + (t - mid).Magnitude);
            }
        }
        if (!found) return false;
        for (int p = tp; p >= 0; p = _parent[p]) _corridor.Add(p);
        _corridor.Reverse();
        return true;
    }

    /// <summary>
    /// Where a walk from <paramref name="from"/> to the goal would cross the portal a–b: the crossing of the
    /// straight line when it meets the portal, else the nearer end. Costs measured through these points
    /// favour corridors that hug the straight line, which the funnel then pulls taut.
    /// </summary>
    private static Vector3 PortalPoint(Vector3 a, Vector3 b, Vector3 from, Vector3 goal)
    {
        Vector2 a2 = Xz(a), b2 = Xz(b), f2 = Xz(from), g2 = Xz(goal);
        var ab = b2 - a2;
        var fg = g2 - f2;
        float denom = Cross(fg, ab);
        float s;
        if (System.Math.Abs(denom) > 1e-12f)
        {
            s = Cross(fg, f2 - a2) / denom;
        }
        else
        {
            float len2 = ab.SqrMagnitude;
            s = len2 < 1e-12f ? 0f : Vector2.Dot(f2 - a2, ab) / len2;
        }
        s = System.Math.Clamp(s, 0.02f, 0.98f);
        return Vector3.LerpUnclamped(a, b, s);
    }

    /// <summary>The funnel pass over the corridor's shared edges: the taut string from s to t.</summary>
    private bool Funnel(Vector3 s, Vector3 t, List<Vector3> corners)
    {
        _portals.Clear();
        _portals.Add((s, s));
        for (int k = 0; k + 1 < _corridor.Count; k++)
        {
            int p = _corridor[k], next = _corridor[k + 1];
            int start = _polyStart[p], end = _polyStart[p + 1];
            for (int i = start; i < end; i++)
            {
                if (_neighbours[i] != next) continue;
                var a = _vertices[_indices[i]];
                var b = _vertices[_indices[i + 1 < end ? i + 1 : start]];
                // Leaving a counter-clockwise polygon across a -> b, b is on the left.
                _portals.Add(_winding > 0 ? (b, a) : (a, b));
                break;
            }
        }
        _portals.Add((t, t));

        corners.Add(s);
        Vector3 apex = s, left = s, right = s;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < _portals.Count; i++)
        {
            var (l, r) = _portals[i];
            var a2 = Xz(apex);
            // The right side moves in when the new right point is left of it...
            if (Cross(Xz(right) - a2, Xz(r) - a2) >= 0f)
            {
                // ...unless it crosses the left side: the left point is then a corner.
                if (Same(apex, right) || Cross(Xz(left) - a2, Xz(r) - a2) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(Xz(left) - a2, Xz(l) - a2) <= 0f)
            {
                if (Same(apex, left) || Cross(Xz(right) - a2, Xz(l) - a2) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, t);
        return true;
    }

    /// <summary>
    /// The funnel pulls the string taut inside the corridor A* chose, which may bend at corners inside the
    /// mesh a neighbouring corridor would avoid; keep from each corner only the furthest later corner it sees.
    /// </summary>
    private bool Shortcut(List<Vector3> corners)
    {
        int kept = 1;
        int i = 0;
        while (i < corners.Count - 1)
        {
            int j = corners.Count - 1;
            while (j > i + 1 && !Visible(corners[i], corners[j])) j--;
            corners[kept++] = corners[j];
            i = j;
        }
        corners.RemoveRange(kept, corners.Count - kept);
        return true;
    }

    /// <summary>Whether the straight segment a–b (in x–z) stays on the mesh, walked across polygon edges.</summary>
    internal bool Visible(Vector3 a, Vector3 b)
    {
        var a2 = Xz(a);
        foreach (int p in _grid.At(a2))
        {
            if (Contains(p, a2) && WalkVisible(p, a2, Xz(b))) return true;
        }
        return false;
    }

    private bool WalkVisible(int poly, Vector2 a, Vector2 b)
    {
        int generation = NextStamp();
        int cur = poly;
        _stamp[cur] = generation;
        for (int guard = 0; guard <= PolygonCount; guard++)
        {
            if (Contains(cur, b)) return true;
            int start = _polyStart[cur], end = _polyStart[cur + 1];
            float exit = float.PositiveInfinity;
            for (int i = start; i < end; i++)
            {
                float t = LeaveAt(i, start, end, a, b);
                if (t < exit) exit = t;
            }
            if (float.IsPositiveInfinity(exit)) return false;
            int next = -1;
            // Passing through a vertex ties several edges: take one that leads on to a polygon not yet walked.
            for (int i = start; i < end && next < 0; i++)
            {
                int n = _neighbours[i];
                if (n >= 0 && _stamp[n] != generation && LeaveAt(i, start, end, a, b) <= exit + 1e-5f) next = n;
            }
            if (next < 0) return false;
            _stamp[next] = generation;
            cur = next;
        }
        return false;
    }

    /// <summary>Where along a–b (0..1) the segment leaves the polygon through edge slot i; +inf when it does not.</summary>
    private float LeaveAt(int i, int start, int end, Vector2 a, Vector2 b)
    {
        var e0 = Xz(_vertices[_indices[i]]);
        var e1 = Xz(_vertices[_indices[i + 1 < end ? i + 1 : start]]);
        var edge = e1 - e0;
        float scale = System.Math.Max(1f, edge.Magnitude);
        // Positive outside the edge.
        float sa = -Cross(edge, a - e0) * _winding, sb = -Cross(edge, b - e0) * _winding;
        if (sb <= Epsilon * scale || sb <= sa) return float.PositiveInfinity;
        return sa >= 0f ? 0f : -sa / (sb - sa);
    }

    private static bool Same(Vector3 a, Vector3 b) => (Xz(a) - Xz(b)).SqrMagnitude < 1e-12f;

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !Same(corners[^1], p)) corners.Add(p);
    }

    /// <summary>Length of a corner list.</summary>
    public static float PathLength(IReadOnlyList<Vector3> corners)
    {
        float len = 0f;
        for (int i = 1; i < corners.Count; i++) len += (corners[i] - corners[i - 1]).Magnitude;
        return len;
    }

    /// <summary>A uniform grid over (x, z) listing the polygons whose boxes touch each cell.</summary>
    private sealed class PolygonGrid
    {
        private readonly Vector2 _origin;
        private readonly float _cell;
        private readonly int _w, _h;
        private readonly int[] _cellStart;
        private readonly int[] _items;
        private readonly List<int> _around = new();

        public PolygonGrid(NavMeshData mesh)
        {
            int n = mesh.PolygonCount;
            var min = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
            var max = -min;
            var boxes = new (Vector2 Min, Vector2 Max)[n];
            for (int p = 0; p < n; p++)
            {
                var lo = mesh.PolygonMin(p, out var hi);
                boxes[p] = (lo, hi);
                min = Vector2.Min(min, lo);
                max = Vector2.Max(max, hi);
            }
            var size = max - min;
            float area = System.Math.Max(size.X * size.Y, 1e-6f);
            _cell = System.Math.Max(MathF.Sqrt(area / n) * 1.5f, 1e-3f);
            _w = System.Math.Clamp((int)(size.X / _cell) + 1, 1, 512);
            _h = System.Math.Clamp((int)(size.Y / _cell) + 1, 1, 512);
            _cell = System.Math.Max(System.Math.Max(size.X / _w, size.Y / _h), 1e-3f) * 1.0001f;
            _origin = min;
            // Large overlapping polygons (authored or hostile) would list each polygon in thousands of
            // cells: coarsen the grid until the lists stay proportionate to the mesh.
            long limit = 16L * n + 65536;
            while ((_w > 1 || _h > 1) && CellEntries(boxes) > limit)
            {
                _w = System.Math.Max(1, _w / 2);
                _h = System.Math.Max(1, _h / 2);
                _cell = System.Math.Max(System.Math.Max(size.X / _w, size.Y / _h), 1e-3f) * 1.0001f;
            }
            var counts = new int[_w * _h + 1];
            foreach (var (lo, hi) in boxes) ForCells(lo, hi, c => counts[c]++);
            _cellStart = new int[_w * _h + 1];
            for (int c = 0; c < _w * _h; c++) _cellStart[c + 1] = _cellStart[c] + counts[c];
            _items = new int[_cellStart[_w * _h]];
            var fill = (int[])_cellStart.Clone();
            for (int p = 0; p < n; p++)
            {
                int poly = p;
                ForCells(boxes[p].Min, boxes[p].Max, c => _items[fill[c]++] = poly);
            }
        }

        private long CellEntries((Vector2 Min, Vector2 Max)[] boxes)
        {
            long total = 0;
            foreach (var (lo, hi) in boxes)
            {
                var (x0, y0) = CellOf(lo);
                var (x1, y1) = CellOf(hi);
                total += (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            }
            return total;
        }

        private void ForCells(Vector2 lo, Vector2 hi, Action<int> action)
        {
            var (x0, y0) = CellOf(lo);
            var (x1, y1) = CellOf(hi);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    action(y * _w + x);
        }

        private (int X, int Y) CellOf(Vector2 q) => (
            System.Math.Clamp((int)MathF.Floor((q.X - _origin.X) / _cell), 0, _w - 1),
            System.Math.Clamp((int)MathF.Floor((q.Y - _origin.Y) / _cell), 0, _h - 1));

        public ReadOnlySpan<int> At(Vector2 q)
        {
            var (x, y) = CellOf(q);
            int c = y * _w + x;
            return _items.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
        }

        /// <summary>Polygons of every cell the square around q touches (with repeats); the span lives until the next call.</summary>
        public ReadOnlySpan<int> Around(Vector2 q, float radius)
        {
            float r = float.IsFinite(radius) ? radius : 1e30f;
            var (x0, y0) = CellOf(q - new Vector2(r, r));
            var (x1, y1) = CellOf(q + new Vector2(r, r));
            if (x0 == x1 && y0 == y1) return At(q - new Vector2(r, r));
            _around.Clear();
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * _w + x;
                    for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++) _around.Add(_items[i]);
                }
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_around);
        }
    }
}
