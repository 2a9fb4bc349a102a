/*
 * Checks the on-screen notice that tells the player about trouble with the preference store. One
 * test locks the database files while the game is running and expects a single timed message; the
 * other starts on an unreadable database and expects to be told where the old file was moved.
 * Install is called before the first scene loads, and the notice is then found by its object name.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Tests.Core;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Core;

public class SaveProblemNoticeTests
{
    [FileLockFact(openFile: true)]
    public void AStoreThatStopsTakingWritesIsToldOnceOnScreenWithTheReasonAndTheFolder()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-notice-").FullName;
        var db = Path.Combine(dir, "prefs.db");
        var locked = new List<string>();
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            var e = host.Engine;
            e.SceneManager.Register("a", en => new GameObject(en, "a"));
            e.SceneManager.Register("b", en => new GameObject(en, "b"));
            SaveProblemNotice.Install(e);
            host.LoadScene("a");
            e.PlayerPrefs.SetInt("score", 1);
            host.Step(5);
            var notice = e.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!;
            // The panel exists from the start but stays hidden while writes succeed.
            Assert.False(notice.Panel!.activeSelf);

            // The journal the commits go to can no longer be written, as on a disk that went read-only.
            foreach (var f in new[] { db + "-wal", db }.Where(File.Exists))
            {
                FileLock.Set(f, true);
                locked.Add(f);
            }
            Assert.NotEmpty(locked);
            e.PlayerPrefs.SetInt("score", 2);
            host.Step();
            Assert.True(notice.Panel.activeSelf);
            Assert.Contains("Progress cannot be saved", notice.MessageText!.text);
            Assert.Contains(dir, notice.MessageText.text);
            // Steps one second past the display time, so the panel must have closed by itself.
            host.StepSeconds(SaveProblemNotice.ShowSeconds + 1);
            Assert.False(notice.Panel.activeSelf);

            host.LoadScene("b");
            e.PlayerPrefs.SetInt("score", 3);
            host.Step(10);
            // The same component is still there after a scene change. The write of 3 also meets
            // locked files, yet the panel stays closed and the log holds just one line about it.
            Assert.Same(notice, e.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>());
            Assert.False(notice.Panel.activeSelf);
            Assert.Single(e.Log.Lines, l => l.Contains("store notice shown"));
        }
        finally
        {
            // The locks come off before the delete, because an immutable file cannot be removed.
            // The host has been disposed by then, as its scope ends with the try block.
            foreach (var f in locked) FileLock.Set(f, false);
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("en", "could not be read")]
    [InlineData("zh", "无法读取")]
    public void AStoreSetAsideIsToldWithWhereTheOldOneIsKeptInThePlayersLanguage(string language, string words)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-notice-").FullName;
        // Plain text in place of a database makes the store unreadable at start.
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "scrambled by a disk error");
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            host.Engine.SceneManager.Register("a", en => new GameObject(en, "a"));
            SaveProblemNotice.Install(host.Engine);
            Vantor.Game.Core.Lang.Strings.Of(host.Engine).Set(language);
            host.LoadScene("a");
            host.Step();
            var notice = host.Engine.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!;
            Assert.True(notice.Panel!.activeSelf);
            Assert.Contains(words, notice.MessageText!.text);
            Assert.Contains(host.Engine.PlayerPrefs.MovedAsidePath!, notice.MessageText.text);
            // Once the bad file is set aside, the store must be able to save again.
            Assert.True(host.Engine.PlayerPrefs.CanSave);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
