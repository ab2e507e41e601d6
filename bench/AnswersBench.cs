/*
 * Plays headless games with two kinds of player and compares how often each one's first shot is
 * right. Run reads the options, then calls PlayOne for each seed, first with the blind player and
 * then with the other, printing a row per game and adding its counts to a total per player.
 * PlayOne builds a new engine for each game, runs it frame by frame to an end condition and hands
 * back the answer book with figures read from it. The exit code reflects only whether the options
 * were understood, not the scores.
 */
using System.Globalization;

namespace Dipole.Bench;

/// <summary>
/// How often first shots are right in chemist mode: for each seed, one headless game (tutorial done) played by the blind
/// player (the two charges in turn, without looking) and one by the autoplay player (it reads the atoms), each to its
/// summary or to the game-time limit. Prints the summary's answers line, the first shots right in per cent and the
/// answers the record carries.
/// </summary>
internal static class AnswersBench
{
    public static int Run(string[] args)
    {
        int[] seeds = { 1, 2, 3, 4, 5 };
        double minutes = 8;
        bool chemist = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds": seeds = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--plain": chemist = false; break;
                default:
                    Console.Error.WriteLine("usage: bench answers [--seeds 1,2,3] [--minutes M of game time per game] [--plain]");
                    return 2;
            }
        }
        Log.ToStandardError = false;
        Console.WriteLine($"chemist mode {(chemist ? "on" : "off")}; at most {minutes} min of game time a game");
        Console.WriteLine("player    seed  level  broken  first right  first shots  right %  later hits  summary");
        var totals = new Dictionary<string, (int Right, int Shots)>();
        foreach (bool blind in new[] { true, false })
        {
            foreach (int seed in seeds)
            {
                var book = PlayOne(seed, blind, chemist, minutes, out int level, out int broken, out string line, out var answers);
                string who = blind ? "blind" : "autoplay";
                // A player not yet in the dictionary yields (0, 0), so its first game needs no
                // special case.
                var t = totals.GetValueOrDefault(who);
                totals[who] = (t.Right + book.FirstRight, t.Shots + book.FirstShots);
                // A game can end before any first shot, and 0 / 0 in floating point would print
                // NaN. Starting from 100.0 keeps the division fractional: 3 right of 4 gives 75.0.
                double pct = book.FirstShots > 0 ? 100.0 * book.FirstRight / book.FirstShots : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{who,-8}  {seed,4}  {level,5}  {broken,6}  {book.FirstRight,11}  {book.FirstShots,11}  {pct,7:0.0}  {answers.Sum(a => a.LaterHits),10}  {line}"));
                Console.WriteLine("          record answers: " + string.Join(", ", answers.Take(6).Select(a =>
                    string.Create(CultureInfo.InvariantCulture, $"{a.Kind} {a.FirstRight}/{a.FirstShots}"))) + (answers.Count > 6 ? ", ..." : ""));
            }
        }
        // Shots are pooled over the seeds, so longer games weigh more: 1 of 2 and 6 of 18 give 7
        // of 20, 35.0 %, not the mean of the two percentages.
        foreach (var (who, t) in totals)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{who}: {t.Right} of {t.Shots} first shots right over {seeds.Length} seeds ({(t.Shots > 0 ? 100.0 * t.Right / t.Shots : 0):0.0} %)"));
        return 0;
    }

    private static AnswerBook PlayOne(int seed, bool blind, bool chemist, double minutes, out int level, out int broken, out string line,
        out IReadOnlyList<Dipole.Contract.AnswerCount> answers)
    {
        var player = new AutoPlayer(seed, blind);
        // The engine is disposed on return, yet Run still reads the returned book, so the book's
        // counts must stay readable without a live engine.
        using var engine = Engine.Create(new AutoplayPlatform(new HeadlessPlatform(), player), new ManualClock(), seed);
        Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE, 1);
        Prefs.SetInt(DefaultPrefKeys.PP_CHEMIST_MODE, chemist ? 1 : 0);
        SoundSynthesis.Wait();
        GameScenes.RegisterAll();
        engine.LoadSceneNow(SceneNames.Game);
        var lm = LevelManager.instance!;
        // Taken before the loop, so the book is still at hand if play leaves the game scene, which
        // also ends the loop. The limit is in game seconds: 8 minutes stop it at 480.
        var book = lm.answers!;
        while (Time.GameTime < minutes * 60 && !lm.SummaryShown && Scenes.ActiveName == SceneNames.Game) engine.RunFrame();
        level = lm.level;
        broken = lm.moleculesDefeated;
        line = book.SummaryLine();
        answers = book.Answers;
        return book;
    }
}
