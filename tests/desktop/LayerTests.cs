using System.Reflection;
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

/// <summary>
/// The compiled assemblies keep the layers: the engine and the game never reference Raylib-cs, the engine never
/// references the game, the backend or a cloud vendor's client, and the backend never references the game. The build refuses a Raylib-cs
/// reference in the engine or the game already; this looks at what the compiler actually wrote.
/// </summary>
public class LayerTests
{
    private const string Raylib = "Raylib-cs";
    private const string CloudVendor = "AWSSDK.Core";

    private static readonly Dictionary<string, Assembly> Assemblies = new()
    {
        ["Dipole.Core"] = typeof(Engine).Assembly,
        ["Dipole"] = typeof(Program).Assembly,
        ["Dipole.Desktop"] = typeof(RaylibPlatform).Assembly,
    };

    private static string[] References(string assembly) =>
        Assemblies[assembly].GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();

    [Theory]
    [InlineData("Dipole.Core", Raylib)]
    [InlineData("Dipole.Core", "Dipole")]
    [InlineData("Dipole.Core", "Dipole.Desktop")]
    [InlineData("Dipole.Core", CloudVendor)]
    [InlineData("Dipole.Core", "AWSSDK.DynamoDBv2")]
    [InlineData("Dipole", Raylib)]
    [InlineData("Dipole.Desktop", "Dipole")]
    public void An_assembly_does_not_reference_what_its_layer_forbids(string assembly, string forbidden)
    {
        Assert.Equal(assembly, Assemblies[assembly].GetName().Name);
        Assert.DoesNotContain(forbidden, References(assembly));
    }

    [Theory]
    [InlineData("Dipole.Desktop", Raylib)]
    [InlineData("Dipole.Desktop", "Dipole.Core")]
    [InlineData("Dipole", "Dipole.Desktop")]
    [InlineData("Dipole", "Dipole.Core")]
    [InlineData("Dipole", CloudVendor)]
    public void The_allowed_references_are_seen(string assembly, string expected)
    {
        // Shows that the check above reads real references: the backend's use of Raylib-cs is visible to it.
        Assert.Contains(expected, References(assembly));
    }
}
