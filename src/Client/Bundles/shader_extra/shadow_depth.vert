#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out float fragDepth;
void main() {
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // Depth from the light, 0 at the near plane and 1 at the far one.
    fragDepth = gl_Position.z / gl_Position.w * 0.5 + 0.5;
}
