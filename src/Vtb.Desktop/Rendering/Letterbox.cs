namespace Vtb.Desktop.Rendering;

/// <summary>Where the 1280×720 canvas sits in a window of any size: scaled to fit, centred, bars around it.</summary>
public readonly record struct Letterbox(float X, float Y, float Scale, float CanvasWidth, float CanvasHeight)
{
    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth = 1280f, float canvasHeight = 720f)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 1f, canvasWidth, canvasHeight);
        float scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        // Whole pixels so the canvas edge stays crisp.
        float w = MathF.Round(canvasWidth * scale), h = MathF.Round(canvasHeight * scale);
        return new Letterbox(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), scale, canvasWidth, canvasHeight);
    }

    /// <summary>A window pixel in canvas pixels (may lie outside the canvas, on a bar).</summary>
    public (float X, float Y) ToCanvas(float windowX, float windowY) => ((windowX - X) / Scale, (windowY - Y) / Scale);

    public (float X, float Y) ToWindow(float canvasX, float canvasY) => (X + canvasX * Scale, Y + canvasY * Scale);

    public bool Contains(float windowX, float windowY) =>
        windowX >= X && windowY >= Y && windowX < X + Width && windowY < Y + Height;
}
