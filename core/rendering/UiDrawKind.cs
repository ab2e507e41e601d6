namespace Dipole.Core.Rendering;

/// <summary>What a <see cref="UiDraw"/> element draws.</summary>
public enum UiDrawKind : byte { Rect, RectOutline, Text, Circle, Texture }
