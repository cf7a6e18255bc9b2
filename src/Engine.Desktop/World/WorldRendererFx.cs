using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class WorldRenderer
{
    // True while something in the frame needs the effect programs (fog, shadows, source shaders).
    bool mFxFrame;

    bool DrawFx(in Item it, GpuMesh gm, Raylib_cs.Texture2D tex, Raylib_cs.Color col, Vector4 st, Matrix4x4 world) => false;
}
