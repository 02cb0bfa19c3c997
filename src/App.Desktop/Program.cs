using System.Globalization;
using Halvoren.App;
using Halvoren.App.Automation;
using Halvoren.App.Platform;
using Halvoren.App.Ui;
using Halvoren.Engine.Desktop;
using Halvoren.Engine.Hosting;

// Numbers in texts and logs are written the same on every machine (a Spanish locale would write a decimal comma).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
MallocArenas.Limit();

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(CommandLine.VersionText);
    return 0;
}

var folders = AppFolders.Resolve(options.DataDir);
var dataFolder = folders.Data;
using var folderLock = DataFolderLock.TryAcquire(dataFolder);
if (folderLock is null)
{
    Console.Error.WriteLine($"Halvoren Odontología is already running with the data folder {dataFolder}; this start ends here and leaves it running.");
    return 3;
}
// One instance per data folder records the start's compiled methods (the lock above).
StartupJitProfile.Begin(folders);
using var signals = ShutdownSignals.Listen();

try
{
    // The embedded server starts, and the first pictures are painted, while the window opens.
    var start = AppStart.Begin(options);
    using IBackEnd backEnd = options.Headless ? new HeadlessHost(options.WindowSize.Width, options.WindowSize.Height) : new DesktopBackEnd(Palette.Background, new DesktopHostOptions { Width = options.WindowSize.Width, Height = options.WindowSize.Height, OpeningFailed = WindowRefused });
    signals.OnQuit(() => backEnd.Window.RequestQuit(0));
    using var host = AppHost.Create(start, options, backEnd);
    return host.Run(options.StartScene);
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"Settings error: {e.Message}");
    return 2;
}
catch (ScriptException e)
{
    Console.Error.WriteLine($"Script error at {e.Message}");
    return 1;
}
catch (WindowUnavailableException e)
{
    return WindowRefused(e);
}

static int WindowRefused(WindowUnavailableException e)
{
    Console.Error.WriteLine($"Halvoren Odontología cannot open its window. {e.Message}");
    return 4;
}
