using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>Archive files: which are locked and unread, and the unlock waiting to be announced.</summary>
public sealed class ArchiveArea(PlayerPrefs store) : ProfileArea(store)
{
    public const string ReadyKey = "file_data_is_ready";
    /// <summary>Text "false"/"true": an unlock waits to be announced.</summary>
    public const string UnlockPendingKey = "isLock";
    /// <summary>Int: the file to open on the board; text integer: the file drawn last.</summary>
    public const string DossierNumKey = "dossierNum", UnlockFileIdKey = "unlock_file_id";

    /// <summary>Text "1" locked, "0" open.</summary>
    public static string LockKey(int n) => $"file_{n}_isLock";
    /// <summary>Text "0" unread, "1" read; absent until the file is drawn.</summary>
    public static string ReadKey(int n) => $"file_{n}_isRead";

    /// <summary>The lock text of file <paramref name="n"/>: "1" locked, "0" open, "" unknown.</summary>
    public string LockText(int n) => Text(LockKey(n));
    public bool Locked(int n) => LockText(n) == "1";
    public bool Open(int n) => LockText(n) == "0";
    public void Unlock(int n) => SetText(LockKey(n), "0");

    public string ReadText(int n) => Text(ReadKey(n));
    public bool Unread(int n) => ReadText(n) == "0";
    public void SetRead(int n, bool read) => SetDigit(ReadKey(n), read);

    public bool UnlockPending
    {
        get => Word(UnlockPendingKey);
        set => SetWord(UnlockPendingKey, value);
    }

    public int? DossierNum => Store.HasKey(DossierNumKey) ? Store.GetInt(DossierNumKey) : null;

    public string UnlockFileIdText => Text(UnlockFileIdKey);
    public void SetUnlockFileId(int id) => SetText(UnlockFileIdKey, Number(id));

    /// <summary>Files open: lock text "0".</summary>
    public int OpenCount(int fileCount)
    {
        var n = 0;
        for (var i = 0; i < fileCount; i++)
            if (Open(i)) n++;
        return n;
    }

    public static FirstRunGroup FirstRun(GameCatalogue data)
    {
        var g = new GroupBuilder(ReadyKey);
        for (var n = 0; n < data.FileCount; n++) g.Put(LockKey(n), "1");
        return g.Build();
    }
}
