namespace Breachline.Engine.Rendering;

/// <summary>Which point of the text block sits at the object's position.</summary>
public enum TextMeshAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextMeshAlignment { Left, Center, Right }

/// <summary>Text standing in the world (signs, the typed charge code): drawn in the object's x-y plane, readable from -z.</summary>
public sealed class TextMesh : Renderer
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in world units at scale 1.</summary>
    public float CharacterSize { get; set; } = 0.25f;

    /// <summary>Line height multiple between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextMeshAnchor Anchor { get; set; } = TextMeshAnchor.MiddleCenter;
    public TextMeshAlignment Alignment { get; set; } = TextMeshAlignment.Center;

    /// <summary>Turn to face the main camera every frame instead of keeping the object's rotation.</summary>
    public bool FaceCamera { get; set; }

    public TextMesh() { CastShadows = false; }

    private protected override void Register(RenderWorld world, bool add)
    {
        if (add) world.TextMeshes.Add(this); else world.TextMeshes.Remove(this);
    }
}
