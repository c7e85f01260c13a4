namespace Engine;

/// <summary>
/// The engine's own programs for 3D renderers. Every program takes the same uniforms: mvp, matModel, matNormal,
/// _Color, texture0 (the main texture) with _MainTex_ST (scale xy, offset zw), and the scene light (_Ambient,
/// _LightDir towards the light, _LightColor) and _Time in seconds. Attribute locations match the UI programs.
/// </summary>
internal static class SceneShaders
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit/Texture";
    public const string TransparentName = "Transparent/Diffuse";
    public const string CelName = "Tesmo771/Cel Shader";
    public const string GhostName = "Fight/Special/Ghost";
    public const string OcclusionName = "YvocShader/OcclusionTransparent";

    /// <summary>The inverted-hull pass the backend draws behind meshes whose material has an "_Outline" width.</summary>
    public const string OutlinePassName = "Hidden/Outline";

    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The outline hull: vertices pushed out along their normals by _Outline (world units per 100).
    public const string OutlineVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform float _Outline;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * _Outline * 0.01, 1.0);
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 _OutlineColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(_OutlineColor.rgb, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _Ambient;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform float _Time;
        out vec4 finalColor;
        float lambert() { return max(dot(normalize(fragNormal), normalize(_LightDir)), 0.0); }

        """;

    public const string StandardFragment = FragmentHead + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
            vec3 light = _Ambient.rgb + _LightColor.rgb * lambert();
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    public const string UnlitFragment = FragmentHead + """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;

    // Two light bands; the shadow side takes its colour from _SSSTex. _ShiHua turns the figure to stone grey,
    // _ColorGlitter adds a pulsing glow, _Transparent scales the alpha.
    public const string CelFragment = FragmentHead + """
        uniform sampler2D _SSSTex;
        uniform float _Transparent;
        uniform float _ShiHua;
        uniform vec4 _ColorGlitter;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
            vec3 sss = texture(_SSSTex, fragTexCoord).rgb;
            float lit = step(0.35, lambert());
            vec3 shade = mix(albedo.rgb * sss * 0.65, albedo.rgb, lit);
            vec3 rgb = shade * (_Ambient.rgb * 0.5 + _LightColor.rgb * 0.75);
            float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
            rgb = mix(rgb, vec3(grey) * vec3(0.9, 0.88, 0.85), clamp(_ShiHua, 0.0, 1.0));
            rgb += _ColorGlitter.rgb * _ColorGlitter.a * (0.5 + 0.5 * sin(_Time * 6.2831853));
            finalColor = vec4(rgb, albedo.a * clamp(_Transparent, 0.0, 1.0));
        }
        """;

    // A see-through silhouette: _Color brightest where the surface turns away from the view.
    public const string GhostFragment = FragmentHead + """
        uniform vec3 _ViewPos;
        void main()
        {
            vec3 v = normalize(_ViewPos - fragPosition);
            float rim = 1.0 - abs(dot(normalize(fragNormal), v));
            finalColor = vec4(_Color.rgb, _Color.a * (0.25 + 0.75 * rim * rim));
        }
        """;

    public const string OcclusionFragment = FragmentHead + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb * _Color.rgb, c.a * _Color.a);
        }
        """;

    internal static void Register()
    {
        var common = new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White) };
        Shader.Register(StandardName, common, Vertex, StandardFragment, OpaqueQueue);
        Shader.Register(UnlitName, common, Vertex, UnlitFragment, OpaqueQueue);
        Shader.Register(TransparentName, common, Vertex, StandardFragment, TransparentQueue);
        Shader.Register(CelName, common.Concat(new[]
        {
            ShaderProperty.Texture("_SSSTex"),
            ShaderProperty.Float("_Outline", 0f),
            ShaderProperty.Color("_OutlineColor", new Color(0.08f, 0.06f, 0.06f, 1f)),
            ShaderProperty.Float("_Transparent", 1f),
            ShaderProperty.Float("_ShiHua", 0f),
            ShaderProperty.Color("_ColorGlitter", new Color(0f, 0f, 0f, 0f)),
        }), Vertex, CelFragment, OpaqueQueue);
        Shader.Register(GhostName, new[] { ShaderProperty.Color("_Color", new Color(0.4f, 0.7f, 1f, 0.6f)) }, Vertex, GhostFragment, TransparentQueue);
        Shader.Register(OcclusionName, common.Select(p => p.Name == "_Color" ? ShaderProperty.Color("_Color", new Color(1f, 1f, 1f, 0.4f)) : p),
            Vertex, OcclusionFragment, TransparentQueue);
        Shader.Register(OutlinePassName, new[] { ShaderProperty.Float("_Outline"), ShaderProperty.Color("_OutlineColor", Color.Black) },
            OutlineVertex, OutlineFragment, OpaqueQueue);
    }

    /// <summary>Transparent when the queue says so, or a cel material fades below full alpha.</summary>
    public static bool IsTransparent(Material m, float transparentValue) => m.RenderQueue >= 2500 || transparentValue < 0.999f;
}
