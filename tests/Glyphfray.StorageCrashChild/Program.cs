using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;

// Saves the store again and again, each time with a higher counter and a large padding string
// made of one letter that follows the counter, so that a file mixing two saves shows. Prints
// "saved N" only once save N is complete. The crash test kills this process at random moments;
// the time limit makes it stop by itself should the test itself die first.
if (args.Length != 3
    || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var paddingLength)
    || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var maxSeconds))
{
    Console.Error.WriteLine("usage: Glyphfray.StorageCrashChild <settings file> <padding length> <max seconds>");
    return 2;
}

var problems = new ProblemSink();
var store = new SettingsStore(args[0], new Logger(new ConsoleLogSink(), problems));
var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
var counter = store.GetInt(CrashChildKeys.Counter);
while (!problems.Seen && DateTime.UtcNow < deadline)
{
    counter++;
    store.SetInt(CrashChildKeys.Counter, counter);
    store.SetString(CrashChildKeys.Padding, new string(CrashChildKeys.PaddingLetter(counter), paddingLength));
    store.Save();
    if (problems.Seen)
    {
        break;
    }

    Console.Out.WriteLine($"saved {counter}");
    Console.Out.Flush();
}

// A warning (damaged file) or an error (failed save) means the run proves nothing.
return problems.Seen ? 1 : 3;

internal static class CrashChildKeys
{
    public const string Counter = "counter";
    public const string Padding = "padding";

    public static char PaddingLetter(int counter) => (char)('a' + counter % 26);
}

internal sealed class ProblemSink : ILogSink
{
    public bool Seen { get; private set; }

    public void Write(LogLevel level, string message) => Seen |= level != LogLevel.Info;
}
