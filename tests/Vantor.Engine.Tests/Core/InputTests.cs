using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;

namespace Vantor.Engine.Tests.Core;

public sealed class KeyWatcher : Behaviour
{
    public List<string> seen = new();
    protected override void Update()
    {
        if (Input.GetKeyDown("a")) seen.Add($"down {Time.frameCount}");
        if (Input.GetKey(KeyCode.A)) seen.Add($"held {Time.frameCount}");
        if (Input.GetKeyUp("a")) seen.Add($"up {Time.frameCount}");
        for (var i = 0; i < Input.touchCount; i++) seen.Add($"touch {Input.GetTouch(i).phase}");
    }
}

public class InputTests
{
    [Fact]
    public void ScriptedPressesLandInTheFrameWhoseTimeReachesThem()
    {
        using var host = new HeadlessHost(fps: 60);
        var w = new GameObject(host.Engine, "w").AddComponent<KeyWatcher>();
        // Frame k starts at unscaled time k/60: a press at 3/60 lands in frame 3.
        host.Input.Press(3 / 60.0, "a").Release(5 / 60.0, "a");
        host.Step(6);
        Assert.Equal(new[] { "down 3", "held 3", "held 4", "up 5" }, w.seen);
    }

    [Fact]
    public void TouchesReportTheirPhases()
    {
        using var host = new HeadlessHost(fps: 10, platform: RuntimePlatform.Android);
        var w = new GameObject(host.Engine, "w").AddComponent<KeyWatcher>();
        host.Input.TouchDown(0.1, 1, new Vector2(10, 10)).TouchDown(0.3, 1, new Vector2(20, 10)).TouchUp(0.4, 1);
        host.Step(5);
        Assert.Equal(new[] { "touch Began", "touch Stationary", "touch Moved", "touch Ended" }, w.seen);
        Assert.True(host.Engine.Application.isMobilePlatform);
    }

    [Theory]
    [InlineData("a", KeyCode.A)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("return", KeyCode.Return)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("up", KeyCode.UpArrow)]
    public void KeyNamesMapBothWays(string name, KeyCode code)
    {
        Assert.Equal(code, KeyNames.Parse(name));
        Assert.Equal(name, KeyNames.NameOf(code));
    }

    [Fact]
    public void OnlyWebAddressesAreOpened()
    {
        using var host = new HeadlessHost();
        var app = host.Engine.Application;
        Assert.False(app.OpenURL("file:///etc/passwd"));
        Assert.False(app.OpenURL("javascript:alert(1)"));
        Assert.True(host.Engine.Log.Contains("open address refused"));
        app.OpenURL("https://me:pa55@example.org/a/b?key=k3y");
        app.OpenURL("ftp://me:pa55@example.org/?key=k3y");
        Assert.True(host.Engine.Log.Contains("https://example.org/a/b"));
        Assert.False(host.Engine.Log.Contains("pa55") || host.Engine.Log.Contains("k3y"));
    }

    [Theory]
    [InlineData("https://u:p@host:8080/path/f.txt?x=1#y", "https://host:8080/path/f.txt")]
    [InlineData("http://host/a@b/c", "http://host/a@b/c")]
    [InlineData("http://u@host", "http://host")]
    [InlineData("not an address?secret", "not an address")]
    [InlineData("ftp://user:pass@@host/x", "ftp://host/x")]
    [InlineData("", "")]
    public void AddressesLoseCredentialsAndQueriesInTheLog(string url, string logged) =>
        Assert.Equal(logged, Vantor.Engine.Net.Addresses.ForLog(url));
}
