/*
 * Reads the fleet, autoscaler and container files as text or YAML and compares their values with
 * each other and with constants of the server code. Deploy finds a file, Load parses it, and At,
 * Text and Number walk to a value and fail the test when the path or the node type is wrong.
 * Nothing is built or started, so a mismatch shows up here and not first on a cluster.
 */
using Glyphfray.Engine.Operations;
using YamlDotNet.RepresentationModel;

namespace Glyphfray.Tests.Hosts;

/// <summary>
/// The fleet files cannot run here (no container engine, no cluster): their structure is checked,
/// and that they agree with each other and with what the server does.
/// </summary>
public sealed class DeployManifestTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds Glyphfray.sln, so it
    /// does not depend on the working directory or build configuration. Whether the named file
    /// exists only shows when it is read.
    /// </summary>
    private static string Deploy(string file)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Glyphfray.sln")))
            {
                return Path.Combine(folder.FullName, "deploy", file);
            }
        }

        throw new DirectoryNotFoundException("No folder above the tests holds Glyphfray.sln.");
    }

    /// <summary>
    /// Exactly one YAML document with a mapping at its root is accepted; a second document after a
    /// "---" line would fail here and not be ignored.
    /// </summary>
    private static YamlMappingNode Load(string file)
    {
        var stream = new YamlStream();
        using var reader = new StreamReader(Deploy(file));
        stream.Load(reader);
        return Assert.IsType<YamlMappingNode>(Assert.Single(stream.Documents).RootNode);
    }

    /// <summary>
    /// Each step must land on a mapping that holds the next key. The failure message names the
    /// missing key and the full path, since a bare lookup error would not say where in the file it
    /// happened. With no keys it returns the node itself.
    /// </summary>
    private static YamlNode At(YamlNode node, params string[] path)
    {
        foreach (var key in path)
        {
            var map = Assert.IsType<YamlMappingNode>(node);
            Assert.True(map.Children.TryGetValue(new YamlScalarNode(key), out var next), $"missing {key} in {string.Join(".", path)}");
            node = next!;
        }

        return node;
    }

    /// <summary>
    /// Scalars are compared as written, so a YAML false is the text "false" here.
    /// </summary>
    private static string Text(YamlNode node, params string[] path) => Assert.IsType<YamlScalarNode>(At(node, path)).Value!;

    private static int Number(YamlNode node, params string[] path) => int.Parse(Text(node, path), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_fleet_runs_the_server_image_on_its_port_with_health_checks_that_fit_the_pings_and_a_player_counter()
    {
        var fleet = Load("fleet.yaml");
        Assert.Equal(("agones.dev/v1", "Fleet"), (Text(fleet, "apiVersion"), Text(fleet, "kind")));
        var server = At(fleet, "spec", "template", "spec");

        // Exactly one port may be listed; it is the one compared with the Containerfile below.
        var port = Assert.IsType<YamlMappingNode>(Assert.Single(Assert.IsType<YamlSequenceNode>(At(server, "ports"))));
        Assert.Equal("UDP", Text(port, "protocol"));
        var containerfile = File.ReadAllText(Deploy("Containerfile"));
        Assert.Contains($"EXPOSE {Number(port, "containerPort")}/udp", containerfile, StringComparison.Ordinal);
        // The same port number must stand in three places: the fleet's containerPort, the EXPOSE
        // line and the server's start argument. Changing one means changing all three.
        Assert.Contains($"\"-gameServerPort\", \"{Number(port, "containerPort")}\"", containerfile, StringComparison.Ordinal);

        // Two pings at least fall in every health period, and one lost ping is never fatal.
        Assert.Equal("false", Text(server, "health", "disabled"));
        Assert.True(Number(server, "health", "periodSeconds") >= 2 * OrchestrationService.HealthIntervalSeconds);
        Assert.True(Number(server, "health", "failureThreshold") >= 2);

        var container = Assert.IsType<YamlMappingNode>(Assert.Single(Assert.IsType<YamlSequenceNode>(At(server, "template", "spec", "containers"))));
        var args = Assert.IsType<YamlSequenceNode>(At(container, "args")).Children.Select(a => ((YamlScalarNode)a).Value).ToList();
        // The value is the list item right after the flag: in ["-gameMaxConnections", "16"] the
        // flag is at 0 and the number at 1.
        var maxConnections = int.Parse(args[args.IndexOf("-gameMaxConnections") + 1]!, System.Globalization.CultureInfo.InvariantCulture);
        // With a different capacity, the player counter would report a server as full too early or
        // as open when it accepts nobody else.
        Assert.Equal(maxConnections, Number(server, "counters", AgonesSidecar.PlayersCounter, "capacity"));
        Assert.NotEmpty(Text(container, "image"));
        // Longer than the drain, so that a stopping server is never killed mid-goodbye.
        Assert.True(Number(server, "template", "spec", "terminationGracePeriodSeconds") > Glyphfray.Tests.Hosts.DrainBound.Seconds);
    }

    [Fact]
    public void The_autoscaler_scales_that_fleet_within_bounds()
    {
        var fleet = Load("fleet.yaml");
        var scaler = Load("fleetautoscaler.yaml");
        Assert.Equal(("autoscaling.agones.dev/v1", "FleetAutoscaler"), (Text(scaler, "apiVersion"), Text(scaler, "kind")));
        // The two files are tied together only by this name; renaming the fleet in one of them
        // would leave the autoscaler pointing at nothing.
        Assert.Equal(Text(fleet, "metadata", "name"), Text(scaler, "spec", "fleetName"));
        Assert.Equal("Buffer", Text(scaler, "spec", "policy", "type"));
        var min = Number(scaler, "spec", "policy", "buffer", "minReplicas");
        var max = Number(scaler, "spec", "policy", "buffer", "maxReplicas");
        // Both ends are included, so with minReplicas 2 a buffer of 1 or 2 passes and 0 or 3
        // fails. It also forces minReplicas to be at least 1.
        Assert.InRange(Number(scaler, "spec", "policy", "buffer", "bufferSize"), 1, min);
        Assert.True(min <= max);
    }

    [Fact]
    public void The_image_runs_the_dedicated_server_as_a_user_without_installing_graphics_libraries()
    {
        var lines = File.ReadAllLines(Deploy("Containerfile")).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        // Only the last build stage ends up in the image, so the rules apply from the last FROM
        // line on; an earlier stage may use another base image or install packages.
        var final = lines.Skip(lines.FindLastIndex(l => l.StartsWith("FROM ", StringComparison.Ordinal))).ToList();
        Assert.Contains(final, l => l.StartsWith("FROM mcr.microsoft.com/dotnet/runtime:", StringComparison.Ordinal));
        // Exactly one USER line is allowed in that stage, so no later line can switch the account
        // back.
        var user = Assert.Single(final, l => l.StartsWith("USER ", StringComparison.Ordinal));
        Assert.DoesNotContain("root", user, StringComparison.Ordinal);
        Assert.DoesNotContain(final, l => l.Contains("apt-get", StringComparison.Ordinal) || l.Contains("apk ", StringComparison.Ordinal));
        // The flag must be part of the entry point itself, so arguments given by the fleet add to
        // it and do not replace it.
        Assert.Contains(final, l => l.StartsWith("ENTRYPOINT", StringComparison.Ordinal) && l.Contains("\"-gameServerStart\"", StringComparison.Ordinal));
    }
}

/// <summary>The longest a stopping server takes: the headless host's drain (1.5 s) and its wait for the sidecar's shutdown answer (2 s).</summary>
internal static class DrainBound
{
    public const double Seconds = 1.5 + 2;
}
