/*
 * Checks how SettingsLocation.Resolve picks the folder that holds settings.json. Command line,
 * variable lookup, platform choice and application data folder are passed in, so the table covers
 * every platform's rules on any machine and leaves the real environment alone. The last two tests
 * omit the platform arguments and so run with the defaults.
 */
using Glyphfray.Engine.Storage;

namespace Glyphfray.Tests.Engine.Storage;

public sealed class SettingsLocationTests
{
    private const string AppData = "/appdata";

    // args, environment ("NAME=value;..."), whether the platform follows XDG, expected folder.
    public static TheoryData<string[], string, bool, string> Cases => new()
    {
        { ["-configDir", "/flag"], "GLYPHFRAY_CONFIG_DIR=/env;XDG_CONFIG_HOME=/xdg;HOME=/home/p", true, "/flag" },
        { ["-configDir", "/first", "-batchmode", "-configDir", "/last"], "", true, "/last" },
        { ["-configDir"], "GLYPHFRAY_CONFIG_DIR=/env", true, "/env" },
        { ["-configDir", "-batchmode"], "GLYPHFRAY_CONFIG_DIR=/env", true, "/env" },
        { [], "GLYPHFRAY_CONFIG_DIR=/env;XDG_CONFIG_HOME=/xdg;HOME=/home/p", true, "/env" },
        { [], "GLYPHFRAY_CONFIG_DIR=;XDG_CONFIG_HOME=/xdg;HOME=/home/p", true, "/xdg/glyphfray" },
        { [], "XDG_CONFIG_HOME=relative/xdg;HOME=/home/p", true, "/home/p/.config/glyphfray" },
        { [], "HOME=/home/p", true, "/home/p/.config/glyphfray" },
        { [], "XDG_CONFIG_HOME=/xdg;HOME=/home/p", false, "/appdata/Glyphfray" },
        { ["-configDir", "/flag"], "", false, "/flag" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settings_file_is_found_by_flag_then_variable_then_platform_folder(
        string[] args, string environment, bool usesXdg, string expectedFolder)
    {
        // Dropping empty entries matters for cases with no variables: a blank pair would have no
        // second half and pair[1] would throw. "NAME=" still yields a variable that is set but
        // blank, which the case falling through to /xdg needs.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        var path = SettingsLocation.Resolve(args, name => variables.GetValueOrDefault(name), usesXdg, () => AppData);

        // GetFullPath makes the expectation hold on Windows too, where "/flag" becomes a folder on
        // the current drive.
        Assert.Equal(Path.Combine(Path.GetFullPath(expectedFolder), "settings.json"), path);
    }

    [Fact]
    public void A_relative_folder_is_taken_from_the_current_directory()
    {
        var path = SettingsLocation.Resolve(["-configDir", "run/config"], _ => null);

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "run", "config", "settings.json"), path);
    }

    [Fact]
    public void Only_windows_and_macos_use_the_application_data_folder()
    {
        // The lookup offers XDG values on every system, so on Windows and macOS the test also
        // shows that they are ignored. Each run covers only the branch of the system it runs on.
        var path = SettingsLocation.Resolve([], name => name switch
        {
            "XDG_CONFIG_HOME" => "/xdg",
            "HOME" => "/home/p",
            _ => null,
        });

        var expected = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Glyphfray", "settings.json")
            : "/xdg/glyphfray/settings.json";
        Assert.Equal(expected, path);
    }
}
