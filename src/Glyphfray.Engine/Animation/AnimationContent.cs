using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Animation;

/// <summary>
/// The animation component kinds of templates and scenes:
/// <c>{ "type": "Animator", "controller": "Fighter", "eventsToChildren": true }</c>, where the
/// controller is content/animation/Fighter.json.
/// </summary>
public static class AnimationContent
{
    public static void Register(SceneContent content)
    {
        content.RegisterComponent(nameof(Animator), (go, d, scenes) =>
        {
            var path = d.String("controller");
            if (!scenes.Library.Exists(AnimatorControllers.FileOf(path)))
            {
                throw d.Error("controller", $"names the controller \"{path}\", but there is no content/{AnimatorControllers.FileOf(path)}");
            }

            go.AddComponent(new Animator
            {
                Controller = AnimatorControllers.Of(scenes.World).Load(scenes.Library, path),
                EventsToChildren = d.Bool("eventsToChildren"),
            });
        });
    }
}
