#version 330
// The frozen layer over a fruit: an icy tint, brighter towards the rim, frost following the
// fruit's own picture; FROST_SPARKLE adds glints.
in vec2 fragUV;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D texture0;
uniform vec4 _TintColor;
uniform vec3 viewPos;
out vec4 finalColor;
void main() {
    float lum = dot(texture(texture0, fragUV).rgb, vec3(0.3, 0.59, 0.11));
    float facing = max(dot(normalize(fragNormal), normalize(viewPos - fragWorld)), 0.0);
    float rim = pow(1.0 - facing, 2.0);
    vec3 ice = mix(_TintColor.rgb * (0.8 + 0.3 * lum), vec3(0.92, 0.97, 1.0), rim * 0.75);
#ifdef FROST_SPARKLE
    vec2 cell = floor(fragUV * 48.0);
    float glint = step(0.965, fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453));
    ice = mix(ice, vec3(1.0), glint * 0.8);
#endif
    finalColor = vec4(ice, _TintColor.a * (0.7 + 0.3 * rim));
}
