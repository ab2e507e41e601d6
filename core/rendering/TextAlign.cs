namespace Dipole.Core.Rendering;

/// <summary>How a text sits across its rectangle.</summary>
public enum TextAlign : byte { Left, Center, Right }
