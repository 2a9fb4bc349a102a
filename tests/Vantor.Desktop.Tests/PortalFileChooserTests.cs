using Vantor.Desktop.Host;
using Vantor.Engine.Platform;

namespace Vantor.Desktop.Tests;

public class PortalFileChooserTests
{
    [Fact]
    public async Task ThePortalIsUnavailableWithoutASessionBus()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return;
        var answer = await new PortalFileChooser().PickAsync("选择文件", "文件(*.mp3)", "mp3", CancellationToken.None);
        Assert.Equal(FileChooserOutcome.Unavailable, answer.outcome);
    }
}
