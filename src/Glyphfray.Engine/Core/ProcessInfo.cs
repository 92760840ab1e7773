namespace Glyphfray.Engine.Core;

/// <summary>What the world knows of the process it runs in. Hosts fill it; tests invent it.</summary>
public sealed class ProcessInfo
{
    public string[] CommandLineArgs { get; init; } = Array.Empty<string>();

    /// <summary>False for a process that cannot draw (no display, or a headless host).</summary>
    public bool HasGraphicsDevice { get; init; }

    /// <summary>The game's version text, shown to players and compared with announced matches.</summary>
    public string Version { get; init; } = "0.0.0";

    /// <summary>A frame rate no host ever waits for: frames as fast as they come.</summary>
    public const int UnlimitedFrameRate = int.MaxValue;

    /// <summary>
    /// Frames per second the host should not exceed; 0 or less when the game sets none (each host
    /// then keeps its own default), <see cref="UnlimitedFrameRate"/> for none at all.
    /// </summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool QuitRequested { get; private set; }

    /// <summary>What the process should exit with once it has quit (<see cref="ExitCodes"/>); the first quit decides.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised once when the game asks to quit.</summary>
    public event Action? Quitting;

    public void Quit(int exitCode = ExitCodes.Ok)
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        ExitCode = exitCode;
        Quitting?.Invoke();
    }
}
