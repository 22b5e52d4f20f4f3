using System.Globalization;
using System.Text.RegularExpressions;
using Tessera.Desktop.Tests.Harness;
using Tessera.Game.Rules;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The shipped build is published trimmed and compiled ahead of time, which the other window tests
/// (over the plain build) never see: published here once, it signs in, plays a game to its end and
/// keeps the best score, and its log shows no error.
/// </summary>
public class ShippedBuildTests
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(10);

    [SkippableFact]
    public void The_published_build_signs_in_plays_a_game_to_its_end_and_keeps_the_best()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        Skip.IfNot(System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64, "the Linux profile is for x64");

        var root = Path.Combine(Path.GetTempPath(), "tessera-shipped-" + Guid.NewGuid().ToString("N"));
        var publishDir = Path.Combine(root, "publish") + Path.DirectorySeparatorChar;
        var dataDir = Path.Combine(root, "data");
        try
        {
            var executable = Publish(publishDir);
            // The player's folder carries only what the game loads: no server driver, no debugging aid.
            var shipped = Directory.GetFiles(publishDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();
            Assert.DoesNotContain(shipped, f => f!.Contains("Npgsql", StringComparison.OrdinalIgnoreCase) || f.Contains("Redis", StringComparison.OrdinalIgnoreCase)
                || f.Contains("OpenIddict", StringComparison.Ordinal) || f.Contains("EntityFrameworkCore", StringComparison.Ordinal)
                || f.EndsWith(".pdb", StringComparison.Ordinal) || f.StartsWith("createdump", StringComparison.Ordinal) || f.Contains("mscordbi", StringComparison.Ordinal));
            Assert.DoesNotContain("Npgsql", File.ReadAllText(Path.Combine(publishDir, "Tessera.deps.json")), StringComparison.Ordinal);

            // The menu: the device log-in goes through the embedded backend (SQLite, hashing, JSON).
            using (var menu = WindowSession.StartPublished(executable, dataDir))
            {
                Assert.True(menu.Program.WaitForLine(l => l.Contains("Updated account info", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), menu.Program.Output);
                menu.RequestClose();
                Assert.Equal(0, menu.WaitForExit(TimeSpan.FromSeconds(15)));
            }

            // A seeded game played with the keyboard to its end, as a player without a mouse would.
            using (var s = WindowSession.StartPublished(executable, dataDir, "--scene", "Basic Mode", "--seed", "5"))
            {
                string? over = null;
                for (var turns = 0; turns < 900 && over is null; turns++)
                {
                    s.Keys((turns % 3 + 1).ToString(CultureInfo.InvariantCulture), "Return");
                    over = s.Program.Stdout.FirstOrDefault(l => l.Contains("Game over (", StringComparison.Ordinal));
                }
                Assert.True(over is not null, $"no game over\n{s.Program.Output}");
                var score = int.Parse(Regex.Match(over!, @"score (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(TimeSpan.FromSeconds(15)));
                Assert.Equal(score, s.StoredInt(GameSession.HIGHESTSCORECLASSICMODE));
            }

            var log = File.ReadAllLines(Path.Combine(dataDir, "tessera.log"));
            Assert.DoesNotContain(log, l => l.Contains("[Error]", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The Linux profile, as the README's shipped-build command runs it, into a folder of the test's own.
    private static string Publish(string publishDir)
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Tessera.Desktop");
        using var p = new ChildProcess(TesseraProgram.DotnetHost,
            ["publish", project, "-p:PublishProfile=linux-x64", $"-p:PublishDir={publishDir}", "--disable-build-servers", "-nologo"]);
        Assert.True(p.WaitForExit(PublishTimeout), $"dotnet publish did not finish in {PublishTimeout.TotalMinutes} minutes\n{p.Output}");
        Assert.True(p.ExitCode == 0, $"dotnet publish failed\n{p.Output}");
        var executable = Path.Combine(publishDir, "Tessera");
        Assert.True(File.Exists(executable), $"no Tessera in the published folder\n{p.Output}");
        return executable;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests do not sit inside the repository.");
    }
}
