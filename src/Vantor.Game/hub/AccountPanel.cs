/*
 * Every button action reads the server settings, and the input fields it needs, on the frame
 * thread, then starts a Task.Run call kept in working. Update polls that task, clears the field
 * and hands the resulting string to Show. Show redraws from the account stored in the data folder,
 * so a task changes the view by writing or forgetting that account before it ends. Build creates
 * the widgets and fills the fields that are declared null!, which Show uses unchecked, so it must
 * finish before Start runs.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Online;
using Vantor.Game.Ui;

namespace Vantor.Game.Hub;

/// <summary>
/// The player card's ACCOUNT panel: register, log in, change the password, log out here or everywhere, and the
/// account's name shown on the card. The server is asked off the frame thread; the panel shows the answer on the
/// frame after it arrives.
/// </summary>
public sealed class AccountPanel : GameBehaviour
{
    public InputField NameField = null!, PasswordField = null!, OldPasswordField = null!, NewPasswordField = null!;
    public Text Status = null!, CardLine = null!;
    public GameObject LoggedOut = null!, LoggedIn = null!;
    public Modal Modal = null!;

    /// <summary>
    /// The result is the text for the status line, with null meaning the default line. While this
    /// is set, LogIn, ChangePassword and LogOutEverywhere return without doing anything.
    /// </summary>
    private Task<string?>? working;

    /// <summary>The background call in flight, for tests to wait on.</summary>
    public Task? Working => working;

    private string DataFolder => engine.Application.persistentDataPath;

    protected override void Start() => Show(null);

    protected override void Update()
    {
        // The pattern fails both for null and for a running task. IsCompleted is also true for a
        // faulted or cancelled task, so failures get past this line too.
        if (working is not { IsCompleted: true } done) return;
        working = null;
        // Result is read only after success, because on a faulted task it would throw here; a call
        // that threw shows the unreachable text instead.
        Show(done.IsCompletedSuccessfully ? done.Result : Strings["hub.account.unreachable"]);
    }

    /// <summary>
    /// Takes the line to show first, which may also be good news such as a changed password. With
    /// null, a missing server address comes before the account: a stored account without an address
    /// still shows the logged-in half and the name on the card, but the status says there is no
    /// server. With neither, both halves are hidden.
    /// </summary>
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
        // The password is already in a local, so the field can be emptied at once; the name stays
        // for another try.
        PasswordField.text = "";
        Status.text = Strings["hub.account.working"];
        // Read here so that the task body works on locals and does not go through engine from a
        // pool thread.
        var folder = DataFolder;
        working = Task.Run(async () =>
        {
            using var client = new OnlineClient(address, pin);
            string? refusal = null;
            var session = await client.LogInAsync(name, password, register, r => refusal = r);
            // Stored before the task completes, so the Show that follows in Update finds the
            // account. Without a session nothing is written, and the refusal set by the callback
            // becomes the status.
            if (session is { } s) OnlineAccount.Write(folder, s.Name, s.Token);
            return refusal;
        });
    }

    /// <summary>Changes the password; the other sessions of the account end, this one goes on.</summary>
    public void ChangePassword()
    {
        var (address, pin) = OnlineScores.Settings(engine);
        if (address is null || working is not null || OnlineAccount.Read(DataFolder) is not { } account) return;
        var (old, now) = (OldPasswordField.text, NewPasswordField.text);
        OldPasswordField.text = NewPasswordField.text = "";
        Status.text = Strings["hub.account.working"];
        // Looked up before the task starts. It travels back through the same string as a refusal,
        // and Show prints either one.
        var changed = Strings["hub.account.password_changed"];
        working = Task.Run(async () =>
        {
            using var client = new OnlineClient(address, pin);
            string? refusal = null;
            return await client.ChangePasswordAsync(account.Token, old, now, r => refusal = r) ? changed : refusal;
        });
    }

    /// <summary>
    /// Ends every session of the account, on every machine. Unlike logging out here, it waits for the server: a
    /// player who thinks the others are logged out must not be wrong about it.
    /// </summary>
    public void LogOutEverywhere()
    {
        var (address, pin) = OnlineScores.Settings(engine);
        if (address is null || working is not null || OnlineAccount.Read(DataFolder) is not { } account) return;
        Status.text = Strings["hub.account.working"];
        var (done, folder, unreachable) = (Strings["hub.account.logged_out_everywhere"], DataFolder, Strings["hub.account.unreachable"]);
        working = Task.Run(async () =>
        {
            using var client = new OnlineClient(address, pin);
            // A false answer leaves the stored account alone, so the panel stays logged in and the
            // player can try again.
            if (!await client.LogOutAsync(account.Token, everywhere: true)) return (string?)unreachable;
            // The stored account may have changed during the await; it is forgotten only if it
            // still holds the token that was just ended.
            if (OnlineAccount.Read(folder)?.Token == account.Token) OnlineAccount.Forget(folder);
            return done;
        });
    }

    public void LogOut()
    {
        var (address, pin) = OnlineScores.Settings(engine);
        // Read before Forget, since the server call below still needs the token.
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
            // A failed connection or a timeout is swallowed, so the task ends with null and the
            // player sees the plain logged-out line. Other exceptions still fault the task and
            // show as unreachable.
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
        // Sits on the card, outside the modal, so Show keeps it current while the panel is closed.
        panel.CardLine = Kit.Label(glass, "account_line", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(160, 24), new Vector2(-290, 52));

        var modal = Kit.Modal(root, "account_panel", new Vector2(560, 440), "@hub.account");
        var p = modal.Panel.gameObject;
        panel.Status = Kit.Label(p, "account_status", "", TypeScale.Body, Palette.Text, TextAnchor.MiddleCenter, new Vector2(500, 30), new Vector2(0, 136));
        // Shares its centre with the logged_in group below; Show never activates both, so they can
        // use the same space.
        panel.LoggedOut = UIBuilder.CreateRect(p, "logged_out", new Vector2(0, -10), new Vector2(520, 200)).gameObject;
        var lo = panel.LoggedOut;
        Kit.Caption(lo, "@hub.account.name", new Vector2(-165, 64), box: new Vector2(170, 22));
        panel.NameField = KitField.TextField(lo, "account_name", new Vector2(300, 40), "", at: new Vector2(85, 64));
        Kit.Caption(lo, "@hub.account.password", new Vector2(-165, 14), box: new Vector2(170, 22));
        panel.PasswordField = KitField.TextField(lo, "account_password", new Vector2(300, 40), "", at: new Vector2(85, 14));
        panel.PasswordField.contentType = ContentType.Password;
        // A lambda is needed because a method with an optional parameter does not convert to a
        // delegate without parameters; Register can be passed directly.
        Kit.Button(lo, "log_in", "@hub.account.log_in", new Vector2(160, 44), new Vector2(-90, -50)).onClick.AddListener(() => panel.LogIn());
        Kit.Button(lo, "register", "@hub.account.register", new Vector2(160, 44), new Vector2(90, -50)).onClick.AddListener(panel.Register);
        panel.LoggedIn = UIBuilder.CreateRect(p, "logged_in", new Vector2(0, -10), new Vector2(520, 240)).gameObject;
        var li = panel.LoggedIn;
        Kit.Caption(li, "@hub.account.old_password", new Vector2(-165, 84), box: new Vector2(170, 22));
        panel.OldPasswordField = KitField.TextField(li, "account_old_password", new Vector2(300, 40), "", at: new Vector2(85, 84));
        panel.OldPasswordField.contentType = ContentType.Password;
        Kit.Caption(li, "@hub.account.new_password", new Vector2(-165, 36), box: new Vector2(170, 22));
        panel.NewPasswordField = KitField.TextField(li, "account_new_password", new Vector2(300, 40), "", at: new Vector2(85, 36));
        panel.NewPasswordField.contentType = ContentType.Password;
        Kit.Button(li, "change_password", "@hub.account.change_password", new Vector2(250, 44), new Vector2(0, -18)).onClick.AddListener(panel.ChangePassword);
        Kit.Button(li, "log_out", "@hub.account.log_out", new Vector2(250, 44), new Vector2(-130, -76)).onClick.AddListener(panel.LogOut);
        Kit.Button(li, "log_out_everywhere", "@hub.account.log_out_everywhere", new Vector2(250, 44), new Vector2(130, -76)).onClick.AddListener(panel.LogOutEverywhere);
        Kit.Button(p, "close_account", "@hub.close", new Vector2(150, 44), new Vector2(0, -170)).onClick.AddListener(modal.Hide);
        modal.Close = modal.Hide;
        panel.Modal = modal;
        open.onClick.AddListener(panel.Open);
        return panel;
    }
}
