using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Halvoren.Engine.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where no X display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: window tests need an X server (run them under xvfb-run).";
    }
}

/// <summary>A test of what happens with no display at all: skipped where one is set.</summary>
public sealed class NoDisplayFactAttribute : FactAttribute
{
    public NoDisplayFactAttribute()
    {
        if (DesktopHost.HasDisplay()) Skip = "A display is set: this test checks the refusal without one.";
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Desktop window";
}

/// <summary>
/// The one window of the test process. raylib keeps one window per process and its GL context
/// lives on the thread that opened it, while xunit may resume a test on any thread; so the
/// window gets a thread of its own and tests hand their work to it.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private Thread? _thread;
    private DesktopHost? _host;
    private PrivateDisplay? _display;

    public string Folder { get; } = Directory.CreateTempSubdirectory("halvoren-desktop-tests-").FullName;

    public T Run<T>(Func<DesktopHost, T> work)
    {
        _thread ??= StartThread();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                if (_host is null && OperatingSystem.IsLinux()) _display ??= PrivateDisplay.TryStart();
                _host ??= new DesktopHost(new DesktopHostOptions { TargetFps = 0, VSync = false });
                result = work(_host);
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("The window thread did not finish the test's work in two minutes.");
        failure?.Throw();
        return result;
    }

    public void Run(Action<DesktopHost> work) => Run(h => { work(h); return 0; });

    private Thread StartThread()
    {
        var t = new Thread(() =>
        {
            foreach (var item in _work.GetConsumingEnumerable()) item();
            _host?.Dispose();
        })
        { IsBackground = true, Name = "Desktop window" };
        t.Start();
        return t;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(20));
        _work.Dispose();
        _display?.Dispose();
        // HALVOREN_KEEP_TEST_SCREENSHOTS=1 keeps the pictures to look at after a run.
        if (Environment.GetEnvironmentVariable("HALVOREN_KEEP_TEST_SCREENSHOTS") is null) try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
