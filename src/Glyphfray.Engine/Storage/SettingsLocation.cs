namespace Glyphfray.Engine.Storage;

/// <summary>Where the settings file lives for this process.</summary>
public static class SettingsLocation
{
    public const string FileName = "settings.json";

    /// <summary>Command-line flag naming the settings folder; tests and side-by-side instances use it.</summary>
    public const string FolderFlag = "-configDir";

    public const string FolderVariable = "GLYPHFRAY_CONFIG_DIR";

    /// <summary>
    /// The settings file's full path: the folder given by <c>-configDir DIR</c>, else by
    /// <c>GLYPHFRAY_CONFIG_DIR</c>, else the user's configuration folder for this platform.
    /// The folder may not exist yet; the store creates it on its first save.
    /// </summary>
    public static string Resolve(string[] args, Func<string, string?> getEnv) =>
        Resolve(
            args,
            getEnv,
            usesXdg: !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS(),
            () => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string Resolve(string[] args, Func<string, string?> getEnv, bool usesXdg, Func<string> appDataFolder)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(getEnv);
        var folder = FolderFromArgs(args)
            ?? NonEmpty(getEnv(FolderVariable))
            ?? (usesXdg ? XdgFolder(getEnv) : Path.Combine(appDataFolder(), "Glyphfray"));
        return Path.Combine(Path.GetFullPath(folder), FileName);
    }

    private static string? FolderFromArgs(string[] args)
    {
        string? folder = null;
        // The last flag wins, so a launcher's default can be overridden by appending to it.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (string.Equals(args[i], FolderFlag, StringComparison.OrdinalIgnoreCase)
                && NonEmpty(args[i + 1]) is { } value && !value.StartsWith('-'))
            {
                folder = value;
            }
        }

        return folder;
    }

    private static string XdgFolder(Func<string, string?> getEnv)
    {
        // The XDG rules say a relative XDG_CONFIG_HOME is invalid and must be ignored.
        if (NonEmpty(getEnv("XDG_CONFIG_HOME")) is { } configHome && Path.IsPathRooted(configHome))
        {
            return Path.Combine(configHome, "glyphfray");
        }

        var home = NonEmpty(getEnv("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "glyphfray");
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
