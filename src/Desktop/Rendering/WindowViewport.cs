using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Where in the window the game's picture is drawn, straight into the window's own frame: the box it fills in
/// window pixels (origin top-left), and the size in pixels it is drawn at (the box's own size once a resize has
/// settled; while one settles, the viewport scales the last size into the new box). Cheaper than a render target
/// copied to the screen: nothing is drawn twice, and only the box is cleared.
/// </summary>
/// <remarks>WARNING: window only; every call needs the GL context.</remarks>
public readonly record struct WindowViewport(int X, int Y, int Width, int Height, int DrawWidth, int DrawHeight, int WindowWidth, int WindowHeight)
{
    /// <summary>Points the drawing at the box: GL's viewport, a 2D projection of the drawn size, and a scissor round it.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(X, WindowHeight - Y - Height, Width, Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, DrawWidth, DrawHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableScissorTest();
        ScissorBox();
    }

    /// <summary>Cuts the drawing to a rectangle given in drawn pixels (origin top-left), inside the box.</summary>
    public void Scissor(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var gl = ScissorInWindow(x, y, width, height);
        Rlgl.Scissor(gl.X, gl.Y, gl.Width, gl.Height);
    }

    /// <summary>
    /// A rectangle of drawn pixels (origin top-left) as GL's scissor takes it: window pixels from the bottom-left,
    /// scaled by the box (while a resize settles), rounded outwards, and never outside the box.
    /// </summary>
    public (int X, int Y, int Width, int Height) ScissorInWindow(int x, int y, int width, int height)
    {
        float sx = Width / (float)DrawWidth;
        float sy = Height / (float)DrawHeight;
        int x0 = Math.Max(X + (int)MathF.Floor(x * sx), X);
        int y0 = Math.Max(Y + (int)MathF.Floor(y * sy), Y);
        int x1 = Math.Min(X + (int)MathF.Ceiling((x + width) * sx), X + Width);
        int y1 = Math.Min(Y + (int)MathF.Ceiling((y + height) * sy), Y + Height);
        return (x0, WindowHeight - Math.Max(y0, y1), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Back to the whole box (after a scroll view's cut).</summary>
    public void ScissorBox()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(X, WindowHeight - Y - Height, Width, Height);
    }

    /// <summary>Hands the window back as raylib's own 2D drawing expects it: the whole window, no scissor.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, WindowWidth, WindowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, WindowWidth, WindowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
