using Tessera.Backend.Contracts;
using Tessera.Game.Online;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

public sealed class AccountLoginTests
{
    [Fact]
    public async Task First_run_creates_the_account_and_names_it_a_guest_and_a_second_start_logs_in_to_the_same_account()
    {
        await using var folder = await BackendFolder.OpenAsync();
        string firstId;
        await using (var g = OnlineGame.Embedded(folder.Embedded).Load(GameScenes.MenuName))
        {
            // The log-in answer sets the flag and the name; the identifier comes with the account answer after it.
            string? idWhenLoggedIn = "unset";
            g.StepUntil(() =>
            {
                if (AccountLogin.isLoggedIn && idWhenLoggedIn == "unset") idWhenLoggedIn = AccountLogin.playerID;
                return AccountLogin.playerID is not null;
            });
            g.Settle();

            Assert.Null(idWhenLoggedIn);
            Assert.Equal("Guest 12345678", AccountLogin.guestUsername);
            var login = Assert.Single(g.Backend.SentOf<DeviceLoginRequest>());
            Assert.Equal(new DeviceLoginRequest(OnlineGame.DefaultDeviceId, CreateAccount: true), login);
            Assert.Equal([new UpdateDisplayNameRequest("Guest 12345678")], g.Backend.SentOf<UpdateDisplayNameRequest>());
            // The menu is the first scene: it asks for the rank from its play buttons, not here.
            Assert.Equal(0, g.Backend.Count("around player"));
            Assert.Contains("Success on Android Anonymous Login", g.LogText);
            Assert.Contains("Guest 12345678 is your username", g.LogText);
            Assert.Contains("Updated account info", g.LogText);
            Assert.DoesNotContain(OnlineGame.DefaultDeviceId, g.LogText);
            firstId = AccountLogin.playerID!;
        }

        var board = await folder.Service.LoginWithDeviceAsync(new DeviceLoginRequest(OnlineGame.DefaultDeviceId));
        Assert.False(board.Value!.NewlyCreated);
        Assert.Equal(firstId, board.Value.PlayerId);

        await using (var again = OnlineGame.Embedded(folder.Embedded).Load(GameScenes.MenuName))
        {
            again.StepUntil(() => AccountLogin.playerID is not null).Settle();
            Assert.Equal(firstId, AccountLogin.playerID);
            Assert.Equal("Guest 12345678", AccountLogin.guestUsername);
        }
    }

    [Theory]
    [InlineData("a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6", "Guest 12345678")]     // only the first 16 characters are scanned
    [InlineData("1234567890123456abcdefabcdefabcd", "Guest 123456789012")] // at most 12 digits
    [InlineData("abcdefabcdefabcd1234567890123456", "Guest ")]             // no digit in the first half
    [InlineData("abcdefabcdefabc1d9999999999999999", "Guest 1")]           // length 33: the 17th character is not scanned
    public async Task The_guest_name_is_made_of_the_digits_of_the_first_half_of_the_device_identifier(string deviceId, string guestName)
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = OnlineGame.Embedded(folder.Embedded, deviceId).Load(GameScenes.MenuName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();

        Assert.Equal(guestName, AccountLogin.guestUsername);
        Assert.Equal([new UpdateDisplayNameRequest(guestName)], g.Backend.SentOf<UpdateDisplayNameRequest>());
        // The backend keeps display names without surrounding spaces.
        var account = await folder.Service.LoginWithDeviceAsync(new DeviceLoginRequest(deviceId));
        var info = await folder.Service.GetAccountInfoAsync(account.Value!.SessionTicket);
        Assert.Equal(guestName.TrimEnd(), info.Value!.DisplayName);
    }

    [Fact]
    public async Task A_social_user_already_logged_in_at_start_up_gets_no_device_log_in()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = OnlineGame.Embedded(folder.Embedded, social: new SignedInSocialNetwork()).Load(GameScenes.MenuName);
        g.Game.StepFrames(30);

        Assert.Empty(g.Backend.Sent);
        Assert.False(AccountLogin.isLoggedIn);
    }

    [Fact]
    public async Task Loading_the_menu_again_keeps_the_first_holder_and_sends_no_second_log_in()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = OnlineGame.Embedded(folder.Embedded).Load(GameScenes.MenuName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();
        var first = g.Game.Find<AccountLogin>();

        g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        g.Game.StepFrames(3);
        g.Runtime.Scenes.LoadScene(GameScenes.MenuName);
        g.Game.StepFrames(3);
        g.Settle();

        Assert.Same(first, Assert.Single(g.Runtime.FindObjectsOfType<AccountLogin>()));
        Assert.Equal(1, g.Backend.Count("device log-in"));
        Assert.True(AccountLogin.isLoggedIn);
    }

    [Fact]
    public async Task A_log_in_outside_the_first_scene_asks_for_the_rank_before_the_identifier_is_known()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var g = OnlineGame.Embedded(folder.Embedded);
        g.Runtime.Batch(() => g.Runtime.CreateObject("Account Login").AddComponent<AccountLogin>());
        g.Load(GameScenes.BasicModeName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();

        var rank = Assert.Single(g.Backend.SentOf<GetLeaderboardAroundPlayerRequest>());
        Assert.Equal(new GetLeaderboardAroundPlayerRequest("Classic Mode High Score", 1, null), rank);
    }

    [Fact]
    public async Task A_failed_log_in_is_logged_and_leaves_the_player_logged_out()
    {
        await using var folder = await BackendFolder.OpenAsync();
        // The backend refuses a device identifier with control characters.
        await using var g = OnlineGame.Embedded(folder.Embedded, deviceId: "bad\u0001id").Load(GameScenes.MenuName);
        g.Settle();

        Assert.False(AccountLogin.isLoggedIn);
        Assert.Null(AccountLogin.guestUsername);
        Assert.Contains("[Error] Failure on Android Anonymous Login", g.LogText);
        Assert.Contains("[Error] Device log-in failed:", g.LogText);
    }
}
