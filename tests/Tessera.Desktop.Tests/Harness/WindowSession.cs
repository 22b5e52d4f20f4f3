using System.Globalization;
using System.Text.Json;

namespace Tessera.Desktop.Tests.Harness;

/// <summary>
/// The real program in its own virtual screen with a window manager: started, driven with the mouse
/// through xdotool, photographed, and closed the way a desktop closes it.
/// </summary>
public sealed class WindowSession : IDisposable
{
    // A busy machine can take many seconds to bring up the screen, the window manager and the program;
    // each wait ends as soon as its part is ready.
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly ChildProcess _xvfb;
    private readonly ChildProcess? _wm;
    private readonly Dictionary<string, string?> _env;

    private WindowSession(ChildProcess xvfb, ChildProcess wm, int display, string dataDir, Dictionary<string, string?> env)
    {
        _xvfb = xvfb;
        _wm = wm;
        Display = display;
        DataDir = dataDir;
        _env = env;
    }

    public int Display { get; }
    public string DataDir { get; }
    public ChildProcess Program { get; private set; } = null!;
    public long WindowId { get; private set; }
    public string WindowIdHex => "0x" + WindowId.ToString("x", CultureInfo.InvariantCulture);

    /// <summary>Starts the screen, the window manager and the program, and waits for its first frame.</summary>
    public static WindowSession Start(params string[] extraArgs) => StartWithData(null, extraArgs);

    /// <summary>Starts the program with the probe scene added (<see cref="TesseraProgram.ProbeDll"/>).</summary>
    public static WindowSession StartProbe(params string[] extraArgs) => StartWithData(null, extraArgs, TesseraProgram.ProbeDll);

    /// <summary>As <see cref="StartProbe"/>, from a parent that ignores SIGINT, as some test runners' workers do.</summary>
    public static WindowSession StartProbeWithSigintIgnored(params string[] extraArgs) =>
        StartWithData(null, extraArgs, TesseraProgram.ProbeDll, sigintIgnored: true);

    /// <summary>Starts over a given data folder, which then outlives the session so a later start can read it.</summary>
    public static WindowSession StartWithData(string? keptDataDir, params string[] extraArgs) => StartWithData(keptDataDir, extraArgs, null);

    /// <summary>Starts a published executable (the shipped build) over a given data folder, or a fresh one.</summary>
    public static WindowSession StartPublished(string executable, string? keptDataDir, params string[] extraArgs) =>
        StartWithData(keptDataDir, extraArgs, executable);

    /// <summary>Starts over a given data folder with extra environment variables for the program (designer and test settings).</summary>
    public static WindowSession StartWithEnvironment(IReadOnlyDictionary<string, string> programEnv, string? keptDataDir, params string[] extraArgs) =>
        StartWithData(keptDataDir, extraArgs, null, programEnv: programEnv);

    private static WindowSession StartWithData(string? keptDataDir, string[] extraArgs, string? dll, bool sigintIgnored = false, IReadOnlyDictionary<string, string>? programEnv = null)
    {
        var dataDir = keptDataDir ?? Path.Combine(Path.GetTempPath(), "tessera-window-" + Guid.NewGuid().ToString("N"));
        var session = StartScreen(dataDir, keptDataDir is not null);
        foreach (var (k, v) in programEnv ?? new Dictionary<string, string>()) session._env[k] = v;
        try
        {
            session.Launch(extraArgs, dll, sigintIgnored);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    // With many screens starting at once, a window manager now and then cannot open the display it was
    // given; a fresh screen goes through, so the start is tried a few times before it counts as a failure.
    private static WindowSession StartScreen(string dataDir, bool keepData)
    {
        var failures = new List<string>();
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // Xvfb picks a free display itself and writes its number once it accepts connections.
            var xvfb = new ChildProcess(Tools.Find("Xvfb")!, new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" });
            if (!xvfb.WaitForLine(l => int.TryParse(l, out _), TimeSpan.FromSeconds(15)))
            {
                failures.Add($"Xvfb did not start\n{xvfb.Output}");
                xvfb.Dispose();
                continue;
            }
            var display = int.Parse(xvfb.Stdout.First(l => int.TryParse(l, out _)), CultureInfo.InvariantCulture);
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = $":{display}",
                ["WAYLAND_DISPLAY"] = null,
                ["XDG_DATA_HOME"] = null,
            };
            var wm = new ChildProcess(Tools.Find("openbox")!, new[] { "--sm-disable" }, env);
            var session = new WindowSession(xvfb, wm, display, dataDir, env) { _keepData = keepData };
            if (Tools.WaitUntil(() => session.X("wmctrl", "-m").ExitCode == 0 || wm.HasExited, StartTimeout) && !wm.HasExited)
                return session;
            failures.Add($"openbox did not come up on :{display}\n{wm.Output}\nXvfb: {xvfb.Output}");
            session._keepData = true;
            session.Dispose();
        }
        throw new InvalidOperationException(string.Join("\n---\n", failures));
    }

    private void Launch(string[] extraArgs, string? dll, bool sigintIgnored)
    {
        Program = TesseraProgram.Start(new[] { "--data-dir", DataDir, "--windowed" }.Concat(extraArgs), _env, dll, sigintIgnored);
        if (!Program.WaitForLine(l => l.Contains(DesktopHost.FirstFrameLine, StringComparison.Ordinal), StartTimeout))
            throw new InvalidOperationException($"Tessera showed no first frame in {StartTimeout.TotalSeconds} s\n{Program.Output}");
        long id = 0;
        if (!Tools.WaitUntil(() =>
            {
                var r = X("xdotool", "search", "--onlyvisible", "--name", "^Tessera$");
                return r.ExitCode == 0 && long.TryParse(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), out id);
            }, StartTimeout, 100))
            throw new InvalidOperationException($"No visible window named Tessera\n{Program.Output}");
        WindowId = id;
        // Let the window manager finish placing it and a few frames land.
        Thread.Sleep(300);
    }

    public ToolResult X(string tool, params string[] args) => Tools.Run(tool, args, _env);

    /// <summary>The window's inner size in pixels.</summary>
    public (int Width, int Height) WindowSize()
    {
        var r = X("xdotool", "getwindowgeometry", "--shell", WindowId.ToString(CultureInfo.InvariantCulture));
        int Field(string name) => int.Parse(r.Stdout.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Field("WIDTH"), Field("HEIGHT"));
    }

    // ---- mouse ----------------------------------------------------------------------------

    public void MouseMove(int x, int y) => Expect(X("xdotool", "mousemove", "--window", WindowId.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
    public void MouseDown() => Expect(X("xdotool", "mousedown", "1"));
    public void MouseUp() => Expect(X("xdotool", "mouseup", "1"));

    /// <summary>A click held across frames, as a person clicks (the input tests also click with no hold at all).</summary>
    public void Click(int x, int y, int holdMs = 80)
    {
        MouseMove(x, y);
        Thread.Sleep(50);
        MouseDown();
        Thread.Sleep(Math.Max(50, holdMs));
        MouseUp();
        Thread.Sleep(50);
    }

    /// <summary>Press, move in steps with the button held, release.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 12, int stepMs = 20)
    {
        MouseMove(from.X, from.Y);
        Thread.Sleep(50);
        MouseDown();
        Thread.Sleep(60);
        for (var i = 1; i <= steps; i++)
        {
            MouseMove(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Thread.Sleep(stepMs);
        }
        Thread.Sleep(60);
        MouseUp();
        Thread.Sleep(50);
    }

    // ---- keyboard -------------------------------------------------------------------------

    /// <summary>Key presses by their X names ("1", "Return", "Escape", "Right"), one after another, each given time for a frame.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            Expect(X("xdotool", "key", "--window", WindowId.ToString(CultureInfo.InvariantCulture), key));
            Thread.Sleep(40);
        }
    }

    // ---- window manager -------------------------------------------------------------------

    /// <summary>What the window's close button does: a close request from the window manager.</summary>
    public void RequestClose() => Expect(X("wmctrl", "-i", "-c", WindowIdHex));
    public void Minimize() => Expect(X("xdotool", "windowminimize", WindowId.ToString(CultureInfo.InvariantCulture)));
    public void Restore() => Expect(X("xdotool", "windowactivate", WindowId.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The window's pixels; also written as a PNG when <paramref name="pngPath"/> is given.</summary>
    public Screenshot Screenshot(string? pngPath = null)
    {
        var ppm = Path.Combine(Path.GetTempPath(), $"tessera-shot-{Guid.NewGuid():N}.ppm");
        try
        {
            Expect(X("import", "-window", WindowIdHex, "-depth", "8", "ppm:" + ppm));
            if (pngPath is not null) Expect(X("convert", ppm, pngPath));
            return Harness.Screenshot.FromPpm(File.ReadAllBytes(ppm));
        }
        finally { File.Delete(ppm); }
    }

    // ---- data folder ----------------------------------------------------------------------

    public string SettingsPath => Path.Combine(DataDir, "settings.json");

    /// <summary>An integer from the settings file as it is on disk now, or null.</summary>
    public int? StoredInt(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
            return doc.RootElement.TryGetProperty(key, out var v) && v.TryGetInt32(out var i) ? i : null;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    public string? StoredString(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
            return doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    public int? WaitForStoredInt(string key, Func<int, bool> accept, TimeSpan timeout)
    {
        int? value = null;
        Tools.WaitUntil(() => (value = StoredInt(key)) is { } v && accept(v), timeout);
        return value;
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!Program.WaitForExit(timeout)) throw new TimeoutException($"Tessera did not exit in {timeout.TotalSeconds} s\n{Program.Output}");
        return Program.ExitCode;
    }

    private static void Expect(ToolResult r)
    {
        if (r.ExitCode != 0) throw new InvalidOperationException($"tool failed ({r.ExitCode}): {r.Stderr}");
    }

    private bool _keepData;

    public void Dispose()
    {
        Program?.Dispose();
        _wm?.Dispose();
        _xvfb.Dispose();
        if (_keepData) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
