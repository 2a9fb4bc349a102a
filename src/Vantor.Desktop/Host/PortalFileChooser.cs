using Tmds.DBus.Protocol;
using Vantor.Engine.Platform;

namespace Vantor.Desktop.Host;

/// <summary>
/// The Linux desktop's own file chooser through the XDG desktop portal (org.freedesktop.portal.FileChooser on the
/// session bus): OpenFile with one filter, then the Response signal of its request. No session bus, no portal or
/// no answer to the call within a few seconds counts as unavailable.
/// </summary>
public sealed class PortalFileChooser : IFileChooser
{
    const string Destination = "org.freedesktop.portal.Desktop", ObjectPath = "/org/freedesktop/portal/desktop";
    const string Interface = "org.freedesktop.portal.FileChooser", RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>Seconds allowed to reach the bus and have the call taken (the player's choosing is not counted).</summary>
    public double ConnectSeconds { get; init; } = 3;

    public async Task<FileChooserAnswer> PickAsync(string title, string filterName, string extension, CancellationToken cancel)
    {
        var address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return FileChooserAnswer.Unavailable;
        using var connection = new DBusConnection(address);
        var answer = new TaskCompletionSource<FileChooserAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                limit.CancelAfter(TimeSpan.FromSeconds(ConnectSeconds));
                await connection.ConnectAsync().AsTask().WaitAsync(limit.Token);
            }
            var token = "vantor" + Guid.NewGuid().ToString("N")[..12];
            var sender = (connection.UniqueName ?? "").TrimStart(':').Replace('.', '_');
            var handle = $"{ObjectPath}/request/{sender}/{token}";
            // Watched before the call, so an answer that comes at once is not missed.
            using var watch = await connection.WatchSignalAsync(Destination, handle, RequestInterface, "Response",
                static (Message m, object? _) => ReadResponse(m),
                (Notification<FileChooserAnswer> n) =>
                {
                    if (n.HasValue) answer.TrySetResult(n.Value);
                    else if (n.IsCompletion) answer.TrySetResult(FileChooserAnswer.Unavailable);
                },
                ObserverFlags.None, false, null);
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                limit.CancelAfter(TimeSpan.FromSeconds(ConnectSeconds));
                await connection.CallMethodAsync(OpenFile(connection, title, filterName, extension, token),
                    static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).WaitAsync(limit.Token);
            }
            using (cancel.Register(() => answer.TrySetResult(FileChooserAnswer.Cancelled)))
                return await answer.Task;
        }
        catch (Exception e) when (e is DBusExceptionBase or OperationCanceledException or TimeoutException or IOException
            or System.Net.Sockets.SocketException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return cancel.IsCancellationRequested ? FileChooserAnswer.Cancelled : FileChooserAnswer.Unavailable;
        }
    }

    static MessageBuffer OpenFile(DBusConnection connection, string title, string filterName, string extension, string token)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(destination: Destination, path: ObjectPath, @interface: Interface, signature: "ssa{sv}", member: "OpenFile");
        w.WriteString("");
        w.WriteString(title);
        var options = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("handle_token");
        w.WriteVariantString(token);
        w.WriteDictionaryEntryStart();
        w.WriteString("modal");
        w.WriteVariantBool(true);
        // filters: a(sa(us)), one filter with one glob pattern (kind 0).
        w.WriteDictionaryEntryStart();
        w.WriteString("filters");
        w.WriteSignature("a(sa(us))");
        var filters = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteString(filterName);
        var patterns = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteUInt32(0);
        w.WriteString("*." + extension);
        w.WriteArrayEnd(patterns);
        w.WriteArrayEnd(filters);
        w.WriteDictionaryEnd(options);
        return w.CreateMessage();
    }

    /// <summary>Response: 0 with "uris" picked, 1 cancelled, anything else ended otherwise.</summary>
    static FileChooserAnswer ReadResponse(Message m)
    {
        var reader = m.GetBodyReader();
        var code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (code != 0 || !results.TryGetValue("uris", out var uris)) return FileChooserAnswer.Cancelled;
        var list = uris.GetArray<string>();
        if (list.Length == 0 || !Uri.TryCreate(list[0], UriKind.Absolute, out var uri) || !uri.IsFile) return FileChooserAnswer.Cancelled;
        return new FileChooserAnswer(FileChooserOutcome.Picked, uri.LocalPath);
    }
}

/// <summary>The desktop file chooser of the running system.</summary>
public static class DesktopFileChooser
{
    /// <summary>The portal on Linux; null elsewhere (Windows has its common dialog, called directly).</summary>
    public static IFileChooser? ForThisSystem() => OperatingSystem.IsLinux() ? new PortalFileChooser() : null;
}
