using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Rules.Judging;

namespace Vantor.Game.Stage;

/// <summary>
/// The lane's side of hit sounds started by the input thread: each frame it publishes what a key press would sound
/// (the windows of the unjudged tap notes, hold heads and boss strikes it holds, each with its sound), claims the
/// started sound when it judges the press, and lets the engine stop one its judgement did not sound. Only for keys
/// read live: replays, auto-play and touch sound from the frame as before.
/// </summary>
public sealed partial class HitPoint
{
    private PressSounds.Lane? publishedEmpty;
    private IReadOnlyList<string>? publishedKeyNames;
    private KeyCode[] publishedKeys = [];
    private readonly List<PressSounds.Target> targets = new();

    private int LaneIndex => IsTop ? 0 : 1;

    private PressSounds Presses => engine.Audio.presses;

    /// <summary>Publishes what a press of the lane's keys sounds while this frame's notes stand.</summary>
    private void PublishPressSounds(IReadOnlyList<string> keyNames)
    {
        if (IsAutoPlay || Inputs.Playing || Application.touchScreen)
        {
            Presses.Publish(LaneIndex, null);
            return;
        }
        if (!ReferenceEquals(keyNames, publishedKeyNames))
        {
            publishedKeyNames = keyNames;
            var keys = new List<KeyCode>();
            foreach (var k in keyNames)
                if (KeyNames.TryParse(k, out var c)) keys.Add(c);
            publishedKeys = keys.ToArray();
            publishedEmpty = new PressSounds.Lane(publishedKeys, []);
        }
        targets.Clear();
        var now = Time.unscaledTimeAsDouble;
        var scale = Time.timeScale > 0 ? (double)Time.timeScale : 1;
        // A game-clock offset from now, as an unscaled instant.
        double At(double gameAhead) => now + gameAhead / scale;
        double Ahead(Note n) => n.DueInstant is { } due && Song != null ? due - Song.SongTime : n.ArriveTime - Time.timeAsDouble;
        void Add(double center, double half, AudioSource? source)
        {
            if (source == null || !source.isActiveAndEnabled || source.clip is not { } clip) return;
            targets.Add(new PressSounds.Target(At(center - half), At(center + half), clip, source.volume, source.mute));
        }
        // While a hold runs in, a press is kept for the next hold's head and hits no tap note.
        if (!(Getting && KeyDownTime != 0))
            foreach (var c in tapNotesInside)
            {
                var n = c != null ? c.GetComponentInParent<Note>() : null;
                if (n == null || n.AlreadyBeJudge) continue;
                Add(Ahead(n), GreatTime, n.GetComponentInChildren<AudioSource>(true));
            }
        foreach (var c in inside)
        {
            if (c == null) continue;
            if (c.tag == "XueQing_head" && c.GetComponentInParent<Note>() is { AlreadyBeJudge: false } hold)
                Add(Ahead(hold), PerfectTime, c.GetComponentInChildren<AudioSource>(true));
            else if (c.tag == "Boss" && c.GetComponentInParent<IBossStrike>() is { BossStrikeHasBeenCountered: false } boss)
                Add(boss.AttackTime - Time.timeAsDouble, GreatTime + JudgeWindows.BossReachBeyondGreat, (boss as Component)?.GetComponent<AudioSource>());
        }
        if (targets.Count == 0)
        {
            Presses.Publish(LaneIndex, publishedEmpty);
            return;
        }
        // The press takes the one due first.
        targets.Sort((a, b) => (a.from + a.to).CompareTo(b.from + b.to));
        Presses.Publish(LaneIndex, new PressSounds.Lane(publishedKeys, targets.ToArray()));
    }

    /// <summary>The unscaled instant of the lane's last key press as read (NaN before one), the key the input thread's sound is claimed by.</summary>
    private double readPressInstant = double.NaN;

    /// <summary>
    /// The sound a judged press makes was started for it already by the input thread. Claimed by the press's instant
    /// as read, not as carried on the game clock, which a physics step moves.
    /// </summary>
    private bool ClaimedEarly(AudioSource sound, double pressInstant) =>
        !IsAutoPlay && !Inputs.Playing && Presses.Claim(LaneIndex, double.IsNaN(readPressInstant) ? pressInstant : readPressInstant, sound);

    /// <summary>The lane's presses up to <paramref name="pressInstant"/> are judged: an early sound none claimed stops.</summary>
    private void SettlePressSounds(double pressInstant) =>
        Presses.Settle(LaneIndex, pressInstant, Time.unscaledTimeAsDouble);

    /// <summary>When the lane's first key of this frame went down, unscaled.</summary>
    private double PressInstant(IReadOnlyList<string> keys)
    {
        var at = double.PositiveInfinity;
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) at = Math.Min(at, Input.GetKeyDownTime(k));
        return double.IsFinite(at) ? at : Time.unscaledTimeAsDouble;
    }

    protected override void OnDisable() => Presses.Publish(LaneIndex, null);

    protected override void OnDestroy() => Presses.Publish(LaneIndex, null);
}
