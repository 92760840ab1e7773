namespace Glyphfray.Engine.Online;

/// <summary>
/// One text download that is under way or finished. It finishes with either <see cref="Text"/>
/// (the body of a successful answer) or <see cref="Error"/> (no answer, an error status, a
/// timeout). Reading it never throws; <see cref="Dispose"/> releases the request and its
/// connection, and a download is released exactly once however often it is disposed.
/// </summary>
public abstract class TextDownload : IDisposable
{
    private int released;

    protected TextDownload(string url) => Url = url;

    public string Url { get; }

    public abstract bool IsDone { get; }

    /// <summary>The downloaded text once done without error; null otherwise.</summary>
    public abstract string? Text { get; }

    /// <summary>Why the download failed, once done; null while it runs or when it succeeded.</summary>
    public abstract string? Error { get; }

    public bool IsReleased => Volatile.Read(ref released) != 0;

    /// <summary>Something a routine can yield to wait for the end of the download.</summary>
    public abstract Task Wait();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            Release();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the request: called once, from <see cref="Dispose"/>.</summary>
    protected abstract void Release();
}
