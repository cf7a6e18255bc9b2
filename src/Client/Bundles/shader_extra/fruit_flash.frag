#version 330
// The hit flash over a fruit, added to what lies below it.
in vec3 fragNormal;
in vec3 fragWorld;
uniform vec4 _FlashColor;
uniform float _FlashAmount;
uniform vec3 viewPos;
out vec4 finalColor;
void main() {
    float facing = max(dot(normalize(fragNormal), normalize(viewPos - fragWorld)), 0.0);
    finalColor = vec4(_FlashColor.rgb * _FlashAmount * (0.45 + 0.55 * (1.0 - facing)), 1.0);
}
