/*
 * Checks that ReadPixels copies from the active render texture with both rectangles measured from
 * the bottom left, leaves pixels outside the source untouched, and throws when nothing is active.
 * Picture encodes each position in its red value, and Red reads the result back with the same
 * flip.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class RenderTextureTests
{
    // A 4×3 picture whose pixel (x, y from the bottom) has red = 10·x + y.
    static RenderTexture Picture()
    {
        var rt = new RenderTexture(4, 3);
        var px = new byte[4 * 3 * 4];
        // Bytes are stored top row first, so the bottom-left pixel (0, 0) starts at (2 * 4 + 0) *
        // 4 = 32.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++) { int i = ((2 - y) * 4 + x) * 4; px[i] = (byte)(10 * x + y); px[i + 3] = 255; }
        rt.Write(px);
        return rt;
    }

    static int Red(Texture2D t, int x, int yFromBottom) => t.Pixels[((t.Height - 1 - yFromBottom) * t.Width + x) * 4];

    [Theory]
    // source x, y, w, h; destination x, y; then (x, y, red) expected in the 3×3 texture, -1 for untouched
    [InlineData(0, 0, 4, 3, 0, 0, "0,0,0 2,2,22 2,0,20")]
    [InlineData(1, 1, 2, 2, 1, 0, "1,0,11 2,1,22 0,0,-1 1,2,-1")]
    [InlineData(-1, 0, 2, 1, 0, 0, "0,0,-1 1,0,0")]
    [InlineData(3, 2, 5, 5, 2, 2, "2,2,32 1,1,-1")]
    public void A_rectangle_of_the_active_render_texture_is_copied_from_the_bottom_left(int sx, int sy, int w, int h, int dx, int dy, string expect)
    {
        var tex = new Texture2D(3, 3);
        // Picture's reds reach only 32, so 255 marks a pixel the copy never touched.
        Array.Fill(tex.Pixels, (byte)255);
        RenderTexture.Active = Picture();
        // Active is static and must be cleared even if the copy throws.
        try { tex.ReadPixels(new Rect(sx, sy, w, h), dx, dy); }
        finally { RenderTexture.Active = null; }
        foreach (var cell in expect.Split(' '))
        {
            var v = cell.Split(',').Select(int.Parse).ToArray();
            Assert.Equal(v[2] < 0 ? 255 : v[2], Red(tex, v[0], v[1]));
        }
    }

    [Fact]
    public void Reading_without_an_active_render_texture_is_an_error()
        => Assert.Throws<InvalidOperationException>(() => new Texture2D(2, 2).ReadPixels(new Rect(0, 0, 2, 2), 0, 0));
}
