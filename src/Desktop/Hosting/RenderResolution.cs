namespace Desktop.Hosting;

/// <summary>
/// The pixel size the game draws at in the window: the letterboxed picture's own size in real pixels, so text and
/// sprites are drawn at the size they are seen and never scaled up. A window being dragged bigger changes that size
/// every frame; a new size is taken only once it has held still for <see cref="SettleSeconds"/> (until then the
/// last size is scaled into the new box by the viewport), so the interface is not laid out anew every frame.
/// </summary>
public sealed class RenderResolution
{
    public const double SettleSeconds = 0.25;

    private int _pendingWidth;
    private int _pendingHeight;
    private double _pendingSince;

    /// <summary>The size drawn at; 0 until the first <see cref="Follow"/>.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// Tells the size the picture has in the window now (at <paramref name="nowSeconds"/> on any steady clock).
    /// Returns true when the size drawn at changes: at once the first time, otherwise once the new size has stayed
    /// put for <see cref="SettleSeconds"/>.
    /// </summary>
    public bool Follow(int width, int height, double nowSeconds)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (Width == 0)
        {
            Width = width;
            Height = height;
            return true;
        }

        if (width == Width && height == Height)
        {
            // Dragged back to where it was: nothing to make anew.
            _pendingWidth = 0;
            return false;
        }

        if (width != _pendingWidth || height != _pendingHeight)
        {
            _pendingWidth = width;
            _pendingHeight = height;
            _pendingSince = nowSeconds;
            return false;
        }

        if (nowSeconds - _pendingSince < SettleSeconds)
        {
            return false;
        }

        Width = width;
        Height = height;
        _pendingWidth = 0;
        return true;
    }
}
