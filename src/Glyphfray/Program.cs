/*
 * Answers a help request without starting a host, otherwise parses the options once and returns
 * the host's exit code.
 */
using Glyphfray.Game.Bootstrap;
using Glyphfray.Hosts;
using Glyphfray.Hosts.Desktop;

if (CommandLineFlags.WantsHelp(args))
{
    Console.Out.Write(CommandLineFlags.HelpText());
    return 0;
}

var options = HostOptions.Parse(args, Environment.GetEnvironmentVariable);
return options.Headless ? HeadlessHost.Run(options) : DesktopHost.Run(options);
