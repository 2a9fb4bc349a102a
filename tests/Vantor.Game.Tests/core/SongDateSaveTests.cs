/*
 * Checks what ResultsHandover.DateSave leaves behind when a stage ends. The score record goes to
 * PlayerPrefs with typed values, the Early and Late counts go to the GameCatalogue service, and
 * the listed files are unlocked. Make prepares the file group that the unlocking reads.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Core;

public class SongDateSaveTests
{
    /// <summary>
    /// Writes only the file group, so every other key a test finds was put there by DateSave or by
    /// the test itself. The caller takes over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, ResultsHandover save) Make()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        foreach (var (k, v) in PlayerStore.FileGroup(e.Service<GameCatalogue>()).Values) e.PlayerPrefs.SetString(k, v);
        var save = new GameObject(e, "game_manager").AddComponent<ResultsHandover>();
        host.Step();
        return (host, save);
    }

    [Fact]
    public void WritesTheResultRecordWithItsTypes()
    {
        var (host, save) = Make();
        using var _ = host;
        // The arguments go by position: score, level, highest combo, accuracy, perfect, early,
        // late, great, pass, miss, song id, member, files to unlock. Early and late sit between
        // perfect and great, which is easy to get wrong.
        save.DateSave(98765, "A", 321, 91.5f, 300, 7, 9, 20, 3, 1, 2, "irsa", new List<int>());
        var p = host.Engine.PlayerPrefs;
        Assert.Equal(98765, p.GetInt("score"));
        Assert.Equal(321, p.GetInt("maxCombo"));
        Assert.Equal("A", p.GetString("level"));
        Assert.Equal(91.5f, p.GetFloat("accuracy"));
        Assert.Equal(300, p.GetInt("perfect"));
        Assert.Equal(20, p.GetInt("great"));
        Assert.Equal(3, p.GetInt("pass"));
        Assert.Equal(1, p.GetInt("miss"));
        Assert.Equal(2, p.GetInt("songId"));
        Assert.Equal("irsa", p.GetString("MemberName"));
        Assert.Equal(PrefType.Float, p.TypeOf("accuracy"));
        Assert.Equal(PrefType.Int, p.TypeOf("songId"));
        var data = host.Engine.Service<GameCatalogue>();
        Assert.Equal((7, 9), (data.EarlyCount, data.LateCount));
        // An empty file list unlocks nothing, so the key that marks a new unlock stays absent.
        Assert.False(p.HasKey("isLock"));

        // A second finished stage overwrites the Early/Late counts.
        save.DateSave(1, "D", 0, 0f, 0, 2, 0, 0, 0, 5, 0, "irsa", new List<int>());
        Assert.Equal((2, 0), (data.EarlyCount, data.LateCount));
    }

    /// <summary>
    /// File 3 is listed twice but ends up simply unlocked and unread, with isLock set to "true" as
    /// the sign of a new unlock. Its neighbour, file 4, stays locked.
    /// </summary>
    [Fact]
    public void RepeatedFileUnlocksOnce()
    {
        var (host, save) = Make();
        using var _ = host;
        var p = host.Engine.PlayerPrefs;
        save.DateSave(0, "D", 0, 0, 0, 0, 0, 0, 0, 0, 0, "irsa", new List<int> { 3, 3 });
        Assert.Equal("0", p.GetString("file_3_isLock"));
        Assert.Equal("0", p.GetString("file_3_isRead"));
        Assert.Equal("true", p.GetString("isLock"));
        Assert.Equal("1", p.GetString("file_4_isLock"));
        Assert.False(p.HasKey("file_4_isRead"));
    }

    [Fact]
    public void AlreadyUnlockedFileChangesNothing()
    {
        var (host, save) = Make();
        using var _ = host;
        var p = host.Engine.PlayerPrefs;
        // Sets up a file that is already unlocked and read. Saving it again must not mark it
        // unread or turn isLock back to "true".
        p.SetString("file_3_isLock", "0");
        p.SetString("file_3_isRead", "1");
        p.SetString("isLock", "false");
        save.DateSave(0, "D", 0, 0, 0, 0, 0, 0, 0, 0, 0, "irsa", new List<int> { 3 });
        Assert.Equal("0", p.GetString("file_3_isLock"));
        Assert.Equal("1", p.GetString("file_3_isRead"));
        Assert.Equal("false", p.GetString("isLock"));
    }
}
