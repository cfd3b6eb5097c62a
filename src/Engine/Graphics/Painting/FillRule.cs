namespace Countfall.Engine.Graphics.Painting;

/// <summary>Which points of a self-crossing polygon are inside.</summary>
public enum FillRule
{
    NonZero,
    EvenOdd,
}
