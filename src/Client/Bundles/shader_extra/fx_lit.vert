#version 330
// Shared vertex stage of the scene effect shaders: world position and normal for light, shadow
// and fog, the clip position for screen-projected sampling.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvST;
uniform vec4 _LightmapST;
out vec2 fragUV;
out vec2 fragLightmapUV;
out vec3 fragNormal;
out vec3 fragWorld;
out vec4 fragColor;
out vec4 fragClip;
void main() {
    vec2 uv = vertexTexCoord * uvST.xy + uvST.zw;
    fragUV = vec2(uv.x, 1.0 - uv.y);
    vec2 lm = vertexTexCoord * _LightmapST.xy + _LightmapST.zw;
    fragLightmapUV = vec2(lm.x, 1.0 - lm.y);
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragColor = vertexColor;
    fragClip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = fragClip;
}
