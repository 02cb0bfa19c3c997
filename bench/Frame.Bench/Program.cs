using System.Globalization;
using Halvoren.Frame.Bench;

// Numbers are printed and read the same on every machine.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var mode = args.Length > 0 ? args[0] : "all";
var rest = args.Skip(1).ToArray();
// --app PROGRAM: the start-up and idle measurements run that program (a package's, unpacked) in
// place of the build beside the benchmark.
var app = Array.IndexOf(rest, "--app");
if (app >= 0)
{
    if (app + 1 >= rest.Length)
    {
        Console.Error.WriteLine("--app needs the program to run (HalvorenOdontologia of an unpacked package)");
        return 2;
    }
    Measurements.UseProgram(Path.GetFullPath(rest[app + 1]));
    rest = [.. rest[..app], .. rest[(app + 2)..]];
}
switch (mode)
{
    // Children: one window each.
    case "anchor-text": return RawAnchors.TextWindow(rest);
    case "anchor-model": return RawAnchors.ModelWindow(rest);
    case "app-model": return AppModelRun.Run(rest.Length > 0 ? rest[0] : "rest", rest.Length > 1 ? rest[1] : null);
    case "app-alloc": return AppAllocationRun.Run(rest[0], rest.Length > 1 ? rest[1] : "rest");
    // Measurements: each runs the application and its anchor side by side and prints the ratio.
    case "idle": Measurements.Idle(); return 0;
    case "models": Measurements.Models(); return 0;
    case "startup": Measurements.Startup(); return 0;
    case "alloc": Measurements.Allocation(); return 0;
    case "all":
        Measurements.Idle();
        Measurements.Models();
        Measurements.Startup();
        Measurements.Allocation();
        return 0;
    default:
        Console.Error.WriteLine("usage: Frame.Bench [all|idle|models|startup|alloc] [--app PROGRAM]");
        return 2;
}
