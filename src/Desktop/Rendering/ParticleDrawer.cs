/*
 * Turns live particles into world-space quads and feeds them to rlgl's immediate-mode batch. A
 * first scan returns early when no emitter has particles, leaving GL state untouched. Otherwise
 * each non-empty emitter picks one texture and tint, and its particles become quads spanned by the
 * camera's right and up axes. SceneDrawer calls it after the lines, with its matrices set and
 * backface culling off.
 */
using Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// Draws the particles of every enabled emitter as billboards facing the camera, one rlgl batch per texture.
/// Depth writes are off while they draw: billboards write depth with their transparent corners too, which would cut
/// squares out of whatever is drawn behind them afterwards.
/// </summary>
internal sealed class ParticleDrawer
{
    public void Draw(RenderRegistry registry, Camera camera, GpuCache cache, RlTexture dot, int frame, DrawCounts? counts = null)
    {
        var emitters = registry.ParticleEmitters;
        bool any = false;
        for (int i = 0; i < emitters.Count && !any; i++)
        {
            any = emitters[i].ParticleCount > 0;
        }

        if (!any)
        {
            return;
        }

        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Flushes what is already queued, such as the lines, so that it is still drawn with depth
        // writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (emitter.ParticleCount == 0)
            {
                continue;
            }

            var material = emitter.Material;
            // Without a material texture the caller's dot is used, and without a material the tint
            // is white, which leaves the particle's colour unchanged.
            var texture = material?.MainTexture is { } main ? cache.Texture(main, frame) : dot;
            var tint = material?.Color ?? Engine.Core.Color.White;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (ref readonly var p in emitter.Particles)
            {
                var c = RaylibColors.ToRaylib(emitter.ColorOf(p) * tint);
                // Corners lie half a size from the centre along each axis: size 2 gives offsets of
                // 1 and a quad 2 across.
                float half = emitter.SizeOf(p) * 0.5f;
                var r = right * half;
                var u = up * half;
                var bottomLeft = p.Position - r - u;
                var bottomRight = p.Position + r - u;
                var topRight = p.Position + r + u;
                var topLeft = p.Position - r + u;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0f, 1f);
                Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
                Rlgl.TexCoord2f(1f, 0f);
                Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
                Rlgl.TexCoord2f(1f, 1f);
                Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
            }

            Rlgl.End();
            counts?.Add(DrawKind.Particles, 1, emitter.ParticleCount * 4, emitter.ParticleCount * 2);
        }

        Rlgl.SetTexture(0);
        // The quads must be flushed before depth writes return, since rlgl applies the mask when
        // the batch is drawn, not when vertices are queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
