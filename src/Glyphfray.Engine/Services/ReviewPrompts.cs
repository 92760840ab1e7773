using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Services;

/// <summary>The review prompt of a world: the one set as a service, else a <see cref="LoggingReviewPrompt"/> made on first use.</summary>
public static class ReviewPrompts
{
    public static IReviewPrompt Of(World world) => world.GetOrAddService<IReviewPrompt>(static w => new LoggingReviewPrompt(w));
}
