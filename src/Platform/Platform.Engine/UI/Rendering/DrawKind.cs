namespace Platform.Engine.UI.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A colour rectangle, with rounded corners when it has a radius.</summary>
    Quad,

    /// <summary>A sprite stretched over the rectangle.</summary>
    Sprite,

    /// <summary>A nine-sliced sprite.</summary>
    SlicedSprite,

    /// <summary>Laid-out text whose box is the rectangle.</summary>
    Text,

    /// <summary>Clips what follows to the rectangle (or nothing, with <see cref="DrawCommand.Unclipped"/>).</summary>
    Clip,
}
