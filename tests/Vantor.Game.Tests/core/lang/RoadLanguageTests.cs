using System.Text.RegularExpressions;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Hub;
using Vantor.Game.Results;
using Vantor.Game.Selection;
using Vantor.Game.Stage;
using Vantor.Game.Start;
using Xunit.Abstractions;

namespace Vantor.Game.Tests.Core.Lang;

/// <summary>
/// The player's whole road, start → tutorial → hub → selection → stage → results → archive, read in one language at
/// a time, and a returning player's title after it: in English no Chinese shows but the switch's own 中文, and in 中文 no English word but
/// names (songs, characters, keys) and "XML".
/// </summary>
public sealed class RoadLanguageTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-road-lang-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string screen, string text, string path)> seen = new();

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    private void Look(SceneRun run, string screen)
    {
        foreach (var e in run.Tree().Elements)
            if (e.Visible && !string.IsNullOrWhiteSpace(e.Text) && !seen.Any(l => l.screen == screen && l.text == e.Text))
                seen.Add((screen, e.Text!, e.Path));
    }

    private static void Click(SceneRun run, Func<Vantor.Engine.UI.UiElement, bool> which)
    {
        var r = run.Tree().Elements.First(e => e.Visible && e.Interactable && which(e)).Rect;
        run.Run($"0.1 click {r.x + r.width / 2:0} {r.y + r.height / 2:0}");
    }

    [Theory]
    [InlineData(Strings.English)]
    [InlineData(Strings.Chinese)]
    public void TheWholeRoadReadsInTheChosenLanguage(string language)
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = StartScene.Name, DataDir = dataDir, Song = "Sablet", Difficulty = "easy", MaxSeconds = 3000 },
            e => { GameScenes.Register(e); e.PlayerPrefs.SetString(Strings.PrefKey, language); });
        var s = Strings.Of(run.Engine);
        string Label(string id) => $"\"{s[id]}\"";

        run.Run("12 dump cards");
        Look(run, "cards");
        run.Run("10 dump title");
        Look(run, "title");
        run.Run($"1 click {Label("start.yes")}\n12 dump tutorial");
        Look(run, "tutorial");
        run.Run("2 dump tutorial");
        Look(run, "tutorial");
        run.Run("0.1 tap escape\n1 dump paused");
        Look(run, "tutorial paused");
        run.Run($"0.1 click {Label("guided.leave")}\n3 dump hub");
        Assert.Equal(MembersScene.Name, run.Engine.SceneManager.activeSceneName);
        Look(run, "hub");

        run.Run($"0.1 click {Label("hub.play")}\n3 dump selection");
        Assert.Equal(SelectSongScene.Name, run.Engine.SceneManager.activeSceneName);
        Look(run, "selection");
        run.Run($"0.1 click {Label("select.settings")}\n1 dump settings");
        Look(run, "settings");
        foreach (var tab in new[] { "display", "keys", "touch", "access" })
        {
            // The touch page is there on touch screens only.
            if (!run.Tree().IsLabelVisible(s["settings.tab." + tab])) continue;
            run.Run($"0.1 click {Label("settings.tab." + tab)}\n0.6 dump {tab}");
            Look(run, "settings " + tab);
        }
        run.Run($"0.1 click {Label("settings.close")}\n1 dump closed\n1.5 tap return\n2.5 dump card");
        Look(run, "song card");
        run.Run($"0.1 click {Label("practice.open")}\n1 dump practice");
        Look(run, "practice");
        run.Run($"0.1 click {Label("practice.close")}\n1 dump closed\n1.1 tap return\n2 dump preview");
        Look(run, "speed preview");
        run.Run("0.1 tap return\n6 dump stage");
        Assert.Equal(StageScene.Name, run.Engine.SceneManager.activeSceneName);
        Look(run, "stage");
        run.Run("0.1 tap escape\n1 dump stage_paused");
        Look(run, "stage paused");
        run.Run("0.1 tap escape\n3 dump resumed\n3.2 press tab\n3.25 tap backspace\n3.3 release tab\n12 dump results");
        Assert.Equal(EndScene.Name, run.Engine.SceneManager.activeSceneName);
        Look(run, "results");
        run.Run($"0.1 click {Label("timing.open")}\n1 dump timing");
        Look(run, "timing");
        run.Run($"0.1 click {Label("timing.close")}\n1 click {Label("results.back")}\n4 tap escape\n7 dump hub");
        Assert.Equal(MembersScene.Name, run.Engine.SceneManager.activeSceneName);

        run.Run($"0.1 click {Label("hub.tab.archive")}\n1 dump archive");
        Look(run, "archive");
        // The group card of an open file is pressed on an empty corner, so its files fan out.
        var group = run.Engine.FindObjectsOfType<Vantor.Game.Archive.ArchiveGroupCard>()
            .First(c => c.GetComponentsInChildren<Vantor.Game.Archive.RewardAttribute>(true).Any(a => a.GetComponent<Vantor.Engine.UI.Button>()!.interactable));
        var card = run.Tree().Of(group.gameObject)!.Rect;
        run.Run($"0.1 click {card.x + 14:0} {card.y + card.height - 14:0}\n2.5 dump fanned");
        // An open file whose icon lies wholly inside the board's view.
        var view = run.Tree().Elements.Single(e => e.Path.EndsWith("archive_page/board", StringComparison.Ordinal)).Rect;
        Click(run, e => e.Path.Contains("/icons/files/", StringComparison.Ordinal) && e.Rect.x >= view.x && e.Rect.y >= view.y
            && e.Rect.x + e.Rect.width <= view.x + view.width && e.Rect.y + e.Rect.height <= view.y + view.height);
        run.Run("1 dump file");
        Look(run, "story file");
        run.Run($"0.1 tap escape\n1 click {Label("hub.tab.player_card")}\n2 dump card");
        Look(run, "player card");
        // A returning player's title: the two warning cards, then the title itself.
        run.Run("0.1 scene StartScene");
        for (var t = 0; t < 30 && !run.Tree().IsLabelVisible(s["start.notices"]); t++)
        {
            run.Run("1 dump title");
            Look(run, "title again");
        }
        Assert.Contains(seen, l => l.text == s["start.warning_health_body"]);
        Assert.Contains(seen, l => l.text == s["start.warning_light_body"]);
        Assert.Contains(seen, l => l.text == s["start.tagline"]);

        foreach (var (screen, text, path) in seen) output.WriteLine($"{screen}: {text.Replace("\n", " / ")}   [{path}]");
        // The file drawn at the results is random: its words may be a short note, a recording's transcript or a long log.
        Assert.True(seen.Count(l => l.screen == "story file" && l.path.Contains("dossier_viewer", StringComparison.Ordinal)) >= 3,
            string.Join("\n", seen.Where(l => l.screen == "story file").Select(l => $"{l.text} [{l.path}]")));
        var data = run.Engine.Service<GameCatalogue>();
        var settings = RunSettings.Of(run.Engine);
        var names = data.MemberName.Concat(data.ControlPlayerName).Concat(data.IrsaSongName)
            .Concat(settings.KeycodeControlToUp).Concat(settings.KeycodeControlToDown).Append(settings.KeycodeControlToBulletTime)
            .SelectMany(n => n.Split('·')).SelectMany(n => new[] { n, n.ToUpperInvariant() })
            // A recording's credit line names its voice ("CV") and the speech synthesizer that made it.
            .Concat(["English", "XML", "ms", "x", "CV", "espeak", "ng"])
            // Grades are letters in every language (a goal asks for "C 以上").
            .Concat(["S", "A", "B", "C", "D"]).ToHashSet(StringComparer.Ordinal);
        var wrong = language == Strings.English
            ? seen.Where(l => Regex.IsMatch(l.text, @"\p{IsCJKUnifiedIdeographs}") && l.text != "中文")
            : seen.Where(l => Regex.Matches(l.text, @"[A-Za-z]+").Any(m => !names.Contains(m.Value) && !(m.Length == 1 && char.IsLower(m.Value[0]))
                // Stories and conversations name people of their own.
                && !(l.screen is "story file" or "tutorial" && Regex.IsMatch(m.Value, "^[A-Z][a-z]*$"))));
        Assert.Empty(wrong.Select(l => $"{l.screen}: \"{l.text}\" [{l.path}]"));
        Assert.DoesNotContain(run.LogProblems(), l => l.Contains("missing from the", StringComparison.Ordinal));
    }
}
