/*
 * Turns a panel's hierarchy into source text in steps that Generate runs in order. Collect lists
 * the components with their paths, OptimizeUIObjPath turns leading path segments into shared
 * nodes, CombineNodeByNMinChildNode folds small nodes back, and SameParentInTogether puts each
 * node before what is looked up from it. LuaSource or CSharpSource then prints the list. The steps
 * edit the same UIObjInfo objects in place and share static state that Collect resets, so one run
 * must finish before another starts.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Editor-time generator of panel binding source: it reads a panel's hierarchy, takes the objects whose
/// names begin with "_" (images, texts, buttons, toggles, layout groups), groups them under intermediate
/// nodes that hold four or more of them, and writes a Lua panel script or a native component class.
/// Object names reach the output only as identifiers cleaned to letters, digits and "_", or as escaped
/// string literals, so no name can change what the generated code does.
/// </summary>
public static class CreateUICodeAuto
{
    /// <summary>
    /// Counts direct entries, nested nodes included: a node with three is folded into its parent,
    /// one with four stays.
    /// </summary>
    public const int NMinChildNode = 4;
    const string Node = "Transform";
    /// <summary>
    /// Stands for the panel root in stRootUIObjName. Lua output prints it as is, while CSharpSource
    /// swaps it for the Transform property.
    /// </summary>
    const string RootName = "transform";

    /// <summary>
    /// Field names given out in this run. Components and nodes draw on the same list, so no two
    /// entries share a name.
    /// </summary>
    static List<string> m_listFieldName = new();
    static Dictionary<string, string> m_dicUIObjNode = new();
    static int m_nTransformCount;

    // Nodes by (object name, root field name), so two same-named objects under different roots stay apart.
    static Dictionary<(string, string), string> s_nodeByName = new();

    /// <summary>
    /// One set serves both languages, so an object called end becomes _end in C# output too.
    /// Listing transform keeps a node from taking the root's name, which the steps recognise by
    /// string comparison alone.
    /// </summary>
    static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        // Lua
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
        // C# and the names the generated code itself uses
        "abstract", "as", "base", "bool", "byte", "case", "catch", "char", "checked", "class", "const", "continue",
        "decimal", "default", "delegate", "double", "enum", "event", "explicit", "extern", "finally", "fixed",
        "float", "foreach", "implicit", "int", "interface", "internal", "is", "lock", "long", "namespace", "new",
        "null", "object", "operator", "out", "override", "params", "private", "protected", "public", "readonly",
        "ref", "sbyte", "sealed", "short", "sizeof", "stackalloc", "static", "string", "struct", "switch", "this",
        "throw", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void",
        "volatile", "Transform", "transform", "gameObject", "mLuaBehaviour",
    };

    /// <summary>Generates the source for the panel under <paramref name="transTarget"/> and writes it (nothing for an empty path).</summary>
    public static void CreateAutoClass(enCreateCodeType createCodeType, string? stCreateCodeFilePath, Transform transTarget, string stClassName)
    {
        var text = Generate(createCodeType, transTarget, stClassName);
        if (string.IsNullOrEmpty(stCreateCodeFilePath))
            return;
        // Replaces an existing file, including anything added to it by hand.
        File.WriteAllText(stCreateCodeFilePath, text);
    }

    /// <summary>The source text the generator writes.</summary>
    public static string Generate(enCreateCodeType createCodeType, Transform transTarget, string stClassName)
    {
        var entries = Collect(transTarget);
        OptimizeUIObjPath(entries);
        CombineNodeByNMinChildNode(entries);
        var ordered = SameParentInTogether(entries);
        string className = Identifier(stClassName);
        return createCodeType == enCreateCodeType.enCreateCodeType_Lua ? LuaSource(ordered, className) : CSharpSource(ordered, className, null);
    }

    /// <summary>
    /// Resets the shared state and gathers one entry per matching component, not per object. An
    /// object _ok with an Image and a Button gives two: the Image comes first and takes _ok, and
    /// the Button, if first among the buttons, becomes _ok0. Changing the order of the kinds
    /// therefore changes generated names.
    /// </summary>
    internal static List<UIObjInfo> Collect(Transform root)
    {
        m_listFieldName = new List<string>();
        m_dicUIObjNode = new Dictionary<string, string>();
        s_nodeByName = new Dictionary<(string, string), string>();
        m_nTransformCount = 0;
        var list = new List<UIObjInfo>();
        var so = root.SceneObject;
        Kind(list, root, so.GetComponentsInChildren<Image>(true), "Image");
        Kind(list, root, so.GetComponentsInChildren<Text>(true), "Text");
        Kind(list, root, so.GetComponentsInChildren<Button>(true), "Button");
        Kind(list, root, so.GetComponentsInChildren<Toggle>(true), "Toggle");
        var groups = new List<Component>();
        groups.AddRange(so.GetComponentsInChildren<VerticalLayoutGroup>(true));
        groups.AddRange(so.GetComponentsInChildren<HorizontalLayoutGroup>(true));
        groups.AddRange(so.GetComponentsInChildren<GridLayoutGroup>(true));
        Kind(list, root, groups, "LayoutGroup");
        return list;
    }

    static void Kind<T>(List<UIObjInfo> list, Transform root, IEnumerable<T> components, string type) where T : Component
    {
        int i = 0;
        foreach (var c in components)
        {
            var name = c.SceneObject.Name;
            if (name.StartsWith('_'))
            {
                var info = new UIObjInfo
                {
                    stRootUIObjName = RootName,
                    stUIObjPath = GetUIObjPath(c.Transform, root),
                    stFieldName = name.Replace(' ', '_'),
                    stUIObjType = type,
                    RawName = name,
                };
                AddUIObjPathInfo(list, info, i);
            }
            // Skipped objects count too, so a suffix reflects the position among all components
            // passed in, not among the kept ones.
            i++;
        }
    }

    /// <summary>The object's name preceded by its ancestors' up to (not including) the root object itself.</summary>
    public static string GetUIObjPath(Transform obj, Transform root)
    {
        var parts = new List<string>();
        // Climbs from the object and reverses the names afterwards. The root itself gives an empty
        // string, and an object outside the root gives the names up to its topmost ancestor.
        for (var t = obj; t != null && !ReferenceEquals(t, root); t = t.Parent)
            parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Cleans the field name, suffixes a taken one with the position (bumped until free) and records it.</summary>
    internal static void AddUIObjPathInfo(List<UIObjInfo> list, UIObjInfo info, int i)
    {
        var name = info.stFieldName;
        // These characters are dropped before Identifier can turn them into "_": a node
        // Item(Clone) becomes ItemClone. Kind has already replaced spaces with "_", so _icon (1)
        // becomes _icon_1.
        foreach (var ch in new[] { " ", "(", ")", "（", "）" })
            name = name.Replace(ch, "", StringComparison.Ordinal);
        name = Identifier(name);
        if (m_listFieldName.Contains(name))
        {
            // With _icon and _icon3 taken, another _icon at position 3 tries _icon3 and settles on
            // _icon4.
            int n = i;
            while (m_listFieldName.Contains(name + n.ToString(CultureInfo.InvariantCulture)))
                n++;
            name += n.ToString(CultureInfo.InvariantCulture);
        }
        m_listFieldName.Add(name);
        info.stFieldName = name;
        // Nodes go in at the front in creation order, with m_nTransformCount as the insert
        // position, and components at the end. OptimizeUIObjPath creates outer nodes first, so
        // parents precede their children, which the later steps rely on.
        if (info.stUIObjType == Node)
            list.Insert(m_nTransformCount++, info);
        else
            list.Add(info);
    }

    /// <summary>Letters, digits and "_" only; never a keyword, never starting with a digit or empty.</summary>
    internal static string Identifier(string name)
    {
        var sb = new StringBuilder(name.Length + 1);
        foreach (char c in name)
            sb.Append(c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' ? c : '_');
        // The reserved check runs on the cleaned text: 1st becomes _1st, end becomes _end and an
        // empty name becomes a single "_".
        if (sb.Length == 0 || char.IsAsciiDigit(sb[0]) || Reserved.Contains(sb.ToString()))
            sb.Insert(0, '_');
        return sb.ToString();
    }

    static string[] Split(string path) => path.Split('/');

    /// <summary>
    /// Each pass moves the first segment of every longer path into a node, until all paths are one
    /// segment long. For Top/Bar/_a, the first pass makes node Top under transform and leaves
    /// Bar/_a; the second makes Bar under Top and leaves _a, whose root is now Bar.
    /// </summary>
    internal static void OptimizeUIObjPath(List<UIObjInfo> list)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            // Loops over a copy because AddUIObjPathInfo inserts into the list meanwhile.
            foreach (var entry in list.ToArray())
            {
                var names = Split(entry.stUIObjPath);
                if (names.Length < 2)
                    continue;
                changed = true;
                string p = names[0];
                // Keyed by raw name and root, so entries below the same parent share a node, while
                // Bar under Left and Bar under Right get separate ones.
                if (s_nodeByName.TryGetValue((p, entry.stRootUIObjName), out var field))
                {
                    entry.stRootUIObjName = field;
                }
                else
                {
                    // The path keeps the raw name because the generated Find call needs the
                    // object's real one; only the field name is cleaned.
                    var node = new UIObjInfo { stUIObjType = Node, stFieldName = p, stUIObjPath = p, stRootUIObjName = entry.stRootUIObjName, RawName = p };
                    // Has to run before the name is recorded, as it may change stFieldName. The
                    // entry's root is replaced last, since the lookup key still needs the old one.
                    AddUIObjPathInfo(list, node, list.IndexOf(entry));
                    s_nodeByName[(p, entry.stRootUIObjName)] = node.stFieldName;
                    m_dicUIObjNode[node.stFieldName] = node.stRootUIObjName;
                    entry.stRootUIObjName = node.stFieldName;
                }
                entry.stUIObjPath = string.Join("/", names.Skip(1));
            }
        }
    }

    /// <summary>
    /// Folds each node with fewer than four direct entries into its own root. Parents are visited
    /// first, so a node is counted before its child nodes are folded. Nodes that stay still hold
    /// four or more afterwards, because each folded child node passes on at least one entry.
    /// </summary>
    internal static void CombineNodeByNMinChildNode(List<UIObjInfo> list)
    {
        foreach (var node in list.Where(e => e.stUIObjType == Node).ToArray())
        {
            var children = list.Where(e => e.stRootUIObjName == node.stFieldName).ToList();
            if (children.Count >= NMinChildNode)
                continue;
            foreach (var c in children)
            {
                c.stRootUIObjName = node.stRootUIObjName;
                // Uses the node's current path: if its parent Top was folded earlier, that is
                // already Top/Bar, and the child _a becomes Top/Bar/_a.
                c.stUIObjPath = node.stUIObjPath + "/" + c.stUIObjPath;
            }
            list.Remove(node);
            m_nTransformCount--;
        }
    }

    /// <summary>
    /// Orders the entries so that each node, a local variable in the output, is declared before it
    /// is used. A node is followed by its direct entries, and a child node among them at once by
    /// its own. Deeper nodes still waiting are taken by the outer loop; their root is already
    /// written, because parents come first in the list.
    /// </summary>
    internal static List<UIObjInfo> SameParentInTogether(List<UIObjInfo> list)
    {
        var rest = new List<UIObjInfo>(list);
        var output = new List<UIObjInfo>(list.Count);
        while (rest.FirstOrDefault(e => e.stUIObjType == Node) is { } node)
        {
            rest.Remove(node);
            output.Add(node);
            foreach (var e in rest.Where(e => e.stRootUIObjName == node.stFieldName).ToList())
            {
                if (!rest.Remove(e))
                    continue;
                output.Add(e);
                if (e.stUIObjType != Node)
                    continue;
                foreach (var inner in rest.Where(x => x.stRootUIObjName == e.stFieldName).ToList())
                {
                    rest.Remove(inner);
                    output.Add(inner);
                }
            }
        }
        // Only components are left here, and the nodes they refer to have all been written.
        output.AddRange(rest);
        return output;
    }

    // ---- Lua ---------------------------------------------------------------------------------------

    static string Lua(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\'': sb.Append("\\'"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    // Lua reads up to three decimal digits after the backslash, so the number is
                    // padded: a tab followed by 1 gives \0091, whereas \91 would be read as one
                    // character.
                    if (c < 0x20 || c == 0x7F)
                        sb.Append('\\').Append(((int)c).ToString("000", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Prints a table whose Awake stores the object and calls Init, where each entry gets its
    /// lookup. Entries must arrive ordered, since a node's line declares a local that later lines
    /// use.
    /// </summary>
    static string LuaSource(List<UIObjInfo> list, string cls)
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder();
        void L(string line) => sb.Append(line).Append(nl);
        L("--region " + cls + ".lua");
        L("--Date");
        L("");
        L("--标注代码用途");
        L("");
        L(cls + " = {}");
        L("local this   = " + cls);
        L("local transform     = nil               --根目录");
        L("local gameObject    = nil               --界面对象");
        L("local mLuaBehaviour = nil" + new string(' ', 14));
        L("");
        L("");
        L("--启动事件--");
        L("function " + cls + ".Awake(obj)");
        L("\tgameObject = obj;");
        L("\ttransform  = obj.transform;");
        L("    this.Init()");
        L("end");
        L("");
        L("--初始化UI");
        L("function " + cls + ".Init()");
        L("    --获取界面相关对象 ");
        L("    mLuaBehaviour = transform:GetComponent('LuaBehaviour')    ");
        L("");
        L("    --初始化其他信息");
        foreach (var e in list)
        {
            // Only the path needs escaping, as it goes inside quotes; field names have been
            // through Identifier.
            string f = e.stFieldName, root = e.stRootUIObjName, path = Lua(e.stUIObjPath), type = e.stUIObjType;
            switch (type)
            {
                case Node:
                    L("");
                    L($"    local {f} = {root}:Find('{path}');");
                    break;
                case "LayoutGroup":
                    L("");
                    L($"    this.{f} = PanleFindChild({root}.gameObject,'{path}')");
                    break;
                case "Button":
                    L("");
                    L($"    --添加On_{f}事件监听");
                    L($"\tlocal Obj{f}Btn = PanleFindChild({root}.gameObject,'{path}')");
                    L($"    mLuaBehaviour:AddClick(Obj{f}Btn,this.On{f})");
                    break;
                case "Toggle":
                    L("");
                    L("    --是否勾选");
                    L($"    this.is{f} = PanleFindChildComponent({root}.gameObject,'{path}','{type}').isOn;");
                    L($"    --添加On_{f}事件监听");
                    L($"\tlocal Obj{f}Btn = PanleFindChild({root}.gameObject,'{path}')");
                    L($"    mLuaBehaviour:AddToggle(Obj{f}Btn,this.OnIs{f},{{}})");
                    break;
                default:
                    L($"    this.{f} = PanleFindChildComponent({root}.gameObject,'{path}','{type}');");
                    break;
            }
        }
        L("end");
        L("");
        L("--销毁自身");
        L("function " + cls + ".OnDestroy()");
        L("    transform   = nil");
        L("    gameObject  = nil");
        L("    mLuaBehaviour  = nil");
        L("end");
        L("");
        // These names must match the handlers Init passes to AddClick: for field _ok both are
        // On_ok.
        foreach (var e in list.Where(e => e.stUIObjType == "Button"))
        {
            L("--" + e.stFieldName + "事件");
            L("function " + cls + ".On" + e.stFieldName + "(go)");
            L("");
            L("end");
            L("");
        }
        L("--endregion");
        return sb.ToString();
    }

    // ---- C# ----------------------------------------------------------------------------------------

    static string CSharp(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c == '\\' || c == '"')
                sb.Append('\\').Append(c);
            else if (c < 0x20 || c == 0x7F || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u0085')
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Prints a component class with a private field per collected component and an OnCreate that
    /// fills them; nodes become locals there. A null ns, which Generate passes, leaves out the
    /// namespace and the indentation.
    /// </summary>
    static string CSharpSource(List<UIObjInfo> list, string cls, string? ns)
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder();
        void L(string line) => sb.Append(line).Append(nl);
        string indent = ns == null ? "" : "    ";
        if (ns != null)
        {
            L("namespace " + ns);
            L("{");
        }
        L("\uFEFFusing Engine;");
        L("\uFEFFusing Engine.UI;");
        L("using System.Collections;");
        L("");
        L(indent + "public class " + cls + " : Component");
        L(indent + "{");
        foreach (var e in list.Where(e => e.stUIObjType != Node))
            L(indent + "    private " + e.stUIObjType + new string(' ', 7) + "m" + e.stFieldName + ";");
        L("    ");
        L(indent + "    protected override void OnCreate()");
        L(indent + "    {");
        foreach (var e in list)
        {
            string root = e.stRootUIObjName == RootName ? "Transform" : e.stRootUIObjName;
            string path = CSharp(e.stUIObjPath);
            if (e.stUIObjType == Node)
            {
                L("");
                sb.Append(nl).Append(indent).Append("        Transform ").Append(e.stFieldName).Append(" = ").Append(root).Append(".Find(\"").Append(path).Append("\");").Append(nl);
            }
            else
            {
                L(indent + "        m" + e.stFieldName + " = " + root + ".Find(\"" + path + "\").SceneObject.GetComponent<" + e.stUIObjType + ">();");
            }
        }
        L(indent + "    }");
        L("");
        L(indent + "}");
        if (ns != null)
            L("}");
        return sb.ToString();
    }
}
