/*
 * Builds the UI panel that the benchmarks share and gives them the means to disturb it. The
 * constructor creates the canvas and all rows, keeps their transforms and graphics in two lists,
 * and ends with a first Layout. Later calls to Layout move every row and MarkAllDirty asks every
 * graphic for a new mesh; the work itself is left to the next UI pass. QuadCount reads the built
 * meshes, so it is meaningful only after such a pass.
 */
using Engine;
using Engine.Templates;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A canvas with 1,000 rows, each a sliced background image and a rich text, laid out as a 25 × 40 grid so
/// every row is on screen. The layout step writes each row's anchored position, as a layout group does.
/// </summary>
internal sealed class UiPanelFixture
{
    public const int Rows = 1000;
    private const int Columns = 25;
    private readonly List<RectTransform> _rows = new();
    private readonly List<Graphic> _graphics = new();
    private float _shift;

    public UiPanelFixture()
    {
        var so = new SceneObject("Canvas");
        so.AddComponent<RectTransform>();
        so.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", so.Transform).AddComponent<RectTransform>();
        // Anchors at opposite corners with a zero size delta stretch the panel over the whole
        // canvas; the labels fill their rows in the same way.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        var frame = BuiltIns.Load<Sprite>("sprites/frame");
        for (int i = 0; i < Rows; i++)
        {
            var row = new SceneObject("Row" + i, panel.Transform).AddComponent<RectTransform>();
            // Anchor and pivot are both the top left corner, so Layout can count x rightwards and
            // y downwards as a negative number.
            row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
            row.Pivot = new Vector2(0, 1);
            row.SizeDelta = new Vector2(50, 17);
            var bg = row.SceneObject.AddComponent<Image>();
            bg.Sprite = frame;
            bg.Type = ImageType.Sliced;
            bg.Color = new Color(0.2f, 0.3f, 0.5f, 1f);
            var label = new SceneObject("Label", row.Transform).AddComponent<RectTransform>();
            label.AnchorMin = Vector2.Zero;
            label.AnchorMax = Vector2.One;
            label.SizeDelta = Vector2.Zero;
            var text = label.SceneObject.AddComponent<Text>();
            text.FontSize = 10;
            text.Value = $"第{i}行 <color=#ffcc00>{i * 7}</color>";
            _rows.Add(row);
            _graphics.Add(bg);
            _graphics.Add(text);
        }
        Layout();
    }

    /// <summary>Quads the panel draws (two triangles each).</summary>
    public int QuadCount => _graphics.Sum(g => g.Mesh.IndexCount / 6);

    public void Layout()
    {
        // Flips between 1 and 0 so that each call gives every row a position different from its
        // last one; writing equal values could leave nothing to lay out.
        _shift = _shift > 0f ? 0f : 1f;
        for (int i = 0; i < _rows.Count; i++)
        {
            _rows[i].AnchoredPosition = new Vector2(i % Columns * 51f + _shift, -(i / Columns) * 18f);
        }
    }

    public void MarkAllDirty()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
    }

    /// <summary>
    /// Discards the draw lists, so a benchmark using it measures the UI pass without any drawing.
    /// </summary>
    public sealed class NullBackend : IUiRenderBackend
    {
        public void Submit(IReadOnlyList<UiDrawList> drawLists)
        {
        }
    }
}
