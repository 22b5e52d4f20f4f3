namespace Tessera.Desktop.Tests.Harness;

/// <summary>The built program, copied beside the tests by the project reference.</summary>
public static class TesseraProgram
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Tessera.dll");

    /// <summary>The program with the window tests' probe scene added.</summary>
    public static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Tessera.Probe.dll");

    /// <summary>The dotnet host that runs the tests, so the child uses the same runtime.</summary>
    public static string DotnetHost
    {
        get
        {
            var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
            var self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return Tools.Find("dotnet") ?? "dotnet";
        }
    }

    /// <param name="dll">The program: a .dll (the probe) or a published executable; the built game when null.</param>
    /// <param name="sigintIgnored">Start it as a parent that ignores SIGINT does (a non-interactive shell, a test runner's worker): the child inherits that.</param>
    public static ChildProcess Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? dll = null, bool sigintIgnored = false)
    {
        // A published program is its own executable; a built one is a .dll the dotnet host runs.
        var program = dll ?? Dll;
        var command = (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new[] { DotnetHost, program } : [program]).Concat(args);
        return sigintIgnored
            ? new ChildProcess("/bin/sh", new[] { "-c", "trap '' INT; exec \"$@\"", "sh" }.Concat(command), env)
            : new ChildProcess(command.First(), command.Skip(1), env);
    }

    /// <summary>Runs the program to its end, for runs that never open a window.</summary>
    public static (int ExitCode, string[] Stdout, string[] Stderr) RunToExit(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        using var p = Start(args, env);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"Tessera did not exit in 30 s\n{p.Output}");
        return (p.ExitCode, p.Stdout.ToArray(), p.Stderr.ToArray());
    }
}
