namespace Engine.Devices;

/// <summary>Size of the screen (window) in pixels.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1334;
    public static int Height { get; set; } = 750;
    public static float Dpi { get; set; } = 96;
    /// <summary>Raised when the backend reports a new size.</summary>
    public static event Action<int, int> Resized;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == Width && h == Height)) return;
        Width = w; Height = h;
        Resized?.Invoke(w, h);
    }
}
