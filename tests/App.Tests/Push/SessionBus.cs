/*
 * Gives the desktop notification tests a real D-Bus daemon and a notification server whose side of
 * the talk they can inspect. StartAsync launches the daemon, connects to it and, if asked, claims
 * the notification name. Calls from the client under test then arrive in HandleMethodAsync, which
 * records them in Shown, and Click sends the answer a user's click would cause. The two attributes
 * skip their tests where Daemon finds no program, because StartAsync relies on one being there.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Halvoren.App.Tests.Push;

/// <summary>A test that needs the dbus-daemon program: skipped, with the reason, where it is missing.</summary>
public sealed class SessionBusFactAttribute : FactAttribute
{
    public SessionBusFactAttribute()
    {
        if (SessionBus.Daemon() is null) Skip = "dbus-daemon is not installed (Debian package dbus-daemon).";
    }
}

/// <summary>A theory that needs the dbus-daemon program.</summary>
public sealed class SessionBusTheoryAttribute : TheoryAttribute
{
    public SessionBusTheoryAttribute()
    {
        if (SessionBus.Daemon() is null) Skip = "dbus-daemon is not installed (Debian package dbus-daemon).";
    }
}

/// <summary>
/// A private session bus (a dbus-daemon of its own on a socket in a temporary folder) with a
/// notification server on it that records every Notify call and can report a click on one.
/// </summary>
internal sealed class SessionBus : IAsyncDisposable, IPathMethodHandler
{
    private readonly Process _daemon;
    private readonly string _folder;
    /// <summary>
    /// The notification server's own connection; the client under test opens another one to
    /// Address.
    /// </summary>
    private readonly DBusConnection _server;
    /// <summary>
    /// Incremented before use, so the first notification gets id 1.
    /// </summary>
    private uint _lastId;
    /// <summary>
    /// Set in StartAsync before the handler is registered, so no call can see it unset.
    /// </summary>
    private bool _markup;

    private SessionBus(Process daemon, string folder, string address, DBusConnection server)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
        _server = server;
    }

    public string Address { get; }

    /// <summary>(id, application name, summary, body, actions) of every Notify call.</summary>
    public ConcurrentQueue<(uint Id, string App, string Summary, string Body, string[] Actions)> Shown { get; } = new();

    /// <summary>
    /// Inside this class the name hides System.IO.Path, which is why StartAsync writes that one out
    /// in full.
    /// </summary>
    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    /// <summary>
    /// Returns the first path that exists, or null when neither does.
    /// </summary>
    public static string? Daemon() =>
        new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    /// <param name="markup">Whether the notification server says it reads markup in bodies.</param>
    public static async Task<SessionBus> StartAsync(bool withNotificationServer = true, bool markup = false)
    {
        var folder = Directory.CreateTempSubdirectory("halvoren-bus-").FullName;
        var address = "unix:path=" + System.IO.Path.Combine(folder, "bus");
        var psi = new ProcessStartInfo(Daemon()!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With --nofork the daemon stays in the process started here, so killing that process ends
        // it. With --print-address it writes a line to standard output, which serves below as the
        // sign that it is ready.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--address=" + address, "--print-address" }) psi.ArgumentList.Add(a);
        var daemon = Process.Start(psi)!;
        using var ready = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var printed = await daemon.StandardOutput.ReadLineAsync(ready.Token);
        // The line is null when the output closes without one, as when the daemon exits early. It
        // is killed first so that reading its errors to the end can finish.
        if (string.IsNullOrEmpty(printed))
        {
            daemon.Kill();
            Assert.Fail("dbus-daemon did not start: " + await daemon.StandardError.ReadToEndAsync(ready.Token));
        }

        var server = new DBusConnection(address);
        await server.ConnectAsync();
        var bus = new SessionBus(daemon, folder, address, server) { _markup = markup };
        if (withNotificationServer)
        {
            // The handler is in place before the name is claimed, so a client that finds the name
            // also gets its calls answered.
            server.AddMethodHandler(bus);
            await server.RequestNameAsync("org.freedesktop.Notifications");
        }
        return bus;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Only the member name is looked at, not the interface.
        switch (request.MemberAsString)
        {
            case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    // Listing body-markup is what tells a client that it has to escape the text of
                    // the body.
                    writer.WriteArray(_markup ? new[] { "actions", "body", "body-markup" } : new[] { "actions", "body" });
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "Notify":
                {
                    var reader = request.GetBodyReader();
                    var app = reader.ReadString();
                    // Arguments must be read in the order they were sent, so the replaced id here
                    // and the icon after it are read and thrown away to get to the summary. What
                    // follows the actions is left unread.
                    reader.ReadUInt32();
                    reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    var actions = reader.ReadArrayOfString();
                    var id = Interlocked.Increment(ref _lastId);
                    // Recorded before the reply goes out, so a client that has its id can count on
                    // the entry being here.
                    Shown.Enqueue((id, app, summary, body, actions));
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            default:
                // An error reply keeps a caller of any other method from waiting for an answer.
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>Reports that the user clicked notification <paramref name="id"/> (its "default" action).</summary>
    public void Click(uint id)
    {
        using var writer = _server.GetMessageWriter();
        // The null destination makes this a broadcast signal; the signature us means the id and
        // then the action key, written in that order.
        writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        Assert.True(_server.TrySendMessage(writer.CreateMessage()));
    }

    public async ValueTask DisposeAsync()
    {
        // The connection closes first, then the daemon is stopped and waited for, and only then is
        // the folder with its socket deleted.
        _server.Dispose();
        try { _daemon.Kill(); await _daemon.WaitForExitAsync(); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        await Task.CompletedTask;
    }
}
