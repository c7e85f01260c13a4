/*
 * Holds the GLSL sources of the UI shaders and registers them by name with their material
 * properties. EnsureRegistered is the entry point: its first call registers the four programs
 * here, then has SceneShaders and Particles.EffectShaders add theirs, and later calls return at
 * once. Three fragment stages share UiVertex, while the outline has its own vertex stage because
 * it reads extra attributes. Names must agree between a vertex stage's outputs, its fragment
 * inputs and the registered properties.
 */
namespace Engine;

/// <summary>The engine's own shader programs. Attribute locations: 0 position, 1 uv0, 2 normal, 3 colour, 4 tangent, 5 uv1, 6 uv2, 7 uv3.</summary>
internal static class BuiltInShaders
{
    public const string UiDefaultName = "UI/Default";
    public const string GrayName = "Custom/Gray";
    public const string OutlineExName = "Custom/UI/OutlineEx";
    public const string StencilCustomName = "Stencil/Custom";
    private static bool s_registered;

    /// <summary>
    /// Paired with the default, grey and stencil fragments, so its two outputs must keep the names
    /// and types that all three declare. The inputs have no layout qualifier, unlike those of the
    /// outline's vertex stage.
    /// </summary>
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

    /// <summary>
    /// Multiplies texel, vertex colour and colDiffuse, so white in any of them leaves the others
    /// unchanged, and a zero alpha in one makes the pixel's alpha zero.
    /// </summary>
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

    // Per-vertex outline: uv1/uv2 bound the glyph's atlas rect, uv3 + tangent.zw carry the outline colour,
    // normal.z its width in local units (about one pixel each at canvas scale 1).
    public const string OutlineExVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        layout(location = 5) in vec2 vertexTexCoord2;
        layout(location = 6) in vec2 vertexTexCoord3;
        layout(location = 7) in vec2 vertexTexCoord4;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 uvMin;
        out vec2 uvMax;
        out vec4 outlineColor;
        out float outlineWidth;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            uvMin = vertexTexCoord2;
            uvMax = vertexTexCoord3;
            outlineColor = vec4(vertexTexCoord4, vertexTangent.zw);
            outlineWidth = vertexNormal.z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Draws the glyph over an outline found by searching around the pixel. fwidth gives the uv
    /// step across one screen pixel, so a width of 2 tests 16 directions at about 2 pixels and
    /// again at 1, and the strongest alpha becomes the edge; the inner ring catches strokes the
    /// outer one steps over. Vertex alpha scales glyph and outline alike, so both fade together.
    /// The blend divides by the combined alpha to return unpremultiplied colour: glyph alpha 0.5
    /// over a full outline gives alpha 1 and half of each colour. With width 0 just the glyph
    /// remains.
    /// </summary>
    public const string OutlineExFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 uvMin;
        in vec2 uvMax;
        in vec4 outlineColor;
        in float outlineWidth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        float glyphAlpha(vec2 uv)
        {
            // Only the glyph's own rect counts: neighbours in the atlas must not leak into the outline.
            vec2 inside = step(uvMin, uv) * step(uv, uvMax);
            return texture(texture0, uv).a * inside.x * inside.y;
        }
        void main()
        {
            vec4 glyph = texture(texture0, fragTexCoord);
            glyph.a = glyphAlpha(fragTexCoord);
            glyph *= fragColor;
            float edge = 0.0;
            if (outlineWidth > 0.0)
            {
                vec2 texelsPerUnit = fwidth(fragTexCoord);
                for (int i = 0; i < 16; i++)
                {
                    float a = 6.2831853 * float(i) / 16.0;
                    vec2 dir = vec2(cos(a), sin(a));
                    edge = max(edge, glyphAlpha(fragTexCoord + dir * texelsPerUnit * outlineWidth));
                    edge = max(edge, glyphAlpha(fragTexCoord + dir * texelsPerUnit * outlineWidth * 0.5));
                }
            }
            float oa = outlineColor.a * edge * fragColor.a;
            float alpha = glyph.a + oa * (1.0 - glyph.a);
            vec3 rgb = alpha > 0.0 ? (glyph.rgb * glyph.a + outlineColor.rgb * oa * (1.0 - glyph.a)) / alpha : glyph.rgb;
            finalColor = vec4(rgb, alpha) * colDiffuse;
        }
        """;

    // Clips the image to a disc of _StencilRadius (uv units around the centre), greys it with _GrayOn, and dims
    // each fifth of its width whose _StencilOnOff switch is off.
    public const string StencilCustomFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _StencilRadius;
        uniform float _GrayOn;
        uniform float _StencilOnOff1;
        uniform float _StencilOnOff2;
        uniform float _StencilOnOff3;
        uniform float _StencilOnOff4;
        uniform float _StencilOnOff5;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (distance(fragTexCoord, vec2(0.5)) > _StencilRadius) discard;
            int band = clamp(int(floor(fract(fragTexCoord.x) * 5.0)), 0, 4);
            float on = band == 0 ? _StencilOnOff1 : band == 1 ? _StencilOnOff2 : band == 2 ? _StencilOnOff3 : band == 3 ? _StencilOnOff4 : _StencilOnOff5;
            if (on < 0.5) c.rgb *= 0.35;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), _GrayOn > 0.5 ? 1.0 : 0.0), c.a);
        }
        """;

    internal static void EnsureRegistered()
    {
        if (s_registered)
        {
            return;
        }
        // Set before the work starts, so a call that comes back here during registration returns
        // instead of registering everything again.
        s_registered = true;
        // Append and Concat below yield new sequences and leave this array as it is, so one
        // shader's extra properties do not reach the others.
        var common = new[]
        {
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Color("_Color", Color.White),
        };
        Shader.Register(UiDefaultName, common, UiVertex, UiFragment);
        // The default of 1 means full grey until a material lowers it. At 0.5, pure red (1, 0, 0)
        // has luminance 0.299 and becomes about (0.65, 0.15, 0.15).
        Shader.Register(GrayName, common.Append(ShaderProperty.Float("_GrayScale", 1f)), UiVertex, GrayFragment);
        // Needs no properties of its own: colour, width and glyph rect travel in the vertices, so
        // differently outlined texts can use the same material.
        Shader.Register(OutlineExName, common, OutlineExVertex, OutlineExFragment);
        // Radius 0.5 reaches the middle of each side of the uv square and cuts the corners, which
        // lie about 0.71 from the centre. Switches run left to right: u = 0.5 falls in band 2,
        // which reads _StencilOnOff3. Values under 0.5 count as off.
        Shader.Register(StencilCustomName, common.Concat(new[]
        {
            ShaderProperty.Float("_StencilRadius", 0.5f),
            ShaderProperty.Float("_GrayOn"),
            ShaderProperty.Float("_StencilOnOff1"),
            ShaderProperty.Float("_StencilOnOff2"),
            ShaderProperty.Float("_StencilOnOff3"),
            ShaderProperty.Float("_StencilOnOff4"),
            ShaderProperty.Float("_StencilOnOff5"),
        }), UiVertex, StencilCustomFragment);
        SceneShaders.Register();
        Particles.EffectShaders.Register();
    }
}
