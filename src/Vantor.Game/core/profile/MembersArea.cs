using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>The characters list: each character's card record, and the unlocked-characters strip.</summary>
public sealed class MembersArea(PlayerPrefs store) : ProfileArea(store)
{
    public const string ReadyKey = "member_data_is_ready";
    /// <summary>Text fields of "member_" n: names, lock "0"/"1", whole-number counts, float accuracy.</summary>
    public const string Name = "_name", EName = "_eName", IsLock = "_isLock", EasyCount = "_easyCount", NormalCount = "_normalCount",
        HardCount = "_hardCount", MaxEasyCount = "_maxEasyCount", MaxNormalCount = "_maxNormalCount", MaxHardCount = "_maxHardCount",
        Best = "_best", Accuracy = "_accuracy", MaxCombo = "_maxCombo";
    /// <summary>Int, read by the unlocked-characters strip and written by nothing.</summary>
    public const string CountKey = "MemberCount";
    /// <summary>Text: member ids, comma-separated, that the last stage opened; the results announce them and clear it.</summary>
    public const string JustJoinedKey = "member_just_joined";

    public static string FieldKey(string memberNumber, string field) => "member_" + memberNumber + field;
    public static string StripLockKey(int n) => $"Member{n}IsLock";

    public string Field(string memberNumber, string field) => Text(FieldKey(memberNumber, field));
    public int Count => Store.GetInt(CountKey);
    public int StripLock(int n) => Store.GetInt(StripLockKey(n));

    /// <summary>Member <paramref name="n"/>'s card is locked (anything but "0", as the card reads it).</summary>
    public bool Locked(int n) => Field(Number(n), IsLock) != "0";

    public IReadOnlyList<string> JustJoined => Text(JustJoinedKey).Split(',', StringSplitOptions.RemoveEmptyEntries);

    public void ClearJustJoined() => SetText(JustJoinedKey, "");

    public static KeyValuePair<string, string> NewsEntry(IEnumerable<string> ids) => new(JustJoinedKey, string.Join(",", ids.Distinct()));

    /// <summary>
    /// What opening member <paramref name="n"/> writes: her card's lock, her portrait (which is also her card character
    /// on the player card), and a first record of every built-in song for her where there is none yet.
    /// </summary>
    public static List<KeyValuePair<string, string>> Opening(int n, string memberId, GameCatalogue data, ProgressArea progress)
    {
        var keys = new List<KeyValuePair<string, string>>
        {
            new(FieldKey(Number(n), IsLock), "0"),
            new(PlayerArea.HeadLockKey(n), "0"),
        };
        foreach (var pair in ProgressArea.FirstRunOf(memberId, data))
            if (!progress.Has(pair.Key)) keys.Add(pair);
        return keys;
    }

    /// <summary>Writes what <see cref="CharacterUnlocks.Check"/> returned.</summary>
    public void Write(IEnumerable<KeyValuePair<string, string>> keys)
    {
        foreach (var (k, v) in keys) SetText(k, v);
    }

    public static FirstRunGroup FirstRun(GameCatalogue data)
    {
        var g = new GroupBuilder(ReadyKey);
        for (var n = 0; n < data.MemberName.Count; n++)
        {
            void Put(string field, string value) => g.Put(FieldKey(Number(n), field), value);
            Put(Name, data.MemberName[n]);
            Put(EName, n < data.MemberEName.Count ? data.MemberEName[n] : "");
            Put(IsLock, n == 0 ? "0" : "1");
            Put(EasyCount, "0");
            Put(NormalCount, "0");
            Put(HardCount, "0");
            var max = Number(n < data.MemberSongCount.Count ? data.MemberSongCount[n] : 0);
            Put(MaxEasyCount, max);
            Put(MaxNormalCount, max);
            Put(MaxHardCount, max);
            Put(Best, "0");
            Put(Accuracy, "0");
            Put(MaxCombo, "0");
        }
        return g.Build();
    }
}
