/*
 * Runs the game headless for 3,600 frames with an autoplay pilot of a given profile, then compares
 * the reaction figures the pilot recorded about itself. The second test leaves the game out and
 * checks how profile names are parsed.
 */
using Engine;
using Game;

namespace Game.Tests.Soak;

public sealed class PilotProfileTests
{
    private static AutoplayPilot Play(PilotProfile profile)
    {
        // Host and pilot share seed 3, so the two runs differ in their profile alone.
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 3, ScreenWidth = 540, ScreenHeight = 960 });
        var pilot = new AutoplayPilot(host.Instance, AutoplayOptions.For(profile, 3), host.InputScript);
        host.Instance.Input.Backend = pilot;
        GameBootstrap.Start(host.Instance, new GameOptions { SkipTutorial = true, SkipMainMenu = true });
        host.RunFrames(60 * 60);
        return pilot;
    }

    [Fact]
    public void A_novice_reacts_slower_than_an_expert_by_the_pilots_own_clock()
    {
        var novice = Play(PilotProfile.Novice);
        var expert = Play(PilotProfile.Expert);
        // Three reactions on each side keep the means below from resting on an empty or tiny
        // sample.
        Assert.True(novice.Reactions >= 3 && expert.Reactions >= 3, $"reactions: novice {novice.Reactions}, expert {expert.Reactions}");
        Assert.InRange(novice.MeanReactionSeconds, 0.4, 0.7);
        Assert.InRange(expert.MeanReactionSeconds, 0.1, 0.3);
    }

    [Theory]
    [InlineData("novice", PilotProfile.Novice, true)]
    [InlineData("Expert", PilotProfile.Expert, true)]
    [InlineData("average", PilotProfile.Average, true)]
    [InlineData("1", PilotProfile.Novice, false)]
    [InlineData("pro", PilotProfile.Novice, false)]
    [InlineData("", PilotProfile.Novice, false)]
    public void Profiles_are_read_by_name_only(string text, PilotProfile expected, bool ok)
    {
        Assert.Equal(ok, AutoplayOptions.TryParseProfile(text, out var p));
        // A refused text promises nothing about p, so the expected profile in those rows is
        // ignored.
        if (ok)
        {
            Assert.Equal(expected, p);
        }
    }
}
