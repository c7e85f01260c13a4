namespace Engine.Particles;

/// <summary>Unlit blended programs for particles, lines, trails and skeletons; "Additive" in a name draws with additive blending.</summary>
public static class EffectShaders
{
    public const string AlphaBlendedName = "Particles/Alpha Blended";
    public const string AdditiveName = "Particles/Additive";
    public const string SpriteName = "Sprites/Default";

    /// <summary>Writes a mask's shape into the stencil buffer: its transparent texels are left out.</summary>
    public const string StencilWriteName = "Hidden/UI/StencilWrite";

    private const string StencilWriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a * fragColor.a < 0.5) discard;
            finalColor = vec4(1.0);
        }
        """;

    internal static void Register()
    {
        var common = new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White) };
        Shader.Register(AlphaBlendedName, common, SceneShaders.Vertex, SceneShaders.UnlitFragment, SceneShaders.TransparentQueue);
        Shader.Register(AdditiveName, common, SceneShaders.Vertex, SceneShaders.UnlitFragment, SceneShaders.TransparentQueue);
        Shader.Register(SpriteName, common, SceneShaders.Vertex, SceneShaders.UnlitFragment, SceneShaders.TransparentQueue);
        Shader.Register(StencilWriteName, common, BuiltInShaders.UiVertex, StencilWriteFragment);
    }

    /// <summary>A new material on one of these programs (alpha-blended particles by default) with a texture.</summary>
    public static Material NewMaterial(Texture2D? texture, string? name = null, string shader = AlphaBlendedName)
    {
        var m = new Material(Shader.Find(shader)!, name);
        if (texture != null) m.MainTexture = texture;
        return m;
    }
}
