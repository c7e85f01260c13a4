/*
 * Tests JSON object templates from text to live objects: parsing, instantiating under the
 * fixture's canvas, reference remapping, asset lookup and error reports. The constructor registers
 * schemas that tie JSON field names to setters on Holder and Slot, which the shared Panel text
 * needs in order to parse. Log messages are gathered in a list, because a refused template shows
 * itself as a null result plus a logged error, not as an exception. The failing cases are made
 * from Panel by changing or cutting its text.
 */
using Engine;
using Engine.Templates;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class TemplateTests : UiFixture
{
    private readonly List<LogEntry> _logs = new();

    /// <summary>
    /// The base constructor has already created the host and canvas when this body runs.
    /// </summary>
    public TemplateTests()
    {
        Log.MainThreadMessage += _logs.Add;
        // Each entry gives a JSON name, a value type that steers the conversion, and a setter.
        // Names must match the JSON exactly, or parsing fails with "has no field".
        ComponentSchemas.Register<Holder>()
            .Field<Image?>("Target", (h, v) => h.Target = v)
            .Field<SceneObject?>("Other", (h, v) => h.Other = v)
            .Field<List<RectTransform?>>("Rects", (h, v) => h.Rects = v)
            .Field<Slot>("Slot", (h, v) => h.Slot = v)
            .Field<int[]>("Numbers", (h, v) => h.Numbers = v)
            .Field<Texture2D?>("Icon", (h, v) => h.Icon = v);
        // Slot is a plain class, not a component, so it is registered as a record and can only
        // appear nested inside a field.
        ComponentSchemas.RegisterRecord<Slot>()
            .Field<string>("Key", (s, v) => s.Key = v)
            .Field<Vector3>("Offset", (s, v) => s.Offset = v);
    }

    public override void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and filling its list
        // during later tests. Unsubscribing first also keeps messages from the host's shutdown
        // out.
        Log.MainThreadMessage -= _logs.Add;
        base.Dispose();
    }

    /// <summary>
    /// Ids are local to the document and are only needed where a $ref points, so Label has none.
    /// Holder refers to 2 and 21, which come later in the text, so references cannot be settled
    /// before the children are read. The Bad cases edit this text by exact match: changing the
    /// spacing here can turn a replacement into a no-op and leave a valid template.
    /// </summary>
    private const string Panel = """
        {
          "format": "cf-template/1",
          "root": {
            "id": 1, "name": "Panel", "layer": "UI", "tag": "Untagged",
            "rectTransform": { "sizeDelta": [300, 200], "anchoredPosition": [10, 20] },
            "components": [
              { "type": "Image", "id": 10, "fields": { "Color": "#336699", "Sprite": { "$builtin": "sprites/frame" }, "Type": "Sliced" } },
              { "type": "Holder", "fields": {
                  "Target": { "$ref": 21 }, "Other": { "$ref": 2 }, "Rects": [ { "$ref": 2 }, null ],
                  "Slot": { "Key": "a", "Offset": [1, 2, 3] }, "Numbers": [1, 2, 3],
                  "Icon": { "$asset": { "bundle": "ui/icons", "name": "gem" } } } }
            ],
            "children": [
              { "id": 2, "name": "Bar", "active": false,
                "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-20, 24], "anchoredPosition": [0, 10] },
                "components": [ { "type": "Image", "id": 21, "enabled": true, "fields": { "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0.5 } } ] },
              { "name": "Label", "rectTransform": { "sizeDelta": [200, 40], "rotation": [0, 0, 15] },
                "components": [ { "type": "Text", "fields": { "Text": "你好 <b>world</b>", "FontSize": 24, "Alignment": "MiddleCenter" } } ] }
            ]
          }
        }
        """;

    /// <summary>
    /// Knows a single asset and answers null for the rest. The texture is a field so that a test
    /// can check that the very same instance arrives.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        public readonly Texture2D Gem = new(2, 2, name: "gem");

        public EngineObject? Resolve(string bundle, string name, Type type, string from)
            => bundle == "ui/icons" && name == "gem" ? Gem : null;
    }

    [Fact]
    public void Loads_instantiates_with_clone_suffix_and_keeps_references_inside_the_copy()
    {
        var assets = new Assets();
        var template = ObjectTemplate.Parse(Panel, "SamplePanel", assets);
        Assert.NotNull(template);
        Assert.True(template!.Root.IsTemplate);
        // Templates are not part of the scene, so a search by name must not find the root.
        Assert.Null(SceneObject.Find("Panel"));

        var copy = template.Instantiate(Canvas.Transform)!;
        Assert.Equal("Panel(Clone)", copy.Name);
        // The layer name "UI" in the JSON resolves to index 5.
        Assert.Equal(5, copy.Layer);
        var bar = copy.Transform.Find("Bar")!;
        Assert.False(bar.SceneObject.ActiveSelf);
        var holder = copy.GetComponent<Holder>()!;
        // References point into the copy, not into the template; the asset stays shared.
        Assert.Same(bar.SceneObject.GetComponent<Image>(), holder.Target);
        Assert.Same(bar.SceneObject, holder.Other);
        Assert.Same(bar, holder.Rects![0]);
        Assert.Null(holder.Rects[1]);
        Assert.Same(assets.Gem, holder.Icon);
        Assert.Equal("a", holder.Slot!.Key);
        Assert.Equal(new Vector3(1, 2, 3), holder.Slot.Offset);
        Assert.Equal(new[] { 1, 2, 3 }, holder.Numbers);

        var rt = (RectTransform)copy.Transform;
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        var barRect = (RectTransform)bar;
        // Bar is anchored across the panel's width of 300 with a delta of -20, giving 280; its
        // vertical anchors coincide, so the height is the delta of 24.
        Assert.Equal(new Vector2(280, 24), barRect.Rect.Size);
        var image = copy.GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal("Frame", image.Sprite!.Name);
        var label = copy.Transform.Find("Label")!;
        Assert.Equal(15f, label.LocalEulerAngles.Z, 3);
        Assert.Equal("你好 <b>world</b>", label.SceneObject.GetComponent<Text>()!.Value);

        // A second copy is independent; the copy of a copy gets a second suffix.
        var second = template.Instantiate()!;
        // The first copy's references must not leak into the second, so the two targets are
        // different images.
        Assert.NotSame(second.GetComponent<Holder>()!.Target, holder.Target);
        // The suffix is added to the name of whatever is copied, here already "Panel(Clone)".
        Assert.Equal("Panel(Clone)(Clone)", EngineObject.Instantiate(copy).Name);

        // Drawing happens in a frame, so the recorder has the label's text only after this call.
        Host.RunFrame();
        Assert.Contains(Recorder.LastFrame, d => d.Object == "Label" && d.Kind == "Text");
        Assert.DoesNotContain(_logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Missing_assets_leave_a_missing_reference_and_a_warning()
    {
        // Without a resolver the icon cannot be found. That counts as a warning and leaves the
        // field null, while the rest of the template loads.
        var template = ObjectTemplate.Parse(Panel, "SamplePanel");
        Assert.NotNull(template);
        Assert.Null(template!.Root.GetComponent<Holder>()!.Icon);
        Assert.Contains(_logs, l => l.Type == LogType.Warning && l.Text.Contains("\"gem\"") && l.Text.Contains("ui/icons"));
    }

    /// <summary>
    /// Each row pairs a damaged Panel with part of the expected message. The place reads as object
    /// path, then " &gt; " and the component, then the dotted field. The comma in "id": 2, keeps
    /// the replacement from touching id 21. The last row cuts the text after 200 characters to get
    /// broken JSON.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        { Panel.Replace("\"type\": \"Holder\"", "\"type\": \"Holdr\""), "Template \"Bad\" at Panel > Holdr: unknown component type \"Holdr\"" },
        { Panel.Replace("\"FillAmount\"", "\"FillAmont\""), "Template \"Bad\" at Panel/Bar > Image.FillAmont: Image has no field \"FillAmont\"" },
        { Panel.Replace("\"FontSize\": 24", "\"FontSize\": \"big\""), "Template \"Bad\" at Panel/Label > Text.FontSize: expected a number, found \"big\"" },
        { Panel.Replace("\"Type\": \"Filled\"", "\"Type\": \"Fild\""), "at Panel/Bar > Image.Type: \"Fild\" is no ImageType" },
        { Panel.Replace("{ \"$ref\": 21 }", "{ \"$ref\": 99 }"), "at Panel > Holder.Target: $ref 99 names no object or component" },
        { Panel.Replace("\"Key\": \"a\"", "\"Kee\": \"a\""), "at Panel > Holder.Slot.Kee: Slot has no field \"Kee\"" },
        { Panel.Replace("\"sizeDelta\": [200, 40]", "\"sizeDelta\": [200]"), "at Panel/Label > rectTransform.sizeDelta: expected 2 numbers, found 1" },
        { Panel.Replace("\"id\": 2,", "\"id\": 1,"), "at Panel/Bar: local id 1 is used twice" },
        { Panel.Replace("cf-template/1", "cf-template/9"), "at (document): \"format\" must be \"cf-template/1\"" },
        { Panel.Replace("\"active\": false", "\"activ\": false"), "at Panel/Bar: unknown key \"activ\"" },
        { Panel[..200], "Template \"Bad\" is malformed JSON at line" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_templates_are_refused_with_the_place_and_leave_nothing(string json, string message)
    {
        // Counted after the fixture is set up, so the canvas is included and only objects left
        // behind by the parse can change the number.
        int before = Host.Runtime.AllObjects.Count();
        Assert.Null(ObjectTemplate.Parse(json, "Bad"));
        var error = Assert.Single(_logs, l => l.Type == LogType.Error);
        Assert.Contains(message, error.Text);
        Assert.Equal(before, Host.Runtime.AllObjects.Count());
        // The count is taken again after a frame, so that leftovers which only appear or vanish
        // during an update would show as well.
        Host.RunFrame();
        Assert.Equal(before, Host.Runtime.AllObjects.Count());
    }

    /// <summary>
    /// Throws instead of returning null, to separate a resolver that fails from one that merely
    /// lacks the asset.
    /// </summary>
    private sealed class BrokenAssets : IAssetResolver
    {
        public EngineObject? Resolve(string bundle, string name, Type type, string from) => throw new IOException("disk gone");
    }

    [Fact]
    public void A_failing_resolver_fails_the_template_not_the_caller()
    {
        int before = Host.Runtime.AllObjects.Count();
        Assert.Null(ObjectTemplate.Parse(Panel, "Broken", new BrokenAssets()));
        var error = Assert.Single(_logs, l => l.Type == LogType.Error);
        // The exception is caught inside Parse and reported at the field being read, with its type
        // and message; unlike a missing asset, it refuses the whole template.
        Assert.Contains("Template \"Broken\" at Panel > Holder.Icon: IOException: disk gone", error.Text);
        Assert.Equal(before, Host.Runtime.AllObjects.Count());
    }

    [Fact]
    public void Built_in_templates_load_from_the_read_only_folder_and_paths_stay_inside_it()
    {
        // The random name keeps parallel or aborted runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "builtins-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        File.WriteAllText(Path.Combine(dir, "ui", "Panel.json"), Panel);
        // A valid template, so the refusal of "../outside" below must come from the path check and
        // not from a missing or broken file.
        File.WriteAllText(Path.Combine(dir, "outside.json"), Panel);
        // The root is static and shared by the process, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var old = BuiltIns.Root;
        try
        {
            BuiltIns.Root = Path.Combine(dir, "ui");
            var t = BuiltIns.Load<ObjectTemplate>("Panel");
            Assert.NotNull(t);
            // A second load must return the same instance, not parse the file again.
            Assert.Same(t, BuiltIns.Load<ObjectTemplate>("Panel"));
            Assert.Single(BuiltIns.LoadAll<ObjectTemplate>(""));
            Assert.Null(BuiltIns.Load<ObjectTemplate>("../outside"));
            Assert.Contains(_logs, l => l.Type == LogType.Error && l.Text.Contains("leaves the built-in folder"));
            // The temporary folder holds no shaders or textures, so these two must come from the
            // engine's own objects, whatever the root is.
            Assert.Same(Shader.Find("Custom/Gray"), BuiltIns.Load<Shader>("shaders/Custom/Gray"));
            Assert.Same(Texture2D.White, BuiltIns.Load<Texture2D>("textures/white"));
        }
        finally
        {
            BuiltIns.Root = old;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Has one field for each kind of value under test: component, object, list of references,
    /// record, number array and asset. The setters in the schema fill them; until then they are
    /// null.
    /// </summary>
    public class Holder : Component
    {
        public Image? Target;
        public SceneObject? Other;
        public List<RectTransform?>? Rects;
        public Slot? Slot;
        public int[]? Numbers;
        public Texture2D? Icon;
    }

    public class Slot
    {
        public string Key = "";
        public Vector3 Offset;
    }
}
