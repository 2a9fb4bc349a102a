/*
 * Walks the account panel through a refused registration, a successful one, logging out and
 * logging in again, against a real server started for the test. Scripted clicks and expectations
 * drive the scene, while the Submit helper fills the fields directly and waits for the panel's
 * network task. The stored account is checked beside the screen text at the main steps.
 */
using Vantor.Game;
using Vantor.Game.Hub;
using Vantor.Game.Online;

namespace Vantor.Verifier.Tests;

/// <summary>The player card's ACCOUNT panel against a running server.</summary>
public sealed class AccountPanelTests
{
    [Fact]
    public async Task APlayerRegistersOnTheCardSeesTheAccountAndLogsOut()
    {
        var root = Directory.CreateTempSubdirectory("vantor-account-server-").FullName;
        await using var server = await ServerStart.StartAsync(root);
        var data = Directory.CreateTempSubdirectory("vantor-account-").FullName;
        File.WriteAllText(Path.Combine(data, "servers.xml"),
            $"<Servers><OnlineServer>{server.OnlineAddress}</OnlineServer><OnlineCertificateSha256>{server.CertificateSha256}</OnlineCertificateSha256></Servers>");
        using var run = new SceneRun(new SceneRunOptions { Scene = MembersScene.Name, DataDir = data, MaxSeconds = 600 }, GameScenes.Register);
        run.Run("0.1 click \"PLAYER CARD\"\n0.5 click \"ACCOUNT\"\n0.9 expect \"NOT LOGGED IN: RUNS STAY ON THIS MACHINE\"");
        var panel = run.Engine.FindObjectOfType<AccountPanel>()!;

        async Task Submit(string name, string password, string button)
        {
            panel.NameField.text = name;
            panel.PasswordField.text = password;
            run.Run($"0.01 click \"{button}\"");
            // The reply arrives outside the scripted frames, so it is awaited here and its text is
            // looked for in the next Run. Working may be null when nothing is pending.
            if (panel.Working is { } asking) await asking.WaitAsync(TimeSpan.FromSeconds(20));
        }
        await Submit("mika", "short", "REGISTER");
        run.Run("0.1 expect \"the password needs at least 8 characters\"");
        Assert.Null(OnlineAccount.Read(data));
        await Submit("Mika", "long enough", "REGISTER");
        run.Run("0.1 expect \"ONLINE AS Mika\"\n0.2 expect-not \"long enough\"");
        Assert.NotNull(OnlineAccount.Read(data));
        Assert.Equal("", panel.PasswordField.text);

        run.Run("0.1 click \"LOG OUT\"\n0.3 expect \"NOT LOGGED IN: RUNS STAY ON THIS MACHINE\"");
        Assert.Null(OnlineAccount.Read(data));
        // The local account is already gone, but a task may still be running; it is finished
        // before the next login starts.
        if (panel.Working is { } forgetting) await forgetting.WaitAsync(TimeSpan.FromSeconds(20));
        // Names match regardless of case, and the panel shows the spelling used at registration.
        await Submit("MIKA", "long enough", "LOG IN");
        run.Run("0.1 expect \"ONLINE AS Mika\"");
    }
}
