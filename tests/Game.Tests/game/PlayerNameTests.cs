/*
 * Follows a name change from the request body of SetPlayerNameLogic to the effect of the server's
 * reply on the profile. The scene plays the server by handing the reply text to the transaction
 * controller.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class PlayerNameTests
{
    [Fact]
    public void The_name_is_sent_without_surrounding_blanks()
    {
        // Trimming takes the outer blanks, the tab included, and leaves the two inner spaces
        // alone.
        var logic = new SetPlayerNameLogic("  Ann  Lee \t", false);
        var writer = new DictWriter();
        logic.GetData(writer);
        Assert.Equal("{\"player_name\":\"Ann  Lee\",\"reject_bad_words\":false}", writer.ToJSON());
    }

    /// <summary>
    /// On SUCCESS a name in the reply wins over the one sent, a missing name keeps the trimmed
    /// "Ann", and an empty one leaves the profile unnamed. An unknown status becomes INVALID
    /// instead of failing the reply.
    /// </summary>
    [Theory]
    // reply, result, profile name, name set
    [ExpectsLog("Requested value 'MAYBE' was not found", Optional = true)]
    [InlineData("{\"status\": \"SUCCESS\"}", SetPlayerNameLogic.eResult.SUCCESS, "Ann", true)]
    [InlineData("{\"status\": \"SUCCESS\", \"name\": \"Ann2\"}", SetPlayerNameLogic.eResult.SUCCESS, "Ann2", true)]
    [InlineData("{\"status\": \"SUCCESS\", \"name\": \"\"}", SetPlayerNameLogic.eResult.SUCCESS, "TEXT_DefaultPlayerName", false)]
    [InlineData("{\"status\": \"NOT_AVAILABLE\", \"alternatives\": [\"Ann7\", \"Ann8\"]}", SetPlayerNameLogic.eResult.NOT_AVAILABLE, "TEXT_DefaultPlayerName", false)]
    [InlineData("{\"status\": \"NOT_PERMITTED\", \"alternatives\": []}", SetPlayerNameLogic.eResult.NOT_PERMITTED, "TEXT_DefaultPlayerName", false)]
    [InlineData("{\"status\": \"MAYBE\"}", SetPlayerNameLogic.eResult.INVALID, "TEXT_DefaultPlayerName", false)]
    public void The_profile_takes_the_name_only_when_the_server_accepts_it(string reply, SetPlayerNameLogic.eResult result, string name, bool set)
    {
        using var scene = new ProfileScene();
        scene.Profile._Login("", 0, 0);
        int details = 0;
        // Subscribing after the login keeps any event the login raises out of the count.
        scene.Profile.m_playerDetailsUpdatedEvent += () => details++;
        var logic = new SetPlayerNameLogic(" Ann ", false);

        scene.Reply(logic, reply);

        Assert.Equal(result, logic.GetResult());
        Assert.Equal(name, scene.Profile.GetPlayerName());
        Assert.Equal(set, scene.Profile.HasSetPlayerName());
        // The event follows the status, not the name: it also fires once in the row where SUCCESS
        // brings an empty name.
        Assert.Equal(result == SetPlayerNameLogic.eResult.SUCCESS ? 1 : 0, details);
        if (result == SetPlayerNameLogic.eResult.NOT_AVAILABLE)
        {
            Assert.Equal(["Ann7", "Ann8"], logic.GetAlternatives()!);
        }
    }
}
