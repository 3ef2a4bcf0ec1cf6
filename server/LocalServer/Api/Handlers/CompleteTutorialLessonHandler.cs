using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"completeTutorialLesson": marks one lesson done (again is harmless) and sends the whole field back.</summary>
internal sealed class CompleteTutorialLessonHandler : IApiHandler
{
    /// <summary>The field holds at most this many lessons; the game has six.</summary>
    public const int MaxLessons = 64;

    public string Id => "completeTutorialLesson";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var lesson = context.RequiredInt("lesson_id");
        if (lesson is < 0 or >= MaxLessons)
        {
            throw ApiRejection.BadRequest($"lesson {lesson} is out of range");
        }
        PlayerProfiles.SetLessonDone(context.Db, player.Id, lesson);
        context.Push("setPlayerTutorial", ProfileCommands.Tutorial(context.Db, player.Id));
        context.Reply(new JsonObject());
    }
}
