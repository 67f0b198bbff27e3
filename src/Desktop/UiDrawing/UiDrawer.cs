using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using Desktop.Rendering;
using Color = Raylib_cs.Color;

namespace Desktop.UiDrawing;

/// <summary>
/// Draws the world's canvases and widgets with Raylib, after the 3D scene, from the engine's draw list: sprite and
/// colour triangles through rlgl, text glyph by glyph from the font atlas nearest its size on screen, and scroll
/// views cut with the scissor. Window only.
/// </summary>
/// <remarks>
/// NOTE: inside BeginTextureMode raylib's scissor works in the render target's pixels (origin top-left), which is
/// what the clip rectangles are turned into here. Drawn straight into the window through a
/// <see cref="WindowViewport"/>, the clips go through it into window pixels, and the box's own scissor comes back
/// after each scroll view.
/// </remarks>
public sealed class UiDrawer : IDisposable
{
    private readonly UiTextureCache _textures;
    private readonly Dictionary<string, UiFont> _fonts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingFonts = new(StringComparer.Ordinal);
    private UiFont? _builtIn;
    private World? _fontsFor;
    private uint _countedTexture = uint.MaxValue;

    public UiDrawer()
    {
        _textures = new UiTextureCache(Costs);
    }

    /// <summary>Where each frame's draws are counted (the window bench); null counts nothing. rlgl batches the
    /// interface: a draw is counted where the texture changes.</summary>
    internal DrawCounts? Counts { get; set; }

    /// <summary>What loading fonts and sprite pictures has cost so far.</summary>
    public LoadCosts Costs { get; } = new();

    /// <summary>Draws every canvas into the current render target of the given pixel size.</summary>
    public void Draw(World world, int width, int height) => Draw(world, 0, 0, width, height, height);

    /// <summary>
    /// Draws every canvas into the box at (<paramref name="x"/>, <paramref name="y"/>) (origin top-left) of
    /// <paramref name="width"/> x <paramref name="height"/> pixels inside the current render target, which is
    /// <paramref name="targetHeight"/> pixels tall: the portrait column of a wider picture.
    /// </summary>
    public void Draw(World world, int x, int y, int width, int height, int targetHeight, WindowViewport? viewport = null)
    {
        var ui = world.Ui;
        if (_fontsFor != world)
        {
            // Metrics belong to a world; a new world (a test run, a restart) is told them again.
            _fontsFor = world;
            foreach (var (path, font) in _fonts)
            {
                ui.SetFontMetrics(path, font.Metrics);
            }

            FontFor(world, UiSystem.DefaultFontPath);
        }

        ui.BuildDrawList();
        var items = ui.DrawItems;
        if (items.Count == 0)
        {
            return;
        }

        // Engine pixels (y up) to render-target pixels (y down); the two sizes are normally the same.
        float sx = width / (float)world.Input.ScreenWidth;
        float sy = height / (float)world.Input.ScreenHeight;
        var toTarget = new Matrix3x2(sx, 0f, 0f, -sy, x, y + height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _countedTexture = uint.MaxValue;
        bool scissor = false;
        var current = default(Rect);
        var vertices = ui.Vertices;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.HasClip != scissor || (item.HasClip && item.Clip != current))
            {
                SetScissor(item, toTarget, targetHeight, viewport, ref scissor, ref current);
            }

            if (item.Kind is UiDrawKind.Mesh or UiDrawKind.FocusRing)
            {
                DrawMesh(world, item, vertices, toTarget);
            }
            else
            {
                DrawText(world, item, toTarget);
            }
        }

        if (scissor)
        {
            EndScissor(viewport);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _textures.Dispose();
        foreach (var f in _fonts.Values)
        {
            f.Dispose();
        }

        _fonts.Clear();
    }

    private static void SetScissor(in UiDrawItem item, in Matrix3x2 toTarget, int height, WindowViewport? viewport, ref bool scissor, ref Rect current)
    {
        if (!item.HasClip)
        {
            EndScissor(viewport);
            scissor = false;
            return;
        }

        // The clip's corners in target pixels, rounded outwards so that nothing inside is lost.
        var a = Vector2.Transform(item.Clip.Min, toTarget);
        var b = Vector2.Transform(item.Clip.Max, toTarget);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        y1 = Math.Min(height, y1);
        if (viewport is { } v)
        {
            v.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else
        {
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        scissor = true;
        current = item.Clip;
    }

    private static void EndScissor(WindowViewport? viewport)
    {
        if (viewport is { } v)
        {
            v.ScissorBox();
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawMesh(World world, in UiDrawItem item, IReadOnlyList<UiVertex> vertices, in Matrix3x2 toTarget)
    {
        uint textureId = Rlgl.GetTextureIdDefault();
        if (item.Sprite is { } sprite && _textures.TryGet(sprite, world.Ui.Content, world.Log, out var texture))
        {
            textureId = texture.Id;
        }

        // WARNING: rlgl's Begin resets the texture of a draw whose mode changes, and SetTexture starts a new draw
        // (in quad mode) when the current one has vertices: setting the texture on both sides of Begin is the
        // order that always ends in a triangle draw with this texture.
        if (Counts is { } counts)
        {
            counts.Add(DrawKind.Interface, textureId == _countedTexture ? 0 : 1, item.VertexCount, item.VertexCount / 3);
            _countedTexture = textureId;
        }

        Rlgl.CheckRenderBatchLimit(item.VertexCount);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        int end = item.FirstVertex + item.VertexCount;
        for (int v = item.FirstVertex; v < end; v++)
        {
            var vertex = vertices[v];
            var c = vertex.Color;
            Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
            // Sprite coordinates count from the picture's bottom; texture rows from its top.
            Rlgl.TexCoord2f(vertex.Uv.X, 1f - vertex.Uv.Y);
            var p = Vector2.Transform(vertex.Position, toTarget);
            Rlgl.Vertex2f(p.X, p.Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(World world, in UiDrawItem item, in Matrix3x2 toTarget)
    {
        var label = item.Label;
        if (label is null)
        {
            return;
        }

        var font = FontFor(world, label.Font ?? UiSystem.DefaultFontPath);
        var layoutToTarget = item.TextToScreen * toTarget;
        float pixelsPerUnit = new Vector2(layoutToTarget.M21, layoutToTarget.M22).Length();
        var glyphs = label.Layout.Glyphs;
        font.Prepare(glyphs, pixelsPerUnit);
        if (Counts is { } counts)
        {
            counts.Add(DrawKind.Interface, 1, glyphs.Count * 4, glyphs.Count * 2);
            _countedTexture = uint.MaxValue;
        }

        var baseColor = item.TextColor;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var c = baseColor * g.Color;
            font.DrawGlyph(g, layoutToTarget, g.Size * pixelsPerUnit, new Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)));
        }
    }

    /// <summary>The font of a path, loaded (and its metrics given to the world) the first time it is asked for.</summary>
    private UiFont FontFor(World world, string path)
    {
        if (_fonts.TryGetValue(path, out var font))
        {
            return font;
        }

        if (!_missingFonts.Contains(path))
        {
            if (world.Ui.Content.TryResolve(path, out _, out var full, out var error) && File.Exists(full))
            {
                var loaded = UiFont.Load(full, Costs);
                if (loaded is not null)
                {
                    _fonts[path] = loaded;
                    world.Ui.SetFontMetrics(path, loaded.Metrics);
                    return loaded;
                }

                error = "raylib cannot read it as a font";
            }

            world.Log.Error($"font '{path}': {(error.Length > 0 ? error : "no such file")}; drawing with the built-in font");
            _missingFonts.Add(path);
            _builtIn ??= UiFont.BuiltIn();
            world.Ui.SetFontMetrics(path, _builtIn.Metrics);
        }

        _builtIn ??= UiFont.BuiltIn();
        return _builtIn;
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
