using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Online;
using Vantor.Game.Ui;

namespace Vantor.Game.Hub;

/// <summary>
/// The player card's ACCOUNT panel: register, log in, log out, and the account's name shown on the card. The
/// server is asked off the frame thread; the panel shows the answer on the frame after it arrives.
/// </summary>
public sealed class AccountPanel : GameBehaviour
{
    public InputField NameField = null!, PasswordField = null!;
    public Text Status = null!, CardLine = null!;
    public GameObject LoggedOut = null!, LoggedIn = null!;
    public Modal Modal = null!;

    private Task<string?>? working;

    /// <summary>The background call in flight, for tests to wait on.</summary>
    public Task? Working => working;

    private string DataFolder => engine.Application.persistentDataPath;

    protected override void Start() => Show(null);

    protected override void Update()
    {
        if (working is not { IsCompleted: true } done) return;
        working = null;
        Show(done.IsCompletedSuccessfully ? done.Result : Strings["hub.account.unreachable"]);
    }

    private void Show(string? problem)
    {
        var account = OnlineAccount.Read(DataFolder);
        var (address, _) = OnlineScores.Settings(engine);
        LoggedIn.SetActive(account is not null);
        LoggedOut.SetActive(account is null && address is not null);
        CardLine.text = account is { } a ? Strings.Format("hub.account.logged_in", a.Name) : "";
        Status.text = problem ?? (address is null ? Strings["hub.account.no_server"]
            : account is { } b ? Strings.Format("hub.account.logged_in", b.Name) : Strings["hub.account.logged_out"]);
    }

    public void Open() => Modal.Open();

    public void Register() => LogIn(register: true);

    public void LogIn(bool register = false)
    {
        var (address, pin) = OnlineScores.Settings(engine);
        if (address is null || working is not null) return;
        var (name, password) = (NameField.text, PasswordField.text);
        PasswordField.text = "";
        Status.text = Strings["hub.account.working"];
        var folder = DataFolder;
        working = Task.Run(async () =>
        {
            using var client = new OnlineClient(address, pin);
            string? refusal = null;
            var session = await client.LogInAsync(name, password, register, r => refusal = r);
            if (session is { } s) OnlineAccount.Write(folder, s.Name, s.Token);
            return refusal;
        });
    }

    public void LogOut()
    {
        var (address, pin) = OnlineScores.Settings(engine);
        var account = OnlineAccount.Read(DataFolder);
        OnlineAccount.Forget(DataFolder);
        if (address is null || account is null)
        {
            Show(null);
            return;
        }
        // Logged out here at once; the server forgets the token when it is reached.
        working = Task.Run(async () =>
        {
            using var client = new OnlineClient(address, pin);
            try { await client.LogOutAsync(account.Value.Token); } catch (HttpRequestException) { } catch (TaskCanceledException) { }
            return (string?)null;
        });
        Show(null);
    }

    /// <summary>The panel, its button on the card and the account line beside the portrait.</summary>
    public static AccountPanel Build(GameObject glass, GameObject root, GameObject holder)
    {
        var panel = holder.AddComponent<AccountPanel>();
        var open = Kit.Button(glass, "account", "@hub.account", new Vector2(160, 40), new Vector2(-290, 90));
        panel.CardLine = Kit.Label(glass, "account_line", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(160, 24), new Vector2(-290, 52));

        var modal = Kit.Modal(root, "account_panel", new Vector2(560, 380), "@hub.account");
        var p = modal.Panel.gameObject;
        panel.Status = Kit.Label(p, "account_status", "", TypeScale.Body, Palette.Text, TextAnchor.MiddleCenter, new Vector2(500, 30), new Vector2(0, 110));
        panel.LoggedOut = UIBuilder.CreateRect(p, "logged_out", new Vector2(0, -10), new Vector2(520, 200)).gameObject;
        var lo = panel.LoggedOut;
        Kit.Caption(lo, "@hub.account.name", new Vector2(-200, 64));
        panel.NameField = KitField.TextField(lo, "account_name", new Vector2(300, 40), "", at: new Vector2(60, 64));
        Kit.Caption(lo, "@hub.account.password", new Vector2(-200, 14));
        panel.PasswordField = KitField.TextField(lo, "account_password", new Vector2(300, 40), "", at: new Vector2(60, 14));
        panel.PasswordField.contentType = ContentType.Password;
        Kit.Button(lo, "log_in", "@hub.account.log_in", new Vector2(160, 44), new Vector2(-90, -50)).onClick.AddListener(() => panel.LogIn());
        Kit.Button(lo, "register", "@hub.account.register", new Vector2(160, 44), new Vector2(90, -50)).onClick.AddListener(panel.Register);
        panel.LoggedIn = UIBuilder.CreateRect(p, "logged_in", new Vector2(0, 20), new Vector2(520, 60)).gameObject;
        Kit.Button(panel.LoggedIn, "log_out", "@hub.account.log_out", new Vector2(160, 44)).onClick.AddListener(panel.LogOut);
        Kit.Button(p, "close_account", "@hub.close", new Vector2(150, 44), new Vector2(0, -140)).onClick.AddListener(modal.Hide);
        modal.Close = modal.Hide;
        panel.Modal = modal;
        open.onClick.AddListener(panel.Open);
        return panel;
    }
}
