using Dipole.Tests.Game.Content;

namespace Dipole.Tests.E2E;

/// <summary>
/// The shots as drawn: the staged picture of every shot ("shots") is taken in a window, each colour-vision
/// deficiency is simulated on the whole frame (<see cref="ColourVision"/>), and the − and + shots' drawn colours stay
/// <see cref="ChargeColourVisionTests.Apart"/> apart. With DIPOLE_UPDATE_SCREENSHOTS=1 the simulated frames go to
/// docs/screenshots (shots-protanopia, shots-deuteranopia, shots-tritanopia).
/// </summary>
[Collection("Engine")]
public sealed class ShotColourVisionWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-cvd-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_drawn_shots_stay_apart_under_each_simulated_deficiency()
    {
        string? missing = XvfbSession.MissingTool();
        Assert.True(missing == null, missing);
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName),
            "{\"TutorialComplete\":{\"t\":\"int\",\"v\":1},\"TutorialPlayerHit\":{\"t\":\"int\",\"v\":1}}");
        string shot = Path.Combine(dir, "shots.png");
        using (var x = XvfbSession.Start())
        {
            using var game = x.StartGame(new[] { "stage", "--showcase", "shots", "--scene", "Game", "--frames", "150", "--screenshot", shot,
                "--data-dir", data, "--seed", "3" }, ChildProcess.BenchDll);
            Assert.True(game.WaitForExit(60_000), "the staged run did not end");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0 && File.Exists(shot), $"the staged run failed ({game.ExitCode})");
        }
        var (w, h, ch, px) = PngReader.Read(shot);
        var rgb = PixelCompare.ToRgb(px, ch);

        // The shots' balls as drawn: the pixels nearest the palette's two colours (lit and shaded, so their middle).
        var negative = Drawn(rgb, Palette.NegativeCharge);
        var positive = Drawn(rgb, Palette.PositiveCharge);
        foreach (var d in Enum.GetValues<ColourVision.Deficiency>())
        {
            double apart = ColourVision.Difference(negative, positive, d);
            Assert.True(apart >= ChargeColourVisionTests.Apart, $"under {d} the drawn shots {negative} and {positive} are {apart:F1} apart");
            if (Environment.GetEnvironmentVariable("DIPOLE_UPDATE_SCREENSHOTS") != "1") continue;
            var sim = new byte[rgb.Length];
            for (int i = 0; i < rgb.Length; i += 3)
            {
                var s = ColourVision.Simulate(rgb[i], rgb[i + 1], rgb[i + 2], d);
                (sim[i], sim[i + 1], sim[i + 2]) = (s.R, s.G, s.B);
            }
            PngWriter.WriteRgb(Path.Combine(SourceTree.Root, "docs", "screenshots", $"shots-{d.ToString().ToLowerInvariant()}.png"), w, h, sim);
        }
    }

    /// <summary>The median of the drawn pixels within reach of <paramref name="colour"/>; fails when the shot is not in the picture.</summary>
    private static Color32 Drawn(byte[] rgb, Color32 colour)
    {
        var near = new List<(byte R, byte G, byte B)>();
        var target = ColourVision.Lab(colour.R, colour.G, colour.B);
        for (int i = 0; i < rgb.Length; i += 3)
            if (ColourVision.DeltaE2000(target, ColourVision.Lab(rgb[i], rgb[i + 1], rgb[i + 2])) < 12) near.Add((rgb[i], rgb[i + 1], rgb[i + 2]));
        Assert.True(near.Count > 150, $"only {near.Count} pixels of {colour} in the picture");
        byte Median(Func<(byte R, byte G, byte B), byte> part) => near.Select(part).OrderBy(v => v).ElementAt(near.Count / 2);
        return new Color32(Median(p => p.R), Median(p => p.G), Median(p => p.B), 255);
    }
}
