using System.Collections;

namespace Dipole.Tests.Game.Startup;

[Collection("Engine")]
public sealed class GameConfigTests : IDisposable
{
    private const string Key = "KEY-6f1e2d3c";
    private const string Pool = "ap-southeast-2:0b5c7f6e-pool";

    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    private string ConfigPath => folder.File(GameConfig.FileName);

    private static AppOptions NoOptions => AppOptions.Parse(Array.Empty<string>());

    private static Hashtable NoEnv => new();

    private IEnumerable<string> MyLines => log.Lines.Where(l => l.Contains("Config:", StringComparison.Ordinal));

    [Fact]
    public void TheShippedPlaceholdersMeanNothingIsConfigured()
    {
        File.WriteAllText(ConfigPath, """
            {
              "GameDataUrl": "https://game-data.example.invalid/gameData/add",
              "ClassRegistrationUrl": "https://class-registration.example.invalid/dev/class/register",
              "ClassRegistrationApiKey": "",
              "IdentityPoolId": "",
              "GameId": "GAMEID",
              "AwsServiceUrl": ""
            }
            """);

        GameConfig c = GameConfig.Load(ConfigPath, NoEnv, NoOptions);

        Assert.Equal("", c.GameDataUrl);
        Assert.Equal("", c.ClassRegistrationUrl);
        Assert.False(c.HasGameData || c.HasClassRegistration || c.HasCloud);
        Assert.Equal("GAMEID", c.GameId);
        Assert.Empty(MyLines);
    }

    [Fact]
    public void TheEnvironmentOverridesTheFileAndTheCommandLineOverridesBoth()
    {
        File.WriteAllText(ConfigPath, $$"""
            {"GameDataUrl":"https://file.example/gameData/add","ClassRegistrationUrl":"https://file.example/dev/class/register",
             "ClassRegistrationApiKey":"file-key","IdentityPoolId":"file-pool","GameId":"FILE","AwsServiceUrl":"https://aws.file.example"}
            """);
        var env = new Hashtable
        {
            ["DIPOLE_GAME_DATA_URL"] = "https://env.example/gameData/add",
            ["DIPOLE_CLASS_REGISTRATION_API_KEY"] = Key,
            ["DIPOLE_IDENTITY_POOL_ID"] = "",  // empty: not given
            ["DIPOLE_GAME_ID"] = "ENV",
            ["DIPOLE_AWS_SERVICE_URL"] = "http://127.0.0.1:5000",
            ["UNRELATED"] = "x",
        };
        AppOptions options = AppOptions.Parse(new[] { "--game-id", " CLI ", "--identity-pool-id", Pool });

        GameConfig c = GameConfig.Load(ConfigPath, env, options);

        Assert.Equal("https://env.example/gameData/add", c.GameDataUrl);
        Assert.Equal("https://file.example/dev/class/register", c.ClassRegistrationUrl);
        Assert.Equal(Key, c.ClassRegistrationApiKey);
        Assert.Equal(Pool, c.IdentityPoolId);
        Assert.Equal("CLI", c.GameId);
        Assert.Equal("http://127.0.0.1:5000", c.AwsServiceUrl);
        Assert.True(c.HasGameData && c.HasClassRegistration && c.HasCloud);
    }

    [Fact]
    public void AnEmptyCommandLineEndpointSwitchesTheServiceOff()
    {
        var env = new Hashtable { ["DIPOLE_GAME_DATA_URL"] = "https://env.example/gameData/add" };
        GameConfig c = GameConfig.Load(ConfigPath, env, AppOptions.Parse(new[] { "--game-data-url=" }));
        Assert.False(c.HasGameData);
    }

    [Fact]
    public void AMissingFileGivesDefaultsWithOneLogLine()
    {
        var env = new Hashtable { ["DIPOLE_GAME_ID"] = "ENV" };

        GameConfig c = GameConfig.Load(ConfigPath, env, NoOptions);

        Assert.Equal("ENV", c.GameId);
        Assert.False(c.HasGameData);
        Assert.Single(MyLines, l => l.Contains(ConfigPath, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[\"GameDataUrl\"]")]
    [InlineData("{\"GameDataUrl\":\"https://ok.example/gameData/add\",\"GameId\":7}")]
    [InlineData("{\"GameDataUrl\":{\"nested\":1}}")]
    [InlineData("{\"GameDataUrl\":\"https://ok.example/gameData/add\"")]
    public void ADamagedFileGivesDefaultsWithOneLogLineAndTheOtherSourcesStillApply(string content)
    {
        File.WriteAllText(ConfigPath, content);
        var env = new Hashtable { ["DIPOLE_CLASS_REGISTRATION_URL"] = "https://env.example/dev/class/register" };

        GameConfig c = GameConfig.Load(ConfigPath, env, NoOptions);

        Assert.Equal("", c.GameDataUrl);
        Assert.Equal("GAMEID", c.GameId);
        Assert.Equal("https://env.example/dev/class/register", c.ClassRegistrationUrl);
        Assert.Single(MyLines);
        Assert.Contains("damaged", MyLines.Single(), StringComparison.Ordinal);
    }

    public static TheoryData<string, byte[]> UndecodableFiles => new()
    {
        { "Latin-1", System.Text.Encoding.Latin1.GetBytes("{\"GameId\":\"Zoë\",\"GameDataUrl\":\"https://ok.example/gameData/add\"}") },
        { "escaped lone surrogate", System.Text.Encoding.UTF8.GetBytes("{\"GameId\":\"a\\udc00\",\"GameDataUrl\":\"https://ok.example/gameData/add\"}") },
        { "lone surrogate bytes", new byte[] { (byte)'{', (byte)'"', (byte)'G', (byte)'a', (byte)'m', (byte)'e', (byte)'I', (byte)'d', (byte)'"', (byte)':', (byte)'"', 0xED, 0xB0, 0x80, (byte)'"', (byte)'}' } },
        { "larger than the cap", System.Text.Encoding.UTF8.GetBytes("{\"GameId\":\"" + new string('x', GameConfig.MaxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void AFileThatCannotBeDecodedGivesDefaultsWithOneShortLine(string what, byte[] content)
    {
        File.WriteAllBytes(ConfigPath, content);

        GameConfig c = GameConfig.Load(ConfigPath, NoEnv, NoOptions);

        Assert.Equal("", c.GameDataUrl);
        Assert.Equal("GAMEID", c.GameId);
        string line = Assert.Single(MyLines);
        Assert.True(line.Contains("damaged", StringComparison.Ordinal), what);
        Assert.True(line.Length < 400, $"a line of {line.Length} characters");
    }

    [Fact]
    public void AnOversizedValueIsRefusedWithoutRepeatingIt()
    {
        string huge = "https://ok.example/" + new string('a', 100_000);
        File.WriteAllText(ConfigPath, "{\"GameDataUrl\":\"" + huge[..40_000] + "\",\"" + new string('K', 5000) + "\":\"x\"}");
        var env = new Hashtable { ["DIPOLE_GAME_ID"] = new string('G', 10_000) };

        GameConfig c = GameConfig.Load(ConfigPath, env, AppOptions.Parse(new[] { "--class-registration-url", huge }));

        Assert.Equal("", c.GameDataUrl);
        Assert.Equal("", c.ClassRegistrationUrl);
        Assert.Equal("GAMEID", c.GameId);
        Assert.All(MyLines, l => Assert.True(l.Length < 400, $"a line of {l.Length} characters"));
        Assert.Equal(4, MyLines.Count()); // three refused values and the unknown key
    }

    [Fact]
    public void AFifoInPlaceOfTheFileIsNotWaitedFor()
    {
        if (OperatingSystem.IsWindows()) return;
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", ConfigPath)!) mkfifo.WaitForExit();
        GameConfig c = GameConfig.Load(ConfigPath, NoEnv, NoOptions); // reading a FIFO would wait for a writer for ever
        Assert.Equal("", c.GameDataUrl);
        Assert.Contains("damaged", Assert.Single(MyLines), StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownSettingsAreNamedInOneLine()
    {
        File.WriteAllText(ConfigPath, "{\"GameDataURL\":\"https://x.example\",\"Colour\":\"red\",\"GameId\":\"G\"}");
        GameConfig c = GameConfig.Load(ConfigPath, NoEnv, NoOptions);
        Assert.Equal("G", c.GameId);
        string line = Assert.Single(MyLines);
        Assert.Contains("GameDataURL", line, StringComparison.Ordinal);
        Assert.Contains("Colour", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://abc.execute-api.ap-southeast-2.amazonaws.com/dev/class/register", true)]
    [InlineData("https://example.com:8443/gameData/add?x=1", true)]
    [InlineData("http://127.0.0.1:8080/gameData/add", true)]
    [InlineData("http://127.45.6.7/gameData/add", true)]
    [InlineData("http://localhost:9000/x", true)]
    [InlineData("http://LOCALHOST:9000/x", true)]
    [InlineData("http://[::1]:9000/x", true)]
    [InlineData("https://127.0.0.1:9443/x", true)]
    [InlineData("http://example.com/gameData/add", false)]
    [InlineData("http://10.0.0.5/gameData/add", false)]
    [InlineData("http://128.0.0.1/x", false)]
    [InlineData("http://localhost.evil.example/x", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com/gameData/add", false)]
    [InlineData("/gameData/add", false)]
    [InlineData("https://user:s3cr3tpw@example.com/x", false)]
    public void EndpointsMustBeHttpsExceptOnLoopback(string url, bool accepted)
    {
        GameConfig c = GameConfig.Load(ConfigPath, new Hashtable { ["DIPOLE_GAME_DATA_URL"] = url }, NoOptions);

        Assert.Equal(accepted ? url : "", c.GameDataUrl);
        List<string> refusals = MyLines.Where(l => l.Contains("refused", StringComparison.Ordinal)).ToList();
        if (accepted)
        {
            Assert.Empty(refusals);
        }
        else
        {
            string line = Assert.Single(refusals);
            Assert.Contains("GameDataUrl", line, StringComparison.Ordinal);
            Assert.Contains("DIPOLE_GAME_DATA_URL", line, StringComparison.Ordinal);
            Assert.DoesNotContain("s3cr3tpw", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EachEndpointIsCheckedOnItsOwn()
    {
        AppOptions options = AppOptions.Parse(new[]
        {
            "--class-registration-url", "http://example.com/dev/class/register", "--aws-service-url", "http://example.com:4566",
            "--game-data-url", "https://ok.example/gameData/add",
        });

        GameConfig c = GameConfig.Load(ConfigPath, NoEnv, options);

        Assert.Equal("https://ok.example/gameData/add", c.GameDataUrl);
        Assert.Equal("", c.ClassRegistrationUrl);
        Assert.Equal("", c.AwsServiceUrl);
        Assert.Single(MyLines, l => l.Contains("ClassRegistrationUrl (from --class-registration-url) refused", StringComparison.Ordinal));
        Assert.Single(MyLines, l => l.Contains("AwsServiceUrl (from --aws-service-url) refused", StringComparison.Ordinal));
    }

    [Fact]
    public void SecretsAppearNeitherInTheSummaryNorInAnyLogLine()
    {
        File.WriteAllText(ConfigPath, $$"""{"ClassRegistrationApiKey":"{{Key}}","IdentityPoolId":"{{Pool}}","Bogus":1}""");
        AppOptions options = AppOptions.Parse(new[] { "--game-data-url", "http://example.com/?key=" + Key });

        GameConfig c = GameConfig.Load(ConfigPath, NoEnv, options);
        string summary = c.ToString();

        Assert.Equal(Key, c.ClassRegistrationApiKey);
        Assert.Equal(Pool, c.IdentityPoolId);
        Assert.Contains("ClassRegistrationApiKey=set", summary, StringComparison.Ordinal);
        Assert.Contains("IdentityPoolId=set", summary, StringComparison.Ordinal);
        Assert.NotEmpty(log.Lines);
        foreach (string text in log.Lines.Append(summary))
        {
            Assert.DoesNotContain(Key, text, StringComparison.Ordinal);
            Assert.DoesNotContain(Pool, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheSummaryShowsEndpointsWithoutTheirQueryAndSaysWhatIsNotSet()
    {
        var c = new GameConfig { GameDataUrl = "https://g.example/gameData/add?token=abc" };
        string summary = c.ToString();
        Assert.Contains("GameDataUrl=https://g.example/gameData/add,", summary, StringComparison.Ordinal);
        Assert.DoesNotContain("token", summary, StringComparison.Ordinal);
        Assert.Contains("ClassRegistrationUrl=not configured", summary, StringComparison.Ordinal);
        Assert.Contains("ClassRegistrationApiKey=not set", summary, StringComparison.Ordinal);
        Assert.Contains("IdentityPoolId=not set", summary, StringComparison.Ordinal);
        Assert.Contains("GameId=GAMEID", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void CurrentIsSettable()
    {
        GameConfig before = GameConfig.Current;
        try
        {
            var mine = new GameConfig { GameId = "T" };
            GameConfig.Current = mine;
            Assert.Same(mine, GameConfig.Current);
        }
        finally
        {
            GameConfig.Current = before;
        }
    }
}
