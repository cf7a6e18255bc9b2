#version 330
// Water: its own colour under the light, mixed with the mirrored scene drawn by the reflection
// camera, looked up where this point lies on the screen (a faint ripple shifts it).
in vec3 fragNormal;
in vec3 fragWorld;
in vec4 fragClip;
uniform sampler2D _ReflectionTex;
uniform vec4 _WaterColor;
uniform float _Reflectivity;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
out vec4 finalColor;
void main() {
    vec2 suv = fragClip.xy / fragClip.w * 0.5 + 0.5;
    suv += vec2(sin(fragWorld.x * 9.0 + fragWorld.z * 5.0), cos(fragWorld.z * 11.0 - fragWorld.x * 3.0)) * 0.003;
    vec3 mirrored = texture(_ReflectionTex, suv).rgb;
    float nd = max(dot(normalize(fragNormal), -lightDir), 0.0);
    vec3 base = _WaterColor.rgb * (ambient + lightColor * nd);
    finalColor = vec4(mix(base, mirrored, clamp(_Reflectivity, 0.0, 1.0)), 1.0);
}
