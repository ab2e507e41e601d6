namespace Dipole.Core.Ui;

/// <summary>How a <see cref="Canvas"/> scales its reference resolution to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>By the smaller of the width and height ratios: the reference area always fits whole.</summary>
    Expand,

    /// <summary>By a geometric blend of the two ratios (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
}
