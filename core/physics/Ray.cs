using System.Numerics;

namespace Dipole.Core.Physics;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (world space).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
