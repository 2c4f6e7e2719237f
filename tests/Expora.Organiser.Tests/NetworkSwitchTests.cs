/*
 * Switches a running host between its three reachability modes and checks what a client sees in
 * each. The token from a sign-in made beforehand is compared at the end, to show that the
 * switching loses no state.
 */
namespace Expora.Organiser.Tests;

public sealed class NetworkSwitchTests
{
    [Fact]
    public async Task Offline_cuts_connections_silent_holds_requests_and_online_answers_them_with_the_state_kept()
    {
        await using var organiser = await Organiser.StartAsync();
        var token = (await organiser.SignInAsync("visitatore@expora.test"))["token"];
        // The ten-second timeout makes the test fail soon if a held request is never answered.
        using var http = new HttpClient { BaseAddress = organiser.Host.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

        organiser.Host.Network.Mode = Reachability.Offline;
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("/ping"));

        organiser.Host.Network.Mode = Reachability.Silent;
        // Not awaited here, because it should complete only after the switch to Online.
        var held = http.GetAsync("/ping");
        await Task.Delay(300);
        Assert.False(held.IsCompleted);

        organiser.Host.Network.Mode = Reachability.Online;
        using var answer = await held;
        Assert.Equal("pong", await answer.Content.ReadAsStringAsync());
        Assert.Equal(token, organiser.Host.State.TokenOf("101"));
    }
}
