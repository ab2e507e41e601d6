namespace Dipole.Texts;

/// <summary>One entry of a PO file: its key (msgctxt), the English (msgid) and the translation (msgstr, "" when not yet translated).</summary>
public sealed record PoEntry(string Key, string English, string Translation, int Line);
