#version 330
// Additive glow clipped to the rectangle _MinX.._MaxX, _MinY.._MaxY in world units (set by the
// UI effect controller from the nearest rectangle mask); an empty rectangle clips nothing.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 worldPos;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _MinX;
uniform float _MinY;
uniform float _MaxX;
uniform float _MaxY;
out vec4 finalColor;
void main() {
    bool clip = _MaxX > _MinX && _MaxY > _MinY;
    if (clip && (worldPos.x < _MinX || worldPos.x > _MaxX || worldPos.y < _MinY || worldPos.y > _MaxY)) discard;
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
