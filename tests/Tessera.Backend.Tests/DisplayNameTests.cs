using System.Net;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

/// <summary>Names are judged by what a reader sees, not by code points: a flag is one character, hidden text is refused.</summary>
public sealed class DisplayNameTests
{
    private static readonly string Flags13 = string.Concat(Enumerable.Repeat("\U0001F1EB\U0001F1F7", 13));

    public static TheoryData<string, bool> Names() => new()
    {
        // 26 code points, 13 visible characters.
        { Flags13, true },
        { string.Concat(Enumerable.Repeat("\U0001F1EB\U0001F1F7", 26)), false },
        // One visible character carrying 24 accents draws over the rows around it.
        { "a" + new string('\u0301', 24), false },
        { "Nguyê\u0323n", true },
        { "e\u0301" + new string('x', 24), true },
        { "a\U000E0068", false },
        { "\uE000", false },
        { "a\uE000", false },
        { "a\uFFFC", false },
        { "a\uFFFF", false },
        { "a\uFDD0", false },
        { "a\U0010FFFE", false },
        { "a\U000F0000", false },
        // Unassigned in every Unicode version so far.
        { "a\u0378", false },
        { "👨‍👩‍👧‍👦 family", true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Display_and_social_names_take_graphemes_and_refuse_hidden_code_points(string name, bool accepted)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");

        var display = await client.SendAsync(HttpMethod.Put, "/account/display-name", new UpdateDisplayNameRequest(name));
        var social = await client.SendAsync(HttpMethod.Post, "/social/sign-in", new SocialSignInRequest(name, "pw-" + name.Length), ticket: "");

        if (accepted)
        {
            Assert.Equal(name, (await Client.OkAsync<UpdateDisplayNameResult>(display)).DisplayName);
            Assert.Equal(name, (await Client.OkAsync<SocialSignInResult>(social)).Name);
        }
        else
        {
            await Client.ProblemAsync(display, HttpStatusCode.BadRequest);
            await Client.ProblemAsync(social, HttpStatusCode.BadRequest);
            Assert.Null((await client.AccountAsync()).DisplayName);
        }
    }
}
