#version 330
in float fragDepth;
out vec4 finalColor;
void main() {
    finalColor = vec4(vec3(fragDepth), 1.0);
}
