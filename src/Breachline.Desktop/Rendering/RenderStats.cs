namespace Breachline.Desktop.Rendering;

/// <summary>What the last frame's world drawing cost: draw calls issued (meshes, shadow casters, full-screen passes, batches of quads) and triangles.</summary>
public readonly record struct RenderStats(int DrawCalls, int MeshDraws, int ShadowDraws, int Triangles);
