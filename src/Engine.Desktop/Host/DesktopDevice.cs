using Engine.Host;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The device host of the desktop application: registers the desktop activity under the host
/// class name, dims the frame to the window's brightness, reads render textures back by
/// drawing the game's picture into them, and once the window is open sends the entry object
/// the host's start-up message.
/// </summary>
public static class DesktopDevice
{
    static BrightnessPass sDim;

    /// <summary>Reads render textures back once installed (the desktop host puts it in place with its window).</summary>
    internal static IRenderTextureReader Reader { get; private set; }
    static bool sHooked;
    static string sReceiver, sStartMessage;

    /// <param name="className">The host class the game looks its activity up under.</param>
    /// <param name="quitAlertTexts">Title, question, confirm and cancel of the quit alert.</param>
    /// <param name="receiver">Name of the object that hears host messages.</param>
    /// <param name="startMessage">The message it is sent once the window is open.</param>
    public static void Install(string className, string[] quitAlertTexts, string receiver, string startMessage)
    {
        DesktopActivity.QuitAlertTexts = quitAlertTexts;
        DesktopActivity.Install(className);
        Reader = new FrameReader();
        sReceiver = receiver; sStartMessage = startMessage;
        if (sHooked) return;           // a second install only changes the settings above
        sHooked = true;
        DesktopHost.WindowOpened += () =>
        {
            sDim = new BrightnessPass();
            DesktopHost.AddPass(sDim);
            // Posted now, run after the first frame: by then the entry object exists.
            string receiverName = sReceiver, message = sStartMessage;
            HostThread.Post(() => SendNativeMessage(receiverName, message));
        };
        DesktopHost.WindowClosing += () => { if (sDim != null) DesktopHost.RemovePass(sDim); sDim = null; };
    }

    /// <summary>Delivers a host message to the receiving operation of the named object's components.</summary>
    public static void SendNativeMessage(string receiver, string message)
    {
        var o = SceneObject.Find(receiver);
        if (o == null) { Log.Warning("host message for a missing object " + receiver); return; }
        o.SendMessage("OnNativeMessage", message);
    }

    /// <summary>Darkens the whole frame, overlay included, when the window's brightness is lowered.</summary>
    sealed class BrightnessPass : IDrawPass
    {
        public int Order => 100000;

        public void Draw()
        {
            float level = DesktopActivity.FrameLevel;
            if (level >= 0.999f) return;
            byte a = (byte)Math.Clamp((int)MathF.Round((1f - level) * 255f), 0, 255);
            // The passes before leave their own culling and depth state: draw the veil without either.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Raylib_cs.Color((byte)0, (byte)0, (byte)0, a));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Draws every pass into an offscreen target of the window's size and reads it back at the texture's size.</summary>
    sealed class FrameReader : IRenderTextureReader
    {
        public unsafe byte[] ReadRgba(RenderTexture texture)
        {
            int w = texture.Width, h = texture.Height;
            if (!DesktopHost.IsRunning) return new byte[w * h * 4];
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            var target = Raylib.LoadRenderTexture(sw, sh);
            try
            {
                DesktopHost.IsReadingBack = true;
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                foreach (var p in DesktopHost.Passes)
                {
                    try { p.Draw(); } catch (Exception e) { Log.Exception("read-back " + p.GetType().Name, e); }
                }
                Raylib.EndTextureMode();
            }
            finally { DesktopHost.IsReadingBack = false; }
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
            try
            {
                Raylib.ImageFlipVertical(ref img);          // render targets are stored bottom row first
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                if (img.Width != w || img.Height != h) Raylib.ImageResize(ref img, w, h);
                var bytes = new byte[w * h * 4];
                new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
                return bytes;
            }
            finally { Raylib.UnloadImage(img); }
        }
    }
}
