using System.Numerics;

namespace Beatbound.Platform.Raylib;

/// <summary>
/// Fits the 720 × 1280 canvas into a window of any size, keeping its aspect, with black bars on the sides that do
/// not fit; maps between window pixels (origin top-left, +Y down) and canvas units (origin bottom-left, +Y up).
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float CANVAS_WIDTH = 720f;
    public const float CANVAS_HEIGHT = 1280f;

    public static Letterbox For(float windowWidth, float windowHeight)
    {
        float s = MathF.Min(windowWidth / CANVAS_WIDTH, windowHeight / CANVAS_HEIGHT);
        if (!(s > 0)) s = 1e-6f;
        return new Letterbox(s, (windowWidth - CANVAS_WIDTH * s) * 0.5f, (windowHeight - CANVAS_HEIGHT * s) * 0.5f);
    }

    /// <summary>The canvas's place in the window, in window pixels: x, y (top-left), width, height.</summary>
    public (float X, float Y, float Width, float Height) Area => (OffsetX, OffsetY, CANVAS_WIDTH * Scale, CANVAS_HEIGHT * Scale);

    public Vector2 WindowToCanvas(Vector2 window)
        => new((window.X - OffsetX) / Scale, CANVAS_HEIGHT - (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas)
        => new(OffsetX + canvas.X * Scale, OffsetY + (CANVAS_HEIGHT - canvas.Y) * Scale);

    /// <summary>Canvas units to window pixels as a matrix (it flips Y).</summary>
    public Matrix3x2 CanvasToWindowMatrix
        => Matrix3x2.CreateScale(Scale, -Scale) * Matrix3x2.CreateTranslation(OffsetX, OffsetY + CANVAS_HEIGHT * Scale);

    public static bool IsInsideCanvas(Vector2 canvas)
        => canvas.X >= 0 && canvas.X <= CANVAS_WIDTH && canvas.Y >= 0 && canvas.Y <= CANVAS_HEIGHT;
}
