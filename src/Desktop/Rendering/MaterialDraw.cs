using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>What a material draws with: the program (its own uniforms already set), its colour and its textures.</summary>
internal readonly record struct MaterialDraw(ShaderProgram Program, RlColor Diffuse, uint Texture0, uint Texture1 = 0, uint Texture2 = 0);
