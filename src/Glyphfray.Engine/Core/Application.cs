/*
 * Forwards each member to the process facilities of World.Current, looked up anew on every access,
 * so the result follows whichever world is current at that moment and nothing is stored here.
 */
namespace Glyphfray.Engine.Core;

/// <summary>The running world's process facilities.</summary>
public static class Application
{
    private static ProcessInfo Process => World.Current.Process;

    public static string[] CommandLineArgs => Process.CommandLineArgs;

    public static bool HasGraphicsDevice => Process.HasGraphicsDevice;


    public static string Version => Process.Version;

    public static int TargetFrameRate
    {
        get => Process.TargetFrameRate;
        set => Process.TargetFrameRate = value;
    }

    public static void Quit(int exitCode = ExitCodes.Ok) => Process.Quit(exitCode);
}
