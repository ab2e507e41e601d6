/*
 * Checks the vertex and index lists that MeshFactory builds, without opening a window. The first
 * tests fix the size and position of each shape about the origin. The last one walks the index
 * list in threes and checks which way each triangle is wound.
 */
using System.Numerics;
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

public class MeshGeometryTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Distance from the y axis, about which the cylinder, cone and ring are round.
    /// </summary>
    private static float Radial(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);

    [Fact]
    public void Sphere_has_radius_half_about_the_origin()
    {
        var g = MeshFactory.Geometry(MeshShape.Sphere);
        Assert.All(g.Positions, p => Assert.Equal(0.5f, p.Length(), 4));
        Assert.Equal(0.5f, g.Positions.Max(p => p.Y), 4);
        Assert.Equal(-0.5f, g.Positions.Min(p => p.Y), 4);
    }

    [Theory]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    public void Cylinder_and_cone_span_y_minus_half_to_half_with_base_radius_half(MeshShape shape)
    {
        var g = MeshFactory.Geometry(shape);
        Assert.Equal(0.5f, g.Positions.Max(p => p.Y), 4);
        Assert.Equal(-0.5f, g.Positions.Min(p => p.Y), 4);
        // The largest radius is taken because a base may also have vertices nearer to the axis.
        Assert.Equal(0.5f, g.Positions.Where(p => p.Y < -0.5f + Eps).Max(Radial), 4);
        float topRadius = g.Positions.Where(p => p.Y > 0.5f - Eps).Max(Radial);
        Assert.Equal(shape == MeshShape.Cone ? 0f : 0.5f, topRadius, 4);
    }

    [Fact]
    public void Ring_lies_in_the_xz_plane_with_radius_half_and_tube_radius_0_05()
    {
        var g = MeshFactory.Geometry(MeshShape.Ring);
        foreach (Vector3 p in g.Positions)
        {
            // Nearest point on the circle of radius 0.5: p = (0.55, 0, 0) gives (0.5, 0, 0), which
            // is 0.05 away. The condition keeps a point on the axis from dividing by zero.
            Vector3 onCircle = Radial(p) > 0 ? new Vector3(p.X, 0, p.Z) / Radial(p) * 0.5f : Vector3.Zero;
            Assert.Equal(0.05f, Vector3.Distance(p, onCircle), 4);
        }
        // The tube is made of flat pieces, so no vertex need sit at its very top; hence the lower
        // bound of 0.045.
        Assert.InRange(g.Positions.Max(p => MathF.Abs(p.Y)), 0.045f, 0.05f + Eps);
        Assert.Equal(0.55f, g.Positions.Max(Radial), 4);
    }

    /// <summary>Front faces must point away from the solid: raylib culls the other side.</summary>
    [Theory]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Ring)]
    public void Every_triangle_faces_outwards(MeshShape shape)
    {
        var g = MeshFactory.Geometry(shape);
        Assert.True(g.Indices.Count > 0 && g.Indices.Count % 3 == 0);
        int faced = 0;
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            // Points to the side from which a, b, c run counter-clockwise; its length is twice the
            // triangle's area.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to a line or a point faces nowhere.
            if (face.Length() < 1e-7f) continue;
            Vector3 centroid = (a + b + c) / 3;
            // The inside point the surface wraps: the origin, or for the ring the nearest tube centre.
            Vector3 inside = shape == MeshShape.Ring ? new Vector3(centroid.X, 0, centroid.Z) / Radial(centroid) * 0.5f : Vector3.Zero;
            Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"{shape} triangle {i / 3} faces inwards");
            faced++;
        }
        // Without this the test would also pass if every triangle had been skipped.
        Assert.True(faced > 20);
    }
}
