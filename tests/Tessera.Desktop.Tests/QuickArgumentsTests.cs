namespace Tessera.Desktop.Tests;

/// <summary>The plain start's reading of the command line, against the full one.</summary>
public class QuickArgumentsTests
{
    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // A quick reading that differs from the full one would start a different game than asked for.
    [Theory]
    [InlineData("")]
    [InlineData("--windowed")]
    [InlineData("--data-dir /home/player/data --windowed --mark-first-frame")]
    [InlineData("--fullscreen --seed 42 --mode survival --quit-after 3 --backend http://127.0.0.1:5080/")]
    [InlineData("--scene Menu --data-dir relative/dir --seed +7 --backend https://example.org/tessera")]
    [InlineData("--mode classic --seed 0")]
    public void PlainStart_ReadsAsTheFullCommandLineDoes(string line)
    {
        var args = Words(line);
        var quick = QuickArguments.TryRead(args);
        Assert.NotNull(quick);
        var command = new ProgramCommand();
        var parsed = command.Root.Parse(args);
        Assert.Empty(command.Problems(parsed));
        Assert.Equal(command.Options(parsed), quick);
    }

    // Help, errors, the packaging options and whatever the full parser might read otherwise stay with it.
    [Theory]
    [InlineData("--help")]
    [InlineData("-?")]
    [InlineData("--version")]
    [InlineData("--export-icon icon.png")]
    [InlineData("extra")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --windowed")]
    [InlineData("--data-dir=/tmp/x")]
    [InlineData("--data-dir /?")]
    [InlineData("--data-dir /h:x")]
    [InlineData("--data-dir @more.rsp")]
    [InlineData("[diagram] --windowed")]
    [InlineData("--seed -5")]
    [InlineData("--seed abc")]
    [InlineData("--seed 99999999999")]
    [InlineData("--seed 1 --seed 2")]
    [InlineData("--quit-after 0")]
    [InlineData("--mode Classic")]
    [InlineData("--backend ftp://example.org/")]
    [InlineData("--backend http://someone@example.org/")]
    [InlineData("--windowed true")]
    [InlineData("--windowed --fullscreen")]
    [InlineData("--mode classic --scene Menu")]
    public void AnythingElse_IsLeftToTheFullCommandLine(string line) => Assert.Null(QuickArguments.TryRead(Words(line)));
}
