namespace Engine.Desktop;

/// <summary>
/// The GLSL of the world pass, written once: its lit surface (one model matrix a draw, or copies
/// of one mesh in one call), its unlit surface, and the effect surface with fog and a lightmap.
/// The bench's raw reference draws with the lit pair too, so both measure the same work a pixel.
/// The pieces below are shared by the programs; each program is the version line, its pieces
/// and its own main.
/// </summary>
public static class WorldShaders
{
    const string Version = "#version 330\n";

    // The material's tiling and offset on a mesh's texture coordinate, turned to the backend's
    // rows (images are uploaded top row first).
    const string SurfaceUV = @"
uniform vec4 uvST;
vec2 surfaceUV(vec2 texCoord) {
    vec2 uv = texCoord * uvST.xy + uvST.zw;
    return vec2(uv.x, 1.0 - uv.y);
}
";

    // The texture tinted by the material's colour and the vertex colour.
    const string Albedo = @"
uniform sampler2D texture0;
uniform vec4 colDiffuse;
vec4 albedo(vec2 uv, vec4 tint) { return texture(texture0, uv) * colDiffuse * tint; }
";

    // The first directional light over the ambient colour.
    const string DirectionalLight = @"
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
vec3 directionalLight(vec3 normal) {
    float nd = max(dot(normalize(normal), -lightDir), 0.0);
    return ambient + lightColor * nd;
}
";

    // The lit vertex shader, in two forms: one model matrix a draw, or (INSTANCED) several copies
    // of one mesh and material in one draw call (fruit of a kind in a frenzy), each copy's model
    // matrix a per-instance attribute from which its normal matrix is worked out.
    const string LitVertexBody = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matNormal;
#endif
uniform mat4 mvp;
out vec2 fragUV;
out vec3 fragNormal;
out vec4 fragColor;
void main() {
    fragUV = surfaceUV(vertexTexCoord);
    fragColor = vertexColor;
#ifdef INSTANCED
    fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
#else
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}";

    /// <summary>The lit surface's vertex shader, one model matrix a draw.</summary>
    public const string LitVertex = Version + SurfaceUV + LitVertexBody;
    /// <summary>The lit surface's vertex shader for copies of one mesh, each model matrix a per-instance attribute.</summary>
    public const string LitInstancedVertex = Version + "#define INSTANCED\n" + SurfaceUV + LitVertexBody;

    /// <summary>The lit surface: the light's share set by <c>lit</c> (0 draws the albedo as it is).</summary>
    public const string LitFragment = Version + Albedo + DirectionalLight + @"
in vec2 fragUV;
in vec3 fragNormal;
in vec4 fragColor;
uniform float lit;
out vec4 finalColor;
void main() {
    vec4 a = albedo(fragUV, fragColor);
    vec3 light = mix(vec3(1.0), directionalLight(fragNormal), lit);
    finalColor = vec4(min(a.rgb * light, vec3(1.0)), a.a);
}";

    // Unlit surfaces (backdrops, stains, splashes, glows) skip the normal and the light: the same
    // colour for less work per pixel, which is most of a frame on a software rasteriser.
    /// <summary>The unlit surface's vertex shader.</summary>
    public const string UnlitVertex = Version + SurfaceUV + @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragUV;
out vec4 fragColor;
void main() {
    fragUV = surfaceUV(vertexTexCoord);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// The unlit surface: the texture tinted by the material's and the vertex colour, nothing
    /// more. A program this plain is one the software rasteriser runs on its fixed-point path,
    /// much cheaper a pixel than the float one it takes for anything more: the splats, splashes
    /// and blade strokes draw with it, and their pixels come out the same.
    /// </summary>
    public const string UnlitFragment = Version + Albedo + @"
in vec2 fragUV;
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = albedo(fragUV, fragColor);
}";

    /// <summary>The unlit surface, its colour scaled by <c>gain</c> (the light a flat backdrop receives, worked out once).</summary>
    public const string UnlitGainFragment = Version + Albedo + @"
in vec2 fragUV;
in vec4 fragColor;
uniform vec3 gain;
out vec4 finalColor;
void main() {
    vec4 a = albedo(fragUV, fragColor);
    finalColor = vec4(min(a.rgb * gain, vec3(1.0)), a.a);
}";

    /// <summary>The built-in lit surface with fog and a lightmap (one colour texture, non-directional): its vertex shader.</summary>
    public const string FxLitVertex = Version + SurfaceUV + @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _LightmapST;
out vec2 fragUV;
out vec2 fragLightmapUV;
out vec3 fragNormal;
out vec3 fragWorld;
out vec4 fragColor;
void main() {
    fragUV = surfaceUV(vertexTexCoord);
    vec2 lm = vertexTexCoord * _LightmapST.xy + _LightmapST.zw;
    fragLightmapUV = vec2(lm.x, 1.0 - lm.y);
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The built-in lit surface with fog and a lightmap: its fragment shader.</summary>
    public const string FxLitFragment = Version + Albedo + DirectionalLight + @"
in vec2 fragUV;
in vec2 fragLightmapUV;
in vec3 fragNormal;
in vec3 fragWorld;
in vec4 fragColor;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec4 fogParams;
uniform sampler2D _Lightmap;
uniform float lightmapOn;
out vec4 finalColor;
void main() {
    vec4 a = albedo(fragUV, fragColor);
    vec3 light = lightmapOn > 0.5 ? texture(_Lightmap, fragLightmapUV).rgb * 2.0 : directionalLight(fragNormal);
    vec3 c = min(a.rgb * light, vec3(1.0));
    if (fogParams.w > 0.5) {
        float dist = length(fragWorld - viewPos);
        float f = fogParams.w < 1.5 ? (fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-4)
                : fogParams.w < 2.5 ? exp(-fogParams.x * dist)
                : exp(-(fogParams.x * dist) * (fogParams.x * dist));
        c = mix(fogColor.rgb, c, clamp(f, 0.0, 1.0));
    }
    finalColor = vec4(c, a.a);
}";
}
