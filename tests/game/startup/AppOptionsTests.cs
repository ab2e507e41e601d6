
namespace Dipole.Tests.Game.Startup;

public sealed class AppOptionsTests
{
    [Fact]
    public void NoArgumentsMeanDefaults()
    {
        AppOptions o = AppOptions.Parse(Array.Empty<string>());
        // Null stands for an option that was not given, which keeps it apart from a value such as
        // seed 0.
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.False(o.Headless || o.Help || o.Fullscreen || o.Msaa || o.Uncapped);
        Assert.Null(o.Window);
        Assert.Null(o.GameDataUrl);
        Assert.Null(o.ClassRegistrationApiKey);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        AppOptions o = AppOptions.Parse(new[]
        {
            "--data-dir", "/data dir", "--seed", "-42", "--scene", "Menu", "--frames", "120", "--screenshot", "shot.png",
            "--headless", "--fullscreen", "--msaa", "--uncapped",
            "--game-data-url", "https://g.example/gameData/add", "--class-registration-url=https://c.example/dev/class/register",
            "--class-registration-api-key", "k", "--identity-pool-id", "ap-southeast-2:p", "--game-id", "DIP",
            "--aws-service-url", "http://127.0.0.1:5000", "--language", "pt-BR", "--check-language=languages/it.po",
        });

        Assert.Equal("/data dir", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal("Menu", o.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.True(o.Headless && o.Fullscreen && o.Msaa && o.Uncapped);
        Assert.False(o.Help);
        Assert.Equal("https://g.example/gameData/add", o.GameDataUrl);
        Assert.Equal("https://c.example/dev/class/register", o.ClassRegistrationUrl);
        Assert.Equal("k", o.ClassRegistrationApiKey);
        Assert.Equal("ap-southeast-2:p", o.IdentityPoolId);
        Assert.Equal("DIP", o.GameId);
        Assert.Equal("http://127.0.0.1:5000", o.AwsServiceUrl);
        Assert.Equal("pt-BR", o.Language);
        Assert.Equal("languages/it.po", o.CheckLanguage);
    }

    /// <summary>
    /// The separator may be a small or capital x or the multiplication sign. A null value marks a
    /// row whose option already carries its size after the equals sign.
    /// </summary>
    [Theory]
    [InlineData("--window", "1024x768", 1024, 768)]
    [InlineData("--window=2560X1440", null, 2560, 1440)]
    [InlineData("--window", "1920\u00D71080", 1920, 1080)]
    [InlineData("--window", "640x480", 640, 480)] // read as given; the window itself is never smaller than the layout holds
    public void TheWindowSizeIsRead(string option, string? value, int width, int height)
    {
        var o = AppOptions.Parse(value == null ? new[] { option } : new[] { option, value });
        Assert.Equal((width, height), o.Window);
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void HelpIsAFlag(string arg)
    {
        Assert.True(AppOptions.Parse(new[] { "--seed", "1", arg }).Help);
    }

    [Fact]
    public void ALaterOptionWinsAndAnEmptyEndpointCanBeGiven()
    {
        // The last seed wins even though the two are written in different forms. An endpoint with
        // nothing after the equals sign is accepted, whereas --data-dir in that form is refused.
        AppOptions o = AppOptions.Parse(new[] { "--seed=1", "--seed", "2", "--game-data-url=" });
        Assert.Equal(2, o.Seed);
        Assert.Equal("", o.GameDataUrl);
    }

    [Theory]
    [InlineData("--sede 3", "--sede")]
    [InlineData("--seed", "--seed")]
    [InlineData("--seed --headless", "--seed")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--frames 2.5", "--frames")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--window 1024", "--window")]
    [InlineData("--window 1024x", "--window")]
    [InlineData("--window x768", "--window")]
    [InlineData("--window 0x768", "--window")]
    [InlineData("--window -5x768", "--window")]
    [InlineData("--window 10x10x10", "--window")]
    [InlineData("--language=", "--language")]
    [InlineData("--check-language", "--check-language")]
    [InlineData("stray", "stray")]
    [InlineData("-x", "-x")]
    public void BadCommandLinesAreRefusedNamingTheCulprit(string line, string named)
    {
        // The line is split at each space, so a row cannot hold a value that contains one.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void AMistypedSecretOptionDoesNotRepeatTheSecret()
    {
        // The key is attached to the misspelt name by an equals sign, so the message may quote the
        // argument only up to that sign. Quoting it whole would put the key in the error output.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { "--class-registration-apikey=SECRET-123" }));
        Assert.Contains("--class-registration-apikey", e.Message);
        Assert.DoesNotContain("SECRET-123", e.Message);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--seed")]
    [InlineData("--scene")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--headless")]
    [InlineData("--help")]
    [InlineData("--fullscreen")]
    [InlineData("--msaa")]
    [InlineData("--uncapped")]
    [InlineData("--game-data-url")]
    [InlineData("--class-registration-url")]
    [InlineData("--class-registration-api-key")]
    [InlineData("--identity-pool-id")]
    [InlineData("--game-id")]
    [InlineData("--aws-service-url")]
    [InlineData("--window")]
    public void TheHelpTextListsEveryOptionTheParserKnows(string option)
    {
        // The trailing space makes the whole name match, so a longer option that merely begins
        // with it does not count.
        Assert.Contains(option + " ", AppOptions.HelpText);
        bool flag = option is "--headless" or "--help" or "--fullscreen" or "--msaa" or "--uncapped";
        // The value must suit the option, or Parse would refuse it for the wrong reason: 3 is
        // valid as a seed and as a frame count, and a window needs a width and a height.
        string value = option switch { "--seed" or "--frames" => "3", "--window" => "800x600", _ => "v" };
        string[] args = flag ? new[] { option } : new[] { option, value };
        // Nothing is asserted because an unknown option makes Parse throw, which fails the test.
        AppOptions.Parse(args); // known to the parser too
    }
}
