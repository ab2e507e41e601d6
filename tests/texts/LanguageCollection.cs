namespace Dipole.Tests.Texts;

/// <summary>
/// The game's language is one for the whole process: tests that change it run alone, so that no other test reads
/// a text while another language is in use.
/// </summary>
[CollectionDefinition("Language", DisableParallelization = true)]
public sealed class LanguageCollection
{
}
