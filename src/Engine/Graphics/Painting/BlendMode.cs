namespace Countfall.Engine.Graphics.Painting;

/// <summary>How a shape's colour meets what is already in the texture.</summary>
public enum BlendMode
{
    /// <summary>Source over destination.</summary>
    Over,

    /// <summary>Paints only where the texture already has alpha and keeps that alpha: shading inside a silhouette.</summary>
    Atop,

    /// <summary>Removes alpha where the shape covers: holes and cut-outs.</summary>
    Erase,

    /// <summary>Adds light: glows on top of glows.</summary>
    Add,
}
