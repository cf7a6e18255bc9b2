#version 330
// Rich text with emoji in one material: glyph quads sample the font texture tinted by their
// colour; emoji quads (colour 0, 0, 0, 0) take colour from _ImageTex and alpha from
// _ImageAlphaTex (white when the atlas keeps its alpha in _ImageTex); underline quads (first
// texture coordinate x = 2) are drawn in their plain colour.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _ImageTex;
uniform sampler2D _ImageAlphaTex;
out vec4 finalColor;
void main() {
    if (fragTexCoord.x > 1.5) {
        finalColor = fragColor;
    } else if (fragColor == vec4(0.0)) {
        vec4 image = texture(_ImageTex, fragTexCoord);
        float alpha = min(image.a, texture(_ImageAlphaTex, fragTexCoord).r);
        finalColor = vec4(image.rgb, alpha);
    } else {
        finalColor = texture(texture0, fragTexCoord) * fragColor;
    }
}
