#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 uvST;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 worldPos;
void main() {
    vec2 uv = vertexTexCoord * uvST.xy + uvST.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    worldPos = (matModel * vec4(vertexPosition, 1.0)).xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
