using System.Numerics;

namespace Dipole;

/// <summary>
/// One mesh of the menu's lab: its name, shape, place and size in its group's space, colour, whether it glows
/// (drawn unlit), and its turn (Euler degrees).
/// </summary>
public readonly record struct LabPiece(string Name, MeshShape Shape, Vector3 Position, Vector3 Scale, Color32 Color, bool Unlit = false, Vector3 Euler = default);
