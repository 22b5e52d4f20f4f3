using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

/// <summary>
/// One installation of the game over a shared embedded backend: its own data folder (the kept social
/// session), its own settings and device identifier, so runs can be started one after another.
/// </summary>
internal sealed class Installation : IDisposable
{
    public Installation(BackendFolder backend, string deviceId = OnlineGame.DefaultDeviceId)
    {
        Backend = backend;
        DeviceId = deviceId;
        DataDir = Path.Combine(Path.GetTempPath(), "tessera-online-tests", "install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public BackendFolder Backend { get; }

    public string DeviceId { get; }

    public string DataDir { get; }

    public MemorySettingsStore Settings { get; } = new();

    /// <summary>Starts a run whose network asks <paramref name="prompt"/> (cancels when null) and opens the menu.</summary>
    public OnlineGame Start(ISocialLoginPrompt? prompt = null) => Start(_ => prompt ?? new CancellingSocialLoginPrompt());

    /// <summary>Starts a run whose network asks the prompt made for its runtime (the game's own dialog).</summary>
    public OnlineGame Start(Func<GameRuntime, ISocialLoginPrompt> makePrompt)
    {
        RecordingSocialNetwork? social = null;
        var g = OnlineGame.Embedded(Backend.Embedded, DeviceId, settings: Settings, makeSocial: rt =>
            social = new RecordingSocialNetwork(SocialNetworkClient.Embedded(Backend.Embedded, rt.MainThread, makePrompt(rt), DataDir, rt.Log)));
        social!.Sent = g.Backend.Sent;
        return g.Load(GameScenes.MenuName);
    }

    /// <summary>Keeps a session signed in as <paramref name="name"/> on <paramref name="network"/>'s social network, outside the game.</summary>
    public void KeepSessionFrom(BackendFolder network, string name)
    {
        using var fixture = new OnlineFixture();
        using var client = SocialNetworkClient.Embedded(network.Embedded, fixture.Runtime.MainThread, new FixedNamePrompt(name), DataDir);
        fixture.Initialize(client);
        SocialLoginResult? result = null;
        client.LogInWithReadPermissions(r => result = r);
        fixture.StepUntil(() => result is not null);
        Assert.Null(result!.Error);
    }

    /// <summary>The access token kept in this installation's session file (the test may read it; the game never shows it).</summary>
    public string? KeptToken()
    {
        var path = Path.Combine(DataDir, SocialNetworkClient.SessionFileName);
        if (!File.Exists(path)) return null;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("AccessToken").GetString();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Passes every call to a real social client and notes the ones that reach the network, in the backend's list.</summary>
internal sealed class RecordingSocialNetwork(SocialNetworkClient inner) : ISocialNetworkClient, IDisposable
{
    public List<(string Operation, object? Request)> Sent { get; set; } = new();

    public SocialNetworkClient Inner => inner;

    public bool IsInitialized => inner.IsInitialized;

    public bool IsUserLoggedIn => inner.IsUserLoggedIn;

    public string? AccessToken => inner.AccessToken;

    public void Initialize(Action onInitialized) => inner.Initialize(onInitialized);

    /// <summary>Log-ins and graph requests whose answer has not been delivered yet.</summary>
    public int InFlight { get; private set; }

    public void LogInWithReadPermissions(Action<SocialLoginResult> onComplete)
    {
        Sent.Add(("network log-in", null));
        InFlight++;
        inner.LogInWithReadPermissions(r => { InFlight--; onComplete(r); });
    }

    public void LogOut()
    {
        Sent.Add(("network log-out", null));
        inner.LogOut();
    }

    public void GraphRequest(string path, Action<SocialGraphResult> onComplete)
    {
        Sent.Add(("graph", path));
        InFlight++;
        inner.GraphRequest(path, r => { InFlight--; onComplete(r); });
    }

    public void LogAppEvent(string eventName) => inner.LogAppEvent(eventName);

    public void Dispose() => inner.Dispose();
}

internal static class SocialSteps
{
    public static UiButton MenuLoginControl(this OnlineGame g) => Named<UiButton>(g, SocialUi.MenuLoginControl);

    public static string MenuLoginLabel(this OnlineGame g) => g.MenuLoginControl().Transform.GetChild(0).Owner.GetComponent<UiText>()!.Text;

    public static string MenuNameLabel(this OnlineGame g) => Named<UiText>(g, SocialUi.MenuNameLabel).Text;

    /// <summary>Presses the menu's log-in control and steps until the requests it started are answered.</summary>
    public static OnlineGame PressLogin(this OnlineGame g)
    {
        g.MenuLoginControl().Click();
        return g.SettleSocial();
    }

    /// <summary>Steps until neither the backend nor the network has a request unanswered.</summary>
    public static OnlineGame SettleSocial(this OnlineGame g)
    {
        var social = (RecordingSocialNetwork)g.Services.Social;
        for (var quiet = 0; quiet < 3;)
        {
            g.Settle();
            g.StepUntil(() => social.InFlight == 0);
            quiet = social.InFlight == 0 && g.Backend.InFlight == 0 ? quiet + 1 : 0;
        }

        return g;
    }

    /// <summary>Steps until the network has started and the start-up log-in it chose is answered.</summary>
    public static OnlineGame Started(this OnlineGame g)
    {
        g.StepUntil(() => SocialAuth.isSocialInitialized && g.Backend.Sent.Count > 0);
        return g.SettleSocial();
    }

    public static List<string> Operations(this OnlineGame g) => g.Backend.Sent.Select(s => s.Operation).ToList();

    private static T Named<T>(OnlineGame g, string name) where T : Component =>
        g.Runtime.FindObjectsOfType<T>().Single(c => c.Name == name);
}
