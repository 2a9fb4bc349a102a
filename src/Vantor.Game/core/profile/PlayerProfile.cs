using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>
/// The preferences store seen as the player's profile, one area per part of the game. Every store key is
/// spelt once, as a constant of its area; the values keep the texts and types the game has always stored.
/// </summary>
public sealed class PlayerProfile
{
    public PlayerPrefs Store { get; }
    public ProgressArea Progress { get; }
    public SettingsArea Settings { get; }
    public KeysArea Keys { get; }
    public ArchiveArea Archive { get; }
    public RewardsArea Rewards { get; }
    public PlayerArea Player { get; }
    public MembersArea Members { get; }
    public JourneyArea Journey { get; }
    public LastRunArea LastRun { get; }
    public ClassicArea Classic { get; }

    public PlayerProfile(PlayerPrefs store)
    {
        Store = store;
        Progress = new ProgressArea(store);
        Settings = new SettingsArea(store);
        Keys = new KeysArea(store);
        Archive = new ArchiveArea(store);
        Rewards = new RewardsArea(store);
        Player = new PlayerArea(store);
        Members = new MembersArea(store);
        Journey = new JourneyArea(store);
        LastRun = new LastRunArea(store);
        Classic = new ClassicArea(store);
    }

    /// <summary>The profile over the engine's store, made on first use.</summary>
    public static PlayerProfile Of(GameEngine engine)
    {
        if (engine.TryGetService<PlayerProfile>(out var p) && p is not null && ReferenceEquals(p.Store, engine.PlayerPrefs)) return p;
        p = new PlayerProfile(engine.PlayerPrefs);
        engine.SetService(p);
        return p;
    }

    /// <summary>Writes each first-run group unless its readiness key says it was written.</summary>
    public void WriteFirstRun(GameCatalogue data)
    {
        WriteOnce(PlayerArea.FirstRun(data));
        WriteOnce(MembersArea.FirstRun(data));
        WriteOnce(ProgressArea.FirstRun(data));
        WriteOnce(SettingsArea.FirstRun());
        WriteOnce(ArchiveArea.FirstRun(data));
        WriteOnce(RewardsArea.FirstRun());
    }

    /// <summary>Writes a group unless its readiness key reads "1"; the readiness key is written last.</summary>
    public bool WriteOnce(FirstRunGroup group)
    {
        if (Store.GetString(group.ReadyKey) == "1") return false;
        foreach (var (key, value) in group.Values) Store.SetString(key, value);
        Store.SetString(group.ReadyKey, "1");
        return true;
    }

    /// <summary>Forgets everything: the next start is a first run.</summary>
    public void Wipe() => Store.DeleteAll();
}

/// <summary>One first-run group of the preferences store: its readiness key and every key it writes.</summary>
public sealed record FirstRunGroup(string ReadyKey, IReadOnlyList<KeyValuePair<string, string>> Values);
