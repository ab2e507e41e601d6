/*
 * Chains two string comparers: the second decides only where the first finds the strings equal.
 */
namespace Dipole.Server.Web;

internal static class ComparerExtensions
{
    public static IComparer<string> ThenBy(this StringComparer first, StringComparer second) =>
        Comparer<string>.Create((a, b) =>
        {
            int c = first.Compare(a, b);
            return c != 0 ? c : second.Compare(a, b);
        });
}
