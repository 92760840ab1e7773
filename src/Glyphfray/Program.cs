using Glyphfray.Hosts;
using Glyphfray.Hosts.Desktop;

var options = HostOptions.Parse(args, Environment.GetEnvironmentVariable);
return options.Headless ? HeadlessHost.Run(options) : DesktopHost.Run(options);
