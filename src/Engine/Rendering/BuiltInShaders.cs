namespace Engine;

/// <summary>The engine's own shader programs. Attribute locations: 0 position, 1 uv0, 2 normal, 3 colour, 4 tangent, 5 uv1, 6 uv2, 7 uv3.</summary>
internal static class BuiltInShaders
{
    public const string UiDefaultName = "UI/Default";
    public const string GrayName = "Custom/Gray";
    private static bool s_registered;

    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;

    // Desaturates by _GrayScale (0 keeps colour, 1 is full grey), luminance weights of Rec. 601.
    public const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _GrayScale;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), clamp(_GrayScale, 0.0, 1.0)), c.a);
        }
        """;

    internal static void EnsureRegistered()
    {
        if (s_registered)
        {
            return;
        }
        s_registered = true;
        var common = new[]
        {
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Color("_Color", Color.White),
        };
        Shader.Register(UiDefaultName, common, UiVertex, UiFragment);
        Shader.Register(GrayName, common.Append(ShaderProperty.Float("_GrayScale", 1f)), UiVertex, GrayFragment);
    }
}
