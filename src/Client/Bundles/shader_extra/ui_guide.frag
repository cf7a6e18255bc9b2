#version 330
// Darkens the screen outside _Area (left, bottom, right, top in canvas units, origin at the
// canvas centre) and leaves it clear inside, with a soft two-unit edge.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Area;
uniform vec4 _ScreenParams; // render width, height, canvas scale factor
out vec4 finalColor;
void main() {
    vec2 p = (gl_FragCoord.xy - 0.5 * _ScreenParams.xy) / max(_ScreenParams.z, 1e-4);
    vec2 d = max(_Area.xy - p, p - _Area.zw);
    float outside = smoothstep(0.0, 2.0, max(d.x, d.y));
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(c.rgb, c.a * outside);
}
