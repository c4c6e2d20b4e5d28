/*
 * Checks that a rewarded advert session whose release throws still reports "unavailable" first and
 * lets the exception out afterwards. The session is terminal by then, so a later Close adds no
 * second final callback.
 */
using Brindlemoor.Services.Adverts;

namespace Brindlemoor.Services.Tests.Adverts;

public sealed class RewardedAdSessionTests
{
    [Fact]
    public void A_failing_release_still_gives_the_final_callback_and_is_raised_after_it()
    {
        var calls = new List<string>();
        var session = new RewardedAdSession(null, () => calls.Add("closed"), () => calls.Add("unavailable"), () => throw new InvalidOperationException("release"), null);

        Assert.Equal("release", Assert.Throws<InvalidOperationException>(session.Fail).Message);

        Assert.Equal(["unavailable"], calls);
        Assert.True(session.IsTerminal);
        session.Close();
        Assert.Equal(["unavailable"], calls);
    }
}
