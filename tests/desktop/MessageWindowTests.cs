using System.Text;
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

/// <summary>
/// The message window draws with the X core font, 8 bits a character: a translated line keeps its accents, its
/// typographic quotes and dashes become plain ones, and only what Latin-1 cannot hold becomes "?".
/// </summary>
public sealed class MessageWindowTests
{
    [Theory]
    [InlineData("Dipole ya está abierto.", "Dipole ya está abierto.")]
    [InlineData("Dipole läuft schon. Größe", "Dipole läuft schon. Größe")]
    [InlineData("Dipole ne peut pas s’afficher\u00a0: pilote", "Dipole ne peut pas s'afficher\u00a0: pilote")]
    [InlineData("„Klasse“ – “class”", "\"Klasse\" - \"class\"")]
    [InlineData("δ+ and CO₂\t", "?+ and CO??")]
    public void A_line_keeps_what_latin1_holds(string line, string drawn) =>
        Assert.Equal(Encoding.Latin1.GetBytes(drawn), MessageWindow.Latin1(line));
}
