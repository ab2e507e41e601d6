using Dipole.Staging;

namespace Dipole.Bench;

/// <summary>
/// The real game, started exactly as its executable starts, with a staging hook installed first: the menu turned
/// to a panel, or a moment of the game scene (see <see cref="GameSceneShowcase"/>). This is where the staged
/// screenshots of docs/screenshots are taken; the shipped game has no such hooks.
/// <code>bench stage [--menu-view settings|scores] [--showcase MODE] [--album MOLECULE] [game options]</code>
/// </summary>
internal static class StagedRun
{
    public static int Run(string[] args)
    {
        var game = new List<string>();
        string? menuView = null, showcase = null, album = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--menu-view" when i + 1 < args.Length: menuView = args[++i]; break;
                case "--showcase" when i + 1 < args.Length: showcase = args[++i]; break;
                case "--album" when i + 1 < args.Length: album = args[++i]; break;
                case "--menu-view" or "--showcase" or "--album":
                    Console.Error.WriteLine($"bench stage: {args[i]} needs a value");
                    return 2;
                default: game.Add(args[i]); break;
            }
        }
        if (showcase != null && !GameSceneShowcase.IsMode(showcase))
        {
            Console.Error.WriteLine($"bench stage: unknown showcase '{showcase}' (one of {string.Join(", ", GameSceneShowcase.Modes)}, or attack:K[:LEVEL[:HOLD]])");
            return 2;
        }
        using var menu = MenuStaging.Install(MenuStaging.ParseView(menuView));
        using var scene = showcase != null ? GameSceneShowcase.Install(showcase) : null;
        using var albumView = album != null ? AlbumStaging.Install(album) : null;
        return global::Dipole.Program.Main(game.ToArray());
    }
}
