#version 330
// Rings of light moving out from the centre of the sprite. An example of a shader file: a material names it as
// "shaders/ripple"; every material property is a uniform of the same name.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _alpha;
uniform float _rings;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float d = distance(fragTexCoord, vec2(0.5));
    float ring = 0.5 + 0.5 * cos(d * _rings * 6.2831853);
    c.rgb = mix(c.rgb, vec3(0.45, 0.9, 1.0), ring * 0.6);
    c.a *= clamp(_alpha, 0.0, 1.0);
    finalColor = c;
}
