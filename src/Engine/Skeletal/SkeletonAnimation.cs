using Engine.Particles;

namespace Engine.Skeletal;

/// <summary>
/// A 2D skeleton in the world: its data, the animation playing on track 0 (setting <see cref="AnimationName"/>
/// starts it; an unknown name keeps the current one with a log line), loop, time scale and colour. It advances in
/// the animation phase; each frame the renderer builds one quad per slot and hands the vertex list to
/// <see cref="PostProcessVertices"/> before drawing. One unit is <see cref="SkeletonData.PixelsPerUnit"/> pixels.
/// </summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonStepper
{
    [NonCloned] private SkeletonPlayer? _player;
    [NonCloned] private int _builtFrame = -1;
    [NonCloned] private Material? _ownMaterial;
    private SkeletonData? _data;
    private string _animationName = "";
    private bool _loop = true;
    private float _timeScale = 1f;

    private SkeletonPlayer Player => _player ??= new SkeletonPlayer(SceneObject.Name);

    public SkeletonData? SkeletonData
    {
        get => _data ? _data : null;
        set
        {
            _data = value;
            Initialize();
        }
    }

    public string AnimationName
    {
        get => Player.Track.AnimationName.Length > 0 ? Player.Track.AnimationName : _animationName;
        set
        {
            if (Player.Data == null)
            {
                // Before the data arrives the name waits for it.
                _animationName = value ?? "";
                return;
            }
            if (Player.SetAnimation(value, _loop)) _animationName = value!;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Player.Track.Loop = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            Player.TimeScale = value;
        }
    }

    public Color Color { get; set; } = Color.White;

    public SkeletonTrack Track0 => Player.Track;

    /// <summary>Called with the slot quads every frame before they are drawn; effects squash or shake them here.</summary>
    public event Action<QuadBuffer>? PostProcessVertices;

    /// <summary>An event of the animation passed.</summary>
    public event Action<SkeletonAnimation, string>? AnimationEvent;

    /// <summary>A pass of the animation completed.</summary>
    public event Action<SkeletonAnimation>? Complete;

    public override Bounds LocalBounds => Player.Quads.Bounds;

    internal override Mesh? DrawMesh => null;

    internal override string Kind => "SkeletonAnimation";

    internal override SceneDrawKind QuadKind => SceneDrawKind.Skeleton;

    /// <summary>The quads of the last build, in the object's space.</summary>
    public QuadBuffer Quads => Player.Quads;

    /// <summary>Resets the pose to the data and starts the set animation from its beginning.</summary>
    public void Initialize()
    {
        var p = Player;
        p.Data = SkeletonData;
        p.TimeScale = _timeScale;
        p.Clear();
        if (p.Data == null) return;
        // A template's tree is never created or destroyed through the hooks, so a material made for it would
        // outlive its bundle: only live objects make their own.
        if (!SharedMaterial && CreatedFlag)
        {
            if (_ownMaterial) DestroyImmediate(_ownMaterial!);
            _ownMaterial = EffectShaders.NewMaterial(p.Data.Texture, p.Data.Name, EffectShaders.SpriteName);
            SharedMaterial = _ownMaterial;
        }
        if (_animationName.Length > 0) p.SetAnimation(_animationName, _loop);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Copies of a template carry the data but not the pose built from it.
        if (!ReferenceEquals(Player.Data, SkeletonData)) Initialize();
        SkeletonSystem.Current.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SkeletonSystem.Current.Unregister(this);
    }

    protected override void OnDestroy()
    {
        if (_ownMaterial) DestroyImmediate(_ownMaterial!);
    }

    void ISkeletonStepper.Step(float dt)
    {
        bool done = Player.Advance(dt, AnimationEvent == null ? null : name => AnimationEvent?.Invoke(this, name));
        if (done) Complete?.Invoke(this);
    }

    internal override QuadBuffer? QuadsFor(Camera camera)
    {
        var p = Player;
        if (p.Data == null) return null;
        int frame = Engine.Time.FrameCount;
        if (_builtFrame != frame)
        {
            _builtFrame = frame;
            p.Build(Color, 1f / p.Data.PixelsPerUnit, PostProcessVertices);
        }
        p.Quads.LocalToWorld = Transform.LocalToWorldMatrix;
        return p.Quads;
    }
}
