using Tessera.Backend.Contracts;
using Tessera.Game.Online;
using Tessera.Game.Platform;

namespace Tessera.Game.Tests.Online;

/// <summary>Two installations over one backend, signing in with the same social identity.</summary>
public sealed class ForceLinkTests
{
    private const string DeviceA = "a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6";
    private const string DeviceB = "9f8e7d6c5b4a39281706f5e4d3c2b1a0";

    [Fact]
    public async Task Two_installations_signing_in_through_the_control_as_the_same_user_share_its_account_and_nothing_is_taken_over()
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var a = new Installation(folder, DeviceA);
        using var b = new Installation(folder, DeviceB);

        var onA = await SignInThroughControlAsync(a);
        var onB = await SignInThroughControlAsync(b);

        // The backend log-in with the token comes first, so each link is made by the account that already holds the identity.
        Assert.Equal(onA, onB);
        Assert.Empty(await folder.Service.Store.GetForceLinkAuditAsync());
    }

    [Fact]
    public async Task A_forced_link_from_another_account_takes_the_identity_over_leaves_an_audit_row_and_the_first_installation_follows_it()
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var a = new Installation(folder, DeviceA);
        using var b = new Installation(folder, DeviceB);
        var annAccount = await SignInThroughControlAsync(a);

        string deviceBAccount;
        await using (var g = b.Start(new FixedNamePrompt("Ann Lee")).Started())
        {
            deviceBAccount = AccountLogin.playerID!;
            // B signs in on the network only and links from its device account.
            var social = (RecordingSocialNetwork)g.Services.Social;
            SocialLoginResult? signedIn = null;
            social.LogInWithReadPermissions(r => signedIn = r);
            g.StepUntil(() => signedIn is not null);
            g.Game.Find<SocialAuth>().LinkSocialAccount(social.AccessToken);
            g.Settle();

            Assert.True(Assert.Single(g.Backend.SentOf<LinkSocialRequest>()).ForceLink);
            Assert.Contains("Account Linked", g.LogText);
        }

        var audit = Assert.Single(await folder.Service.Store.GetForceLinkAuditAsync());
        Assert.Equal((annAccount, deviceBAccount), (audit.FromPlayerId, audit.ToPlayerId));
        Assert.NotEqual(annAccount, deviceBAccount);

        // A's kept session still names Ann: its next start logs in to the account that holds her identity now.
        await using var again = a.Start().Started();
        Assert.Equal(["social log-in", "account info"], again.Operations());
        Assert.Equal(deviceBAccount, AccountLogin.playerID);
        Assert.Equal("Ann Lee", SocialAuth.socialName);
    }

    private static async Task<string> SignInThroughControlAsync(Installation install)
    {
        await using var g = install.Start(new FixedNamePrompt("Ann Lee")).Started().PressLogin();
        Assert.True(SocialAuth.isLoggedIn);
        Assert.Contains("Account Linked", g.LogText);
        return AccountLogin.playerID!;
    }
}
