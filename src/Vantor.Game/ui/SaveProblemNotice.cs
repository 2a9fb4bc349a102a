using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Ui;

namespace Vantor.Game.Ui;

/// <summary>
/// Tells the player, once a run, that progress cannot be saved: a toast at the foot of the screen with the
/// store's reason and the data folder, over every scene for a few seconds. A store that could not be read and
/// was set aside for a fresh one is told the same way, naming where the old one is kept.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const string ObjectName = "SaveProblemNotice";
    public const float ShowSeconds = 8f;

    public GameObject? Panel;
    public Text? MessageText;
    private float shownFor = -1;
    private bool told;

    /// <summary>Puts the notice into every scene of this engine (created with the first one, kept across loads).</summary>
    public static void Install(GameEngine engine)
    {
        engine.SceneManager.sceneLoaded += _ =>
        {
            if (engine.Find(ObjectName) != null) return;
            var canvas = UIBuilder.CreateCanvas(engine, ObjectName, sortingOrder: 1000);
            var notice = canvas.gameObject.AddComponent<SaveProblemNotice>();
            var image = UIBuilder.CreateImage(canvas.gameObject, "Panel", new Vector2(0, -282), new Vector2(1160, 130), Palette.Dim(Palette.Indigo, 0.92f));
            image.raycastTarget = false;
            notice.Panel = image.gameObject;
            notice.MessageText = UIBuilder.CreateText(image.gameObject, "Text", "", Vector2.Zero, new Vector2(1120, 118), 18, TextAnchor.MiddleCenter, Palette.Warning);
            notice.Panel.SetActive(false);
            engine.DontDestroyOnLoad(canvas.gameObject);
        };
    }

    // The log may stop on any thread (the mixer logs too): what it says is shown from the next frame.
    private volatile string? logStopped;

    private void LogStopped(string problem) => logStopped = problem;

    protected override void Start()
    {
        engine.Log.FileStopped += LogStopped;
        if (engine.Log.FileProblem is { } stopped) logStopped = stopped;
        PlayerPrefs.SaveProblemFound += Show;
        if (PlayerPrefs.SaveProblem is { } problem) Show(problem);
        else if (PlayerPrefs.MovedAsidePath is { } aside)
            Tell(Words.Format("notice.store_set_aside", PlayerPrefs.MovedAsideReason ?? "", aside), "store set aside");
    }

    protected override void OnDestroy()
    {
        PlayerPrefs.SaveProblemFound -= Show;
        engine.Log.FileStopped -= LogStopped;
    }

    private Vantor.Game.Core.Lang.Strings Words => Vantor.Game.Core.Lang.Strings.Of(engine);

    private void Show(string problem) =>
        Tell(Words.Format("notice.cannot_save", problem, Path.GetDirectoryName(PlayerPrefs.DatabasePath) ?? ""), problem);

    private void Tell(string message, string what)
    {
        if (told || Panel == null || MessageText == null) return;
        told = true;
        MessageText.text = message;
        Panel.SetActive(true);
        shownFor = 0;
        engine.Log.Info("store notice shown: " + what);
    }

    protected override void Update()
    {
        if (logStopped is { } stopped)
        {
            logStopped = null;
            Tell(Words.Format("notice.log_stopped", stopped), "log stopped");
        }
        if (shownFor < 0 || Panel == null) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < ShowSeconds) return;
        Panel.SetActive(false);
        shownFor = -1;
    }
}
