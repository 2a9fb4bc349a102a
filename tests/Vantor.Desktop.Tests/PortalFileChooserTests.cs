using Vantor.Desktop.Host;
using Vantor.Engine.Platform;

namespace Vantor.Desktop.Tests;

public class PortalFileChooserTests
{
    [NoSessionBusFact]
    public async Task ThePortalIsUnavailableWithoutASessionBus()
    {
        var answer = await new PortalFileChooser().PickAsync("选择文件", "文件(*.mp3)", "mp3", CancellationToken.None);
        Assert.Equal(FileChooserOutcome.Unavailable, answer.outcome);
    }
}

/// <summary>A test of the desktop without a session bus: skipped, with the reason, where there is one to answer.</summary>
public sealed class NoSessionBusFactAttribute : FactAttribute
{
    public NoSessionBusFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            Skip = "a session bus is here (DBUS_SESSION_BUS_ADDRESS is set), so the portal may answer instead of being unavailable (unset it to run this)";
    }
}
