#version 330
// A lit surface that takes the shadow of the depth camera, baked light and the scene's fog.
in vec2 fragUV;
in vec2 fragLightmapUV;
in vec3 fragNormal;
in vec3 fragWorld;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec4 fogParams;
uniform mat4 ShadowCorrectMatrix;
uniform mat4 ShadowProjectionMatrix;
uniform sampler2D ShadowDepthTexture;
uniform float shadowOn;
uniform float _ShadowStrength;
uniform sampler2D _Lightmap;
uniform float lightmapOn;
out vec4 finalColor;

float litFraction(vec3 world) {
    vec4 sc = ShadowCorrectMatrix * ShadowProjectionMatrix * vec4(world, 1.0);
    vec3 p = sc.xyz / sc.w;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Nine taps soften the edge of the 1024-texel map.
    vec2 texel = vec2(1.0 / 1024.0);
    float lit = 0.0;
    for (int i = -1; i <= 1; i++)
        for (int j = -1; j <= 1; j++) {
            float d = texture(ShadowDepthTexture, p.xy + vec2(i, j) * texel * 1.5).r;
            lit += (p.z - 0.012 > d) ? 0.0 : 1.0;
        }
    return lit / 9.0;
}

vec3 applyFog(vec3 c) {
    if (fogParams.w < 0.5) return c;
    float dist = length(fragWorld - viewPos);
    float f = fogParams.w < 1.5 ? (fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-4)
            : fogParams.w < 2.5 ? exp(-fogParams.x * dist)
            : exp(-(fogParams.x * dist) * (fogParams.x * dist));
    return mix(fogColor.rgb, c, clamp(f, 0.0, 1.0));
}

void main() {
    vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
    float nd = max(dot(normalize(fragNormal), -lightDir), 0.0);
    float lit = shadowOn > 0.5 ? litFraction(fragWorld) : 1.0;
    float strength = _ShadowStrength > 0.0 ? _ShadowStrength : 0.6;
    vec3 light = ambient + lightColor * nd * mix(1.0 - strength, 1.0, lit);
    if (lightmapOn > 0.5) light = texture(_Lightmap, fragLightmapUV).rgb * 2.0 * mix(1.0 - strength, 1.0, lit);
    finalColor = vec4(applyFog(min(albedo.rgb * light, vec3(1.0))), albedo.a);
}
