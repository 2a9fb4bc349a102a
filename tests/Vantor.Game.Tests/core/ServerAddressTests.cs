using Vantor.Game.Core;

namespace Vantor.Game.Tests.Core;

public class ServerAddressTests
{
    [Theory]
    [InlineData("https://updates.vantor.example/", true)]
    [InlineData("https://203.0.113.5:5443/", true)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("http://updates.vantor.example/", false)]
    [InlineData("http://127.0.0.1.evil.example/", false)]
    [InlineData("file:///etc/", false)]
    [InlineData("/srv/update/", false)]
    [InlineData("update/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    public void The_update_server_is_https_or_http_on_this_machine_only(string address, bool allowed) =>
        Assert.Equal(allowed, ServerSettings.Allowed(address));
}
