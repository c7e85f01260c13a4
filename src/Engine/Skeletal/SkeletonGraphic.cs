using Engine.UI;

namespace Engine.Skeletal;

/// <summary>
/// A 2D skeleton on a canvas: its data, the starting animation, loop flag and time scale (applied when it next
/// initialises: on first show, on new data, or on <see cref="Initialize"/>), and the graphic colour. It advances in
/// the animation phase and rebuilds as one quad per slot in pixels, through the same vertex hook as the world
/// skeleton, then through the object's mesh effects.
/// </summary>
public sealed class SkeletonGraphic : Graphic, ISkeletonStepper
{
    [NonCloned] private SkeletonPlayer? _player;
    [NonCloned] private bool _initialized;
    private SkeletonData? _data;

    private SkeletonPlayer Player => _player ??= new SkeletonPlayer(SceneObject.Name);

    public SkeletonData? SkeletonData
    {
        get => _data ? _data : null;
        set
        {
            _data = value;
            // Before the first show the data waits for it, with the starting settings.
            if (_initialized) Initialize(true);
        }
    }

    public string StartingAnimation { get; set; } = "";

    /// <summary>The graphic has taken its data and has an animation state.</summary>
    public bool IsInitialized => _initialized;

    public bool StartingLoop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    public SkeletonTrack Track0 => Player.Track;

    /// <summary>Called with the slot quads at every rebuild, before they become the graphic's mesh.</summary>
    public event Action<QuadBuffer>? PostProcessVertices;

    public override Texture2D MainTexture => SkeletonData?.Texture is { } t && t ? t : Texture2D.White;

    /// <summary>Takes the data and the starting settings; without <paramref name="overwrite"/> a graphic already set up stays as it is.</summary>
    public void Initialize(bool overwrite)
    {
        if (_initialized && !overwrite) return;
        _initialized = true;
        var p = Player;
        p.Data = SkeletonData;
        p.TimeScale = TimeScale;
        p.Clear();
        if (p.Data != null && StartingAnimation.Length > 0) p.SetAnimation(StartingAnimation, StartingLoop);
        SetVerticesDirty();
    }

    /// <summary>Starts an animation now, outside the starting settings.</summary>
    public bool SetAnimation(string name, bool loop)
    {
        bool ok = Player.SetAnimation(name, loop);
        SetVerticesDirty();
        return ok;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Initialize(false);
        SkeletonSystem.Current.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SkeletonSystem.Current.Unregister(this);
    }

    void ISkeletonStepper.Step(float dt)
    {
        if (Player.Data == null) return;
        Player.Advance(dt, null);
        SetVerticesDirty();
    }

    protected override void BuildMesh(UiMeshBuilder mesh)
    {
        var p = Player;
        if (p.Data == null) return;
        p.Build(Color, 1f, PostProcessVertices);
        var q = p.Quads;
        var pos = q.Positions;
        var uv = q.Uvs;
        var col = q.Colors;
        for (int i = 0; i + 3 < pos.Length; i += 4)
        {
            mesh.AddQuad(
                UiVertex.At(pos[i], (Color32)col[i], uv[i]),
                UiVertex.At(pos[i + 1], (Color32)col[i + 1], uv[i + 1]),
                UiVertex.At(pos[i + 2], (Color32)col[i + 2], uv[i + 2]),
                UiVertex.At(pos[i + 3], (Color32)col[i + 3], uv[i + 3]));
        }
    }
}
