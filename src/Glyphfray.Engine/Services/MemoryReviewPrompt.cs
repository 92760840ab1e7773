namespace Glyphfray.Engine.Services;

/// <summary>A review prompt for tests: it keeps every request it was given.</summary>
public sealed class MemoryReviewPrompt : IReviewPrompt
{
    private readonly List<ReviewPromptRequest> requests = new();

    public IReadOnlyList<ReviewPromptRequest> Requests => requests;

    public void Schedule(ReviewPromptRequest request) => requests.Add(request);
}
