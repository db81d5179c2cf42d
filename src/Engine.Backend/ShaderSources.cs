/*
 * Assembles the fragment shaders as text: every effect property passes its uniform declarations,
 * base code and effect code to Build, which puts them into the shared Frame. In the finished
 * shader the base code sets the colour c, the frame multiplies it by the vertex and diffuse
 * colours, the effect code alters it, and fade and blend handling come last. MaskCut is a complete
 * shader of its own and bypasses the frame.
 */
namespace Engine.Backend;

/// <summary>
/// GLSL 330 sources of the built-in shaders. Each is the common frame below with one effect filled in; the formulas
/// are the CPU renderer's (Engine's ShaderMath), so the window and the headless host draw the same picture.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Blend mode codes the shaders read from <c>u_blend</c>: multiply and premultiplied need the shader's help.</summary>
    public const int BlendMultiply = 2;
    /// <summary>
    /// Frame repeats both codes as the literals 2 and 3, so a change here must be made there too.
    /// </summary>
    public const int BlendPremultiplied = 3;

    /// <summary>
    /// Multiply output fades towards white, which leaves the destination unchanged: a channel of
    /// 0.2 at alpha 0.5 becomes 0.1 + 0.5 = 0.6.
    /// </summary>
    private const string Frame = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _alpha;
        uniform int u_blend;
        out vec4 finalColor;
        //UNIFORMS
        vec4 sampleAt(vec2 texelOffset, vec2 texel) { return texture(texture0, fragTexCoord + texelOffset * texel); }
        void main()
        {
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            vec4 c;
            //BASE
            c *= fragColor * colDiffuse;
            //EFFECT
            float f = clamp(_alpha, 0.0, 1.0);
            if (u_blend == 3) c *= f; else c.a *= f;
            if (u_blend == 2) c.rgb = c.rgb * c.a + (1.0 - c.a);
            finalColor = c;
        }
        """;

    private const string PlainBase = "c = texture(texture0, fragTexCoord);";

    public static string Default => Build("", PlainBase, "");

    /// <summary>
    /// The weights add up to 1, so white stays white.
    /// </summary>
    public static string Greyscale => Build(
        "uniform float _amount;",
        PlainBase,
        """
        float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
        c.rgb = mix(c.rgb, vec3(l), clamp(_amount, 0.0, 1.0));
        """);

    /// <summary>
    /// The tint's own alpha scales the amount: 0.5 with alpha 0.5 mixes in a quarter of the colour.
    /// </summary>
    public static string Tint => Build(
        "uniform float _amount; uniform vec4 _color;",
        PlainBase,
        "c.rgb = mix(c.rgb, _color.rgb, clamp(_amount, 0.0, 1.0) * _color.a);");

    /// <summary>
    /// Nine samples span _strength texels centred on the fragment: strength 8 gives offsets -4 to
    /// 4. Colours are weighted by alpha so transparent texels don't bleed in; a zero direction is
    /// caught first because it cannot be normalised.
    /// </summary>
    public static string MotionBlur => Build(
        "uniform vec4 _direction; uniform float _strength;",
        """
        vec2 dir = _direction.xy;
        if (_strength == 0.0 || dot(dir, dir) == 0.0) {
            c = texture(texture0, fragTexCoord);
        } else {
            dir = normalize(dir);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 9; i++) {
                float t = float(i) / 8.0 - 0.5;
                vec4 s = sampleAt(dir * _strength * t, texel);
                sum += vec4(s.rgb * s.a, s.a);
            }
            c = sum.a > 0.0 ? vec4(sum.rgb / sum.a, sum.a / 9.0) : vec4(0.0);
        }
        """,
        "");

    /// <summary>
    /// Takes the highest alpha in eight directions, at full and half radius, and lays the glow
    /// beneath the image. Samples are raw texels, hence the extra vertex and diffuse alpha factors.
    /// </summary>
    public static string Glow => Build(
        "uniform vec4 _color; uniform float _size;",
        PlainBase,
        """
        if (_size > 0.0) {
            float ga = 0.0;
            for (int i = 0; i < 8; i++) {
                float angle = float(i) * 0.78539816;
                vec2 d = vec2(cos(angle), sin(angle));
                ga = max(ga, sampleAt(d * _size, texel).a);
                ga = max(ga, sampleAt(d * _size * 0.5, texel).a);
            }
            ga *= _color.a * fragColor.a * colDiffuse.a;
            float outA = c.a + ga * (1.0 - c.a);
            if (outA > 0.0) {
                float keep = ga * (1.0 - c.a);
                c = vec4((c.rgb * c.a + _color.rgb * keep) / outA, outA);
            }
        }
        """);

    /// <summary>Cuts stencil masks: fragments whose texture alpha is at or below the threshold are dropped.</summary>
    public const string MaskCut = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float u_threshold;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a <= u_threshold) discard;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// Base and effect code share main's scope with the frame, so neither may declare f at its top
    /// level.
    /// </summary>
    private static string Build(string uniforms, string baseCode, string effect) =>
        Frame.Replace("//UNIFORMS", uniforms).Replace("//BASE", baseCode).Replace("//EFFECT", effect);
}
