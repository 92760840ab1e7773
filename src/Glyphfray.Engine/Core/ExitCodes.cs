namespace Glyphfray.Engine.Core;

/// <summary>The exit codes of the game's processes, for scripts and orchestrators.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game stopped on an error it did not expect.</summary>
    public const int Crashed = 1;

    /// <summary>A client gave up before it ever reached its server (nobody there, refused, full).</summary>
    public const int NeverConnected = 2;

    /// <summary>A client lost its server after it had connected (it went away, stopped, or sent the client away).</summary>
    public const int ConnectionLost = 3;

    /// <summary>A dedicated server cannot host what it was asked to: its port cannot be opened, or its match scene does not exist.</summary>
    public const int CannotServe = 4;
}
