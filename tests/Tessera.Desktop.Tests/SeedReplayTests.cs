using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>The command line's --seed gives the first level that seed, and the start line logs it.</summary>
public sealed class SeedReplayTests(DisplayFixture display) : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-seed-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("99")]
    [InlineData("-2147483648")]
    public void The_given_seed_starts_the_first_level(string seed)
    {
        // Enough frames for a slow start; the test ends as soon as the level has started (the lobby's start button
        // is there at once: this is about the seed).
        using var app = new App(display.Display, "--headless", "--offline", "--data-dir", _dir, "--frames", "3600",
            "--seed", seed, "--lobby-at-once", "--press", "StartButton@0.5");
        Assert.True(app.WaitForLine("Level 1 started (", TimeSpan.FromSeconds(90), out var line), app.Output);
        Assert.Contains($"Level 1 started (layout 1000, seed {seed}).", line);
    }

    [Fact]
    public void A_seed_that_is_not_a_number_is_refused()
    {
        using var app = new App(display.Display, "--headless", "--offline", "--data-dir", _dir, "--seed", "x1");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60), out var code), app.Output);
        Assert.Equal(2, code);
    }
}
