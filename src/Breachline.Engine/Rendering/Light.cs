namespace Breachline.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light: the sun (directional, shining along its transform's forward) or a point light with a range.</summary>
public sealed class Light : Behaviour, IRenderListItem
{
    int IRenderListItem.RenderListSlot { get; set; } = -1;

    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The sun throws shadows where the quality level draws them.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The way the light travels (directional lights).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    internal override void EngineActivate() => Engine.Render.Lights.Add(this);

    internal override void EngineDeactivate() => Engine.Render.Lights.Remove(this);

    internal override void EngineDestroy() => Engine.Render.Lights.Remove(this);
}
