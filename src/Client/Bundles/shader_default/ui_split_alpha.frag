#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _AlphaTex;
out vec4 finalColor;
void main() {
    vec3 rgb = texture(texture0, fragTexCoord).rgb;
    float a = texture(_AlphaTex, fragTexCoord).r;
    finalColor = vec4(rgb, a) * fragColor;
}
